/*
 * Checks UI components by running a small scene in a headless host and looking at what reached the
 * renderer or the callbacks. Fill tests compare the bounds of the drawn geometry; rounded-shape
 * tests use VertexRecorder to see the vertices and the picture behind them, and to show that a
 * changing size neither allocates nor changes the picture. Slider and animator tests drive the
 * host step by step and compare the values their callbacks collected. Layout counts y up from the
 * lower-left, while touches and drawn positions count it down from the top.
 */
using System.Numerics;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests;

public class UiElementTests
{
    /// <summary>
    /// Builds one scene on a canvas and steps it once, so the renderer already holds a first frame
    /// on return. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, RecordingRenderer renderer) Host(Action<Scene, SceneObject> build)
    {
        var renderer = new RecordingRenderer();
        var host = new HeadlessHost(new[] { new LambdaScene("S", s => build(s, Hosts.Canvas(s))) }, configure: e => e.Renderer = renderer);
        host.LoadScene(0);
        host.Step();
        return (host, renderer);
    }

    // Window 1520 x 720 at scale 1; a box at (100, 100) from the lower-left, 400 x 200, is pixels 100..500 x 420..620.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 100f, 200f, 420f, 620f)]
    [InlineData(FillMethod.Horizontal, 1f, 100f, 500f, 420f, 620f)]
    [InlineData(FillMethod.Radial360, 0.25f, 300f, 500f, 420f, 520f)] // clockwise from the top: the upper-right quarter
    [InlineData(FillMethod.Radial360, 0.5f, 300f, 500f, 420f, 620f)]  // the right half
    public void FillFractionsCoverTheirPartOfTheRectangle(FillMethod method, float amount, float x0, float x1, float y0, float y1)
    {
        var (host, renderer) = Host((s, canvas) =>
        {
            var img = Hosts.Box(canvas, "Ring", 100, 100, 400, 200).Get<Image>()!;
            img.Fill = method;
            img.FillAmount = amount;
        });
        using var _ = host;
        var r = Assert.Single(renderer.Geometry).Rect;
        // Compares the bounds of what is drawn. The radial cases turn about the box's centre,
        // pixel (300, 520), so a quarter reaches from there to the right edge, 500, and the top,
        // 420.
        Assert.Equal((x0, x1, y0, y1), (MathF.Round(r.X), MathF.Round(r.XMax), MathF.Round(r.Y), MathF.Round(r.YMax)));
    }

    [Theory]
    [InlineData(0.25f, 200f)]
    [InlineData(0.2512f, 200f)]   // 100.48 pixels: the same pixel, the same drawing
    [InlineData(0.2513f, 201f)]   // 100.52 pixels: the next one
    [InlineData(0.0012f, 0f)]     // under half a pixel: nothing yet
    public void AFillInWholePixelsEndsOnTheNearestPixel(float amount, float right)
    {
        var (host, renderer) = Host((s, canvas) =>
        {
            var img = Hosts.Box(canvas, "Bar", 100, 100, 400, 200).Get<Image>()!;
            img.Fill = FillMethod.Horizontal;
            img.FillInWholePixels = true;
            img.FillAmount = amount;
        });
        using var _ = host;
        // An expected right edge of 0 marks the case where nothing may be drawn: 0.0012 of 400 is
        // 0.48 pixels, which rounds to none.
        if (right == 0) { Assert.Empty(renderer.Geometry); return; }
        Assert.Equal(right, Assert.Single(renderer.Geometry).Rect.XMax, 3);
    }

    [Fact]
    public void AnEmptyFillDrawsNothing()
    {
        var (host, renderer) = Host((s, canvas) =>
        {
            var img = Hosts.Box(canvas, "Ring", 100, 100, 400, 200).Get<Image>()!;
            img.Fill = FillMethod.Radial360;
            img.FillAmount = 0;
        });
        using var _ = host;
        Assert.Empty(renderer.Geometry);
    }

    /// <summary>
    /// Overwrites each vertex with one fixed colour, so a test can tell from the drawn vertices
    /// that the hook ran before they reached the renderer.
    /// </summary>
    sealed class Recolour : Component, IMeshModifier
    {
        public void ModifyMesh(MeshData mesh)
        {
            for (int j = 0; j < mesh.VertexCount; j++)
            {
                var v = mesh.GetVertex(j);
                v.Color = new Color32(10, 20, 30, 255);
                mesh.SetVertex(j, v);
            }
        }
    }

