using System.Numerics;
using Tapjam.Platform.Core;
using Tapjam.Platform.Input;
using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.UI;

/// <summary>
/// Retained UI: draws the canvases (hierarchy order, later on top), hit-tests pointers (top-most element
/// first) and delivers pointer events, bubbling to the first ancestor with a handler. Each touch is its own pointer.
/// </summary>
public sealed class UiSystem
{
    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly MeshData _mesh = new();
    UiVertex[] _screenVerts = new UiVertex[256];
    readonly List<IMeshModifier> _modifiers = new();
    readonly Dictionary<int, PointerState> _pointers = new();
    readonly List<Graphic> _hitOrder = new();
    readonly List<Canvas> _sorted = new();
    static readonly Comparison<Canvas> BySortOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>
    /// One pointer's targets from press to release. Data is a single object refilled for later
    /// events, so a handler that keeps it, as PressRepeat does, sees those refills too.
    /// </summary>
    sealed class PointerState
    {
        public SceneObject? Down, Up, Click, Drag;
        public Vector2 Last;
        public readonly PointerEventData Data = new();
    }

    internal UiSystem(Engine engine) => _engine = engine;

    public TextField? Focused { get; internal set; }

    internal RectF DefaultCanvasArea => new(0, 0, _engine.Input.ScreenWidth, _engine.Input.ScreenHeight);

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Returns the shared list, refilled on each call: calling this again while a loop runs over
    /// the result breaks that loop.
    /// </summary>
    List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (c.IsActiveAndEnabled) _sorted.Add(c);
        _sorted.Sort(BySortOrder);
        return _sorted;
    }

    // ---- hit testing ------------------------------------------------------

    /// <summary>The top-most graphic under a window pixel (origin top-left) that takes pointer events, or null.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        _hitOrder.Clear();
        foreach (var c in SortedCanvases()) CollectGraphics(c.Object, _hitOrder, 1f, true);
        // The list is in draw order, so going backwards meets the top-most graphic first. One with
        // RaycastTarget off leaves the touch to what lies beneath.
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var g = _hitOrder[i];
            if (!g.RaycastTarget) continue;
            if (g.Object.Rect.ScreenRect.Contains(pixel)) return g;
        }
        return null;
    }

    /// <summary>Graphics in draw order whose groups all block input (a group that does not lets touches through).</summary>
    static void CollectGraphics(SceneObject o, List<Graphic> into, float alpha, bool blocks)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var g = o.Get<FadeGroup>();
        // Once a group lets input through, its whole subtree does; a nested group can't turn
        // blocking on again. A disabled group changes nothing.
        if (g is not null && g.Enabled) { alpha *= g.Alpha; blocks &= g.BlocksInput; }
        var comps = o.Components;
        if (blocks)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) into.Add(gr);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectGraphics(ch[i], into, alpha, blocks);
    }

    /// <summary>
    /// One enabled, non-interactable group on the object or above it is enough to refuse. Down asks
    /// this after the raycast, so a refused graphic still covers what lies beneath it instead of
    /// passing the touch on.
    /// </summary>
    static bool Interactable(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.Get<FadeGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the object, not its handler: the dispatching methods then run each enabled handler
    /// on it, which lets a PressRepeat and a PointerTrigger share one object.
    /// </summary>
    static SceneObject? Bubble<T>(SceneObject? o) where T : class
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<T>() is not null) return p;
        return null;
    }

    /// <summary>The scene object a pointer at this pixel would press, after bubbling (null when none takes it).</summary>
    public SceneObject? PressTargetAt(Vector2 pixel)
    {
        var hit = Raycast(pixel);
        if (hit is null || !Interactable(hit.Object)) return null;
        return Bubble<IPointerDownHandler>(hit.Object) ?? Bubble<IPointerClickHandler>(hit.Object);
    }

    // ---- pointer events ---------------------------------------------------

    internal void DispatchPointers()
    {
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // Touches count y from the bottom, the hit test from the top: on a screen 800 high, a
            // touch at y 100 is pixel 700.
            var pixel = new Vector2(t.Position.X, input.ScreenHeight - t.Position.Y);
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t, pixel); break;
                case TouchPhase.Moved: Move(t, pixel); break;
                case TouchPhase.Ended: Release(t, pixel, click: true); break;
                case TouchPhase.Canceled: Release(t, pixel, click: false); break;
            }
        }
    }

    void Down(Touch t, Vector2 pixel)
    {
        if (!_pointers.TryGetValue(t.FingerId, out var st)) _pointers[t.FingerId] = st = new PointerState();
        // Cleared before the early return below, so a press that hits nothing can't drag or
        // release the targets of an earlier one.
        st.Down = st.Up = st.Click = st.Drag = null;
        st.Last = t.Position;
        var hit = Raycast(pixel);
        // Runs before the pointer-down handlers, so a tap on another field ends the old focus
        // first and then sets the new one.
        if (Focused is not null && (hit is null || hit.Object.Get<TextField>() != Focused)) Focused.Unfocus();
        if (hit is null || !Interactable(hit.Object)) return;
        var data = Fill(st, t);
        double at = _engine.Input.DownTime(t.FingerId);
        data.DownTime = double.IsNaN(at) ? _engine.Time.Now : at;
        // Each kind bubbles on its own: a button inside a draggable panel can get the down and the
        // click while the panel gets the drag.
        st.Down = Bubble<IPointerDownHandler>(hit.Object);
        st.Up = Bubble<IPointerUpHandler>(hit.Object);
        st.Click = Bubble<IPointerClickHandler>(hit.Object);
        st.Drag = Bubble<IDragHandler>(hit.Object);
        data.PressObject = st.Down;
        // Goes over a copy of the list, because a handler may add or remove components while the
        // loop runs.
        if (st.Down is not null)
            foreach (var c in st.Down.Components.ToArray())
                if (c is IPointerDownHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerDown(data));
    }

    void Move(Touch t, Vector2 pixel)
    {
        if (!_pointers.TryGetValue(t.FingerId, out var st) || st.Drag is null) return;
        Drag(st, t);
    }

    // Apart from Move: the handler closure's captures would otherwise be allocated on every move of every
    // finger, dragging something or not.
    void Drag(PointerState st, Touch t)
    {
        if (st.Drag is not { } drag) return;
        var data = Fill(st, t);
        foreach (var c in drag.Components.ToArray())
            if (c is IDragHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnDrag(data));
    }

    void Release(Touch t, Vector2 pixel, bool click)
    {
        if (!_pointers.TryGetValue(t.FingerId, out var st)) return;
        var data = Fill(st, t);
        if (st.Up is not null && !st.Up.IsDestroyed)
            foreach (var c in st.Up.Components.ToArray())
                if (c is IPointerUpHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerUp(data));
        if (click && st.Click is not null && !st.Click.IsDestroyed)
        {
            // Tested again after pointer-up has run, so anything that hid or moved counts. The
            // click targets after bubbling must match, not the graphics: pressing a button's icon
            // and letting go on its background still clicks.
            var hit = Raycast(pixel);
            if (hit is not null && Interactable(hit.Object) && Bubble<IPointerClickHandler>(hit.Object) == st.Click)
                foreach (var c in st.Click.Components.ToArray())
                    if (c is IPointerClickHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerClick(data));
        }
        // The entry stays for the finger's next press; without targets, a further move or release
        // calls no handler.
        st.Down = st.Up = st.Click = st.Drag = null;
    }

    // ---- presses from the keyboard -----------------------------------------

    /// <summary>
    /// Presses <paramref name="target"/> as a finger on it would (a keyboard shortcut for a button or pad):
    /// its pointer-down handlers run now, <see cref="ReleasePress"/> gives the pointer-up and the click.
    /// False, and nothing happens, when the object is hidden from pointers (inactive or in a non-interactable group).
    /// <paramref name="pointerId"/> must not be a finger's: use ids from <see cref="KeyPointerBase"/> on.
    /// </summary>
    public bool Press(SceneObject target, int pointerId)
    {
        // Checked before the table is touched, so a refused press leaves no state behind. After a
        // true result, release the id before pressing with it again: a second Press overwrites the
        // stored targets, and the first ones would get no pointer-up.
        if (target.IsDestroyed || !target.ActiveInHierarchy || !Interactable(target)) return false;
        if (!_pointers.TryGetValue(pointerId, out var st)) _pointers[pointerId] = st = new PointerState();
        var center = target.HasRect ? target.Rect.ScreenRect.Center : Vector2.Zero;
        var pos = new Vector2(center.X, _engine.Input.ScreenHeight - center.Y);
        st.Last = pos;
        st.Down = Bubble<IPointerDownHandler>(target);
        st.Up = Bubble<IPointerUpHandler>(target);
        st.Click = Bubble<IPointerClickHandler>(target);
        st.Drag = null;
        var data = st.Data;
        data.PointerId = pointerId;
        data.Position = pos;
        data.Delta = Vector2.Zero;
        data.PressObject = st.Down;
        if (st.Down is not null)
            foreach (var c in st.Down.Components.ToArray())
                if (c is IPointerDownHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerDown(data));
        return true;
    }

    /// <summary>Ends a <see cref="Press"/>: pointer-up, then the click when the object still takes pointers.</summary>
    public void ReleasePress(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var st)) return;
        var data = st.Data;
        if (st.Up is not null && !st.Up.IsDestroyed)
            foreach (var c in st.Up.Components.ToArray())
                if (c is IPointerUpHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerUp(data));
        // A key press has no finger that could slide off, so the click checks the stored target
        // itself instead of a raycast, and does so after pointer-up has run.
        if (st.Click is not null && !st.Click.IsDestroyed && st.Click.ActiveInHierarchy && Interactable(st.Click))
            foreach (var c in st.Click.Components.ToArray())
                if (c is IPointerClickHandler h && c.IsActiveAndEnabled) Call(c, () => h.OnPointerClick(data));
        _pointers.Remove(pointerId);
    }

    /// <summary>True while a finger, the mouse button or a key holds a press on some object.</summary>
    public bool AnyPressHeld
    {
        get
        {
            foreach (var p in _pointers.Values)
                if (p.Down is not null || p.Drag is not null || p.Up is not null) return true;
            return false;
        }
    }

    /// <summary>The first pointer id for presses that come from keys, far above any finger id.</summary>
    public const int KeyPointerBase = 1 << 20;

    /// <summary>
    /// Delta counts from the previous Fill, not the previous frame. Moves fill only when there is a
    /// drag target, so a press without one that goes from x 100 to 160 gives its pointer-up a Delta
    /// of 60 in x.
    /// </summary>
    static PointerEventData Fill(PointerState st, Touch t)
    {
        var d = st.Data;
        d.PointerId = t.FingerId;
        d.Delta = t.Position - st.Last;
        d.Position = t.Position;
        st.Last = t.Position;
        return d;
    }

    void Call(Component c, Action a) => _engine.SafeCall(c, a);

    // ---- drawing ----------------------------------------------------------

    internal void Draw(IRenderer renderer)
    {
        foreach (var c in SortedCanvases())
        {
            if (c.Background.A > 0) renderer.Clear(c.Background);
            DrawTree(renderer, c.Object, 1f, c.ScaleFactor);
        }
    }

    void DrawTree(IRenderer renderer, SceneObject o, float alpha, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var g = o.Get<FadeGroup>();
        if (g is not null && g.Enabled) alpha *= g.Alpha;
        // Alpha multiplies down the tree: 0.5 inside 0.5 draws at 0.25. This cut-off stops only
        // the drawing; hit tests still find the subtree unless BlocksInput is off.
        if (alpha <= 0.001f) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) DrawGraphic(renderer, gr, alpha, scale);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) DrawTree(renderer, ch[i], alpha, scale);
    }

    void DrawGraphic(IRenderer renderer, Graphic g, float alpha, float scale)
    {
        var rect = g.Object.Rect;
        var local = rect.LocalRect;
        var canvasRect = rect.CanvasRect;
        _mesh.Clear();
        g.PopulateMesh(_mesh, local with
        {
            Width = local.Width * rect.LocalScale.X,
            Height = local.Height * rect.LocalScale.Y,
            X = local.X * rect.LocalScale.X,
            Y = local.Y * rect.LocalScale.Y
        }, scale);
        if (_mesh.VertexCount == 0) return;
        _modifiers.Clear();
        // Index loops: the component list is seen through an interface, whose enumerator would allocate.
        var comps = g.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) _modifiers.Add(m);
        for (int i = 0; i < _modifiers.Count; i++) _modifiers[i].ModifyMesh(_mesh);

        // Pivot in canvas units, then to window pixels (y down).
        float pivotX = canvasRect.X + canvasRect.Width * rect.Pivot.X;
        float pivotY = canvasRect.Y + canvasRect.Height * rect.Pivot.Y;
        float screenH = _engine.Input.ScreenHeight;
        int n = _mesh.VertexCount;
        bool tinted = g.Tint != Color32.White;
        if (_screenVerts.Length < n) _screenVerts = new UiVertex[Math.Max(n, _screenVerts.Length * 2)];
        var src = _mesh.Vertices;
        for (int k = 0; k < n; k++)
        {
            var v = src[k];
            float x = (pivotX + v.Position.X) * scale;
            float y = screenH - (pivotY + v.Position.Y) * scale;
            v.Position = new Vector3(x, y, 0);
            if (tinted) v.Color *= g.Tint;
            float a = _mesh.HasCoverage ? alpha * _mesh.GetCoverage(k) * (1f / 255f) : alpha;
            if (a < 1f) v.Color = v.Color.WithAlpha(a);
            _screenVerts[k] = v;
        }
        renderer.DrawGeometry(g.MainTexture, _screenVerts.AsSpan(0, n), _mesh.Indices);
    }
}