    /// <summary>Keeps each frame's meshes and their pictures; with <c>keepMeshes</c> false only whether a
    /// picture other than the first was drawn, so that it allocates nothing itself.</summary>
    sealed class VertexRecorder(bool keepMeshes = true) : IRenderer
    {
        public readonly List<UiVertex[]> Meshes = new();
        public readonly List<Texture?> Textures = new();
        public bool OtherPictureSeen;
        public Texture? FirstPicture => _first;
        Texture? _first;
        public int Width => 1520;
        public int Height => 720;
        /// <summary>
        /// Emptied each frame, so the lists describe the latest frame; the first picture and
        /// OtherPictureSeen are kept across frames.
        /// </summary>
        public void BeginFrame(int width, int height) { Meshes.Clear(); Textures.Clear(); }
        public void Clear(Color32 color) { }
        public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
        {
            // The first picture drawn becomes the reference for every later call. While nothing
            // but null has been drawn the reference stays open, and the first real picture takes
            // it.
            _first ??= texture;
            OtherPictureSeen |= !ReferenceEquals(_first, texture);
            // Leaves before the copies below, as ToArray would count against a test that measures
            // allocations.
            if (!keepMeshes) return;
            Meshes.Add(vertices.ToArray());
            Textures.Add(texture);
        }
        public void DrawTexture(Texture texture, RectF destination, Color32 tint) { }
        public void FillRect(RectF rect, Color32 color) { }
        public Texture? TextTexture(string text, float pixelSize, bool bold) => null;
        public Vector2 MeasureText(string text, float pixelSize, bool bold) => Vector2.Zero;
        public void EndFrame() { }
    }

    [Fact]
    public void AMeshHookRewritesVertexColoursAndARoundedShapeIsNineQuadsOfItsCornerPicture()
    {
        var renderer = new VertexRecorder();
        using var host = new HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var box = Hosts.Box(Hosts.Canvas(s), "Button", 100, 100, 400, 200);
            box.Get<Image>()!.CornerRadius = 40;
            box.Add<Recolour>();
        }) }, configure: e => e.Renderer = renderer);
        host.LoadScene(0);
        host.Step();
        var mesh = Assert.Single(renderer.Meshes);
        // Three columns by three rows of quads with four vertices each, 36 in all.
        Assert.Equal(9 * 4, mesh.Length);
        Assert.All(mesh, v => Assert.Equal((10, 20, 30, 255), (v.Color.R, v.Color.G, v.Color.B, v.Color.A)));
        Assert.Equal(100f, mesh.Min(v => v.Position.X), 3);
        Assert.Equal(500f, mesh.Max(v => v.Position.X), 3);
        // The corners are 40 units: the corner quads end 40 in from each side, where the corner picture ends.
        Assert.Contains(mesh, v => MathF.Abs(v.Position.X - 140) < 1e-3f && MathF.Abs(v.Uv.X - RoundedRectPictures.CornerFraction(renderer.Textures[0]!)) < 1e-6f);
        // The right column begins at 500 - 40 = 460.
        Assert.Contains(mesh, v => MathF.Abs(v.Position.X - 460) < 1e-3f);
        // The picture is a white square of two corners and a solid middle: clear outside the curve, opaque
        // inside, soft along it.
        var picture = Assert.Single(renderer.Textures)!;
        // 82 is two corners of 40 pixels and a middle of 2, so index 41 lies in the middle on
        // either axis.
        Assert.Equal((82, 82), (picture.Width, picture.Height));
        // Pixels are stored row by row at four bytes each, with alpha last: Alpha(0, 41) reads
        // byte (41 * 82 + 0) * 4 + 3 = 13451.
        byte Alpha(int x, int y) => picture.Pixels[(y * picture.Width + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(81, 81));
        Assert.Equal(255, Alpha(41, 41));
        Assert.Equal(255, Alpha(41, 0));
        Assert.Equal(255, Alpha(0, 41));
        // The diagonal from the outer corner crosses the curve about 40 * (1 - 0.707), or 12
        // pixels, in, so somewhere on it a partly covered pixel must turn up.
        Assert.Contains(Enumerable.Range(0, 40).Select(i => Alpha(i, i)), a => a is > 0 and < 255);
        Assert.Equal(255, picture.Pixels[(41 * picture.Width + 41) * 4]);
    }

    [Fact]
    public void ARoundedBarGrowingEveryFrameKeepsOnePictureAndAllocatesNothing()
    {
        var renderer = new VertexRecorder(keepMeshes: false);
        SceneObject? bar = null;
        using var host = new HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            bar = Hosts.Box(Hosts.Canvas(s), "Bar", 100, 100, 10, 24);
            bar.Get<Image>()!.CornerRadius = 4;
        }) }, configure: e => e.Renderer = renderer);
        host.LoadScene(0);
        host.Step();
        Assert.NotNull(renderer.FirstPicture);
        // Warms up over widths 10 to 59, so that one-time allocations are over before the
        // measuring starts.
        for (int i = 0; i < 50; i++) { bar!.Rect.SizeDelta = new Vector2(10 + i, 24); host.Step(); }
        int width = 60;
        // Goes on from width 60 and grows with each call, so no measured frame can pass by
        // repeating the size before it.
        long bytes = SteadyAllocations.Of(() => { bar!.Rect.SizeDelta = new Vector2(width++, 24); host.Step(); }, calls: 300);
        Assert.Equal(0, bytes);
        Assert.False(renderer.OtherPictureSeen, "a size of its own made the bar a new picture");
    }

    [Fact]
    public void ASliderFollowsADragAndNotifiesUserChangesSeparately()
    {
        var user = new List<float>();
        var all = new List<float>();
        var released = new List<float>();
        var (host, _) = Host((s, canvas) =>
        {
            var o = Hosts.Box(canvas, "Zoom", 100, 100, 400, 40);
            var slider = o.Add(new Slider { MinValue = 10, MaxValue = 20 });
            slider.OnUserInput = user.Add;
            slider.OnValueChanged = all.Add;
            slider.OnRelease = released.Add;
        });
        using var _h = host;
        var slider = host.Scene!.Find("Zoom")!.Get<Slider>()!;
        // Set from code, so it reaches OnValueChanged but not OnUserInput: 12 appears in one list
        // and not in the other.
        slider.Value = 12;
        // The slider spans pixels 100 to 500, so x = 300 is half way: 10 + 0.5 * (20 - 10) = 15.
        var id = host.TouchDown(new Vector2(300, 600)); // the middle
        host.Step();
        // Past the end the value is held at MaxValue, 20, and the drag goes on although the finger
        // has left the box.
        host.TouchMove(id, new Vector2(900, 600)); // past the right end
        host.Step();
        host.TouchUp(id, new Vector2(900, 600));
        host.Step();
        Assert.Equal(new[] { 15f, 20f }, user);
        Assert.Equal(new[] { 12f, 15f, 20f }, all);
        // One release, with the final value; lifting the finger where it already was adds no
        // further change to the other lists.
        Assert.Equal(new[] { 20f }, released);
        slider.SetValueWithoutNotify(11);
        // Still the three earlier notifications, although the value did change: (11 - 10) / (20 -
        // 10) = 0.1.
        Assert.Equal(3, all.Count);
        Assert.Equal(0.1f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void AnAnimatorChangesStateOnItsFlagAndPlaysTheStateOverItsLength()
    {
        var poses = new List<(string, float)>();
        var (host, _) = Host((s, canvas) =>
        {
            var a = canvas.CreateChild("Panel").Add<Animator>();
            var hidden = a.AddState("Hidden", 0, t => poses.Add(("Hidden", t)));
            var shown = a.AddState("SlideIn", 0.5f, t => poses.Add(("SlideIn", t)));
            var hiding = a.AddState("SlideOut", 0.25f, t => poses.Add(("SlideOut", t)));
            // A transition names a flag, the value that triggers it and the target state, with no
            // source state.
            a.AddTransition("open", true, shown);
            a.AddTransition("open", false, hiding);
        });
        using var _h = host;
        var animator = host.Scene!.Find("Panel")!.Get<Animator>()!;
        // The first state added is the one the animator starts in.
        Assert.Equal("Hidden", animator.Current!.Name);
        // Drops the poses of the host's first step, so that index 0 below is the first pose after
        // the flag changes.
        poses.Clear();
        animator.SetBool("open", true);
        // The new state is entered and posed at 0 within SetBool, before any step.
        Assert.Equal(("SlideIn", 0f), poses[0]);
        Assert.Equal(0.5f, animator.CurrentStateLength);
        host.Steps(4, 0.125);
        // Poses receive a fraction of the state's length, not seconds: each step of 0.125 s is a
        // quarter of 0.5 s. Skip(1) passes over the pose made on entry.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, poses.Skip(1).Select(p => p.Item2));
        animator.SetBool("open", false);
        Assert.True(animator.GetBool("open") == false);
        Assert.Equal(("SlideOut", 0.25f), (animator.Current.Name, animator.CurrentStateLength));
    }
}
