using System.Numerics;
using SDL;
using Tapjam.Platform.Core;
using Tapjam.Platform.Rendering;
using static SDL.SDL3;

namespace Tapjam.Platform.Sdl;

/// <summary>
/// Draws with SDL3's 2-D renderer: meshes with vertex colours through SDL_RenderGeometry, pictures as
/// textures uploaded on first use, text rasterised once per (text, size, weight) and kept in a cache.
/// </summary>
public sealed unsafe class SdlRenderer : IRenderer, IDisposable
{
    readonly SDL_Renderer* _renderer;
    readonly TextRasterizer _text;
    readonly TextCache _textCache;
    readonly List<(WeakReference<Texture> texture, nint handle)> _uploaded = new();
    SDL_Vertex[] _vertices = new SDL_Vertex[1024];
    long _frame;
    bool _loggedGeometryError;
    readonly bool _software;
    const SDL_PixelFormat SoftwareFormat = SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;

    internal SdlRenderer(SDL_Renderer* renderer, DebugLog log, TextRasterizer text)
    {
        _renderer = renderer;
        Log = log;
        _text = text;
        _software = SDL_GetRendererName(renderer) == "software";
        _textCache = new TextCache(this, _text);
        if (_text.Available) log.Write($"Text: using the font '{_text.FamilyName}'");
    }

    internal DebugLog Log { get; }
    internal SDL_Renderer* Handle => _renderer;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string FontFamily => _text.FamilyName;
    public int CachedTexts => _textCache.Count;

    public void BeginFrame(int width, int height)
    {
        StartFrame(width, height);
        SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
        SDL_RenderClear(_renderer);
    }

    void StartFrame(int width, int height)
    {
        Width = width;
        Height = height;
        _frame++;
        if ((_frame & 255) == 0) { _textCache.Sweep(_frame); SweepDeadTextures(); }
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
    }

    SDL_Texture* _kept;
    int _keptWidth, _keptHeight;
    bool _keptFailed;

    /// <summary>
    /// Starts a frame drawn into the picture kept from the last one (a render target of the window's size),
    /// so only what changed needs drawing (<see cref="BeginArea"/>) before <see cref="ShowKept"/> puts it on
    /// screen. False when there is no kept picture to build on (the first frame, a new size, or no render
    /// targets, when the frame is drawn on the window itself): the whole frame must then be drawn.
    /// </summary>
    public bool BeginKeptFrame(int width, int height)
    {
        StartFrame(width, height);
        bool kept = _kept is not null && _keptWidth == width && _keptHeight == height;
        if (!kept && !_keptFailed)
        {
            if (_kept is not null) SDL_DestroyTexture(_kept);
            _kept = SDL_CreateTexture(_renderer, SoftwareFormat, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
            if (_kept is null)
            {
                _keptFailed = true;
                Log.Write($"Renderer: no render target, every frame is drawn whole: {SDL_GetError()}");
            }
            else
            {
                (_keptWidth, _keptHeight) = (width, height);
                SDL_SetTextureBlendMode(_kept, SDL_BlendMode.SDL_BLENDMODE_NONE);
                SDL_SetTextureScaleMode(_kept, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            }
        }
        SDL_SetRenderTarget(_renderer, _kept);
        return kept;
    }

    /// <summary>Clips the drawing that follows to <paramref name="area"/> and paints it black, as a new frame starts.</summary>
    public void BeginArea(PixelRect area)
    {
        var r = new SDL_Rect { x = area.X0, y = area.Y0, w = area.Width, h = area.Height };
        SDL_SetRenderClipRect(_renderer, &r);
        SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
        var f = new SDL_FRect { x = area.X0, y = area.Y0, w = area.Width, h = area.Height };
        SDL_RenderFillRect(_renderer, &f);
    }

    /// <summary>Ends the areas of a kept frame and copies the kept picture to the window, ready to present.</summary>
    public void ShowKept()
    {
        SDL_SetRenderClipRect(_renderer, null);
        if (_kept is null) return;
        SDL_SetRenderTarget(_renderer, null);
        SDL_RenderTexture(_renderer, _kept, null, null);
    }

    /// <summary>Makes the frame after it drawn in full, as after a lost picture.</summary>
    public void ForgetKept()
    {
        if (_kept is not null) SDL_DestroyTexture(_kept);
        _kept = null;
        _keptWidth = _keptHeight = 0;
    }

    public void Clear(Color32 color)
    {
        SDL_SetRenderDrawColor(_renderer, color.R, color.G, color.B, color.A);
        SDL_RenderClear(_renderer);
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        int n = vertices.Length;
        if (n == 0) return;
        if (texture is not null && TryDrawAsRect(texture, vertices, indices)) return;
        if (_vertices.Length < n) _vertices = new SDL_Vertex[Math.Max(n, _vertices.Length * 2)];
        const float inv = 1f / 255f;
        bool opaque = texture is null;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref vertices[i];
            opaque &= v.Color.A == 255;
            ref var o = ref _vertices[i];
            o.position.x = v.Position.X;
            o.position.y = v.Position.Y;
            o.color.r = v.Color.R * inv;
            o.color.g = v.Color.G * inv;
            o.color.b = v.Color.B * inv;
            o.color.a = v.Color.A * inv;
            o.tex_coord.x = v.Uv.X;
            o.tex_coord.y = v.Uv.Y;
        }
        var tex = texture is null ? null : Native(texture);
        bool ok;
        if (tex is not null && HasLargeTriangle(indices, n))
        {
            SplitLargeTriangles(indices, n);
            fixed (SDL_Vertex* ps = _split)
                ok = SDL_RenderGeometry(_renderer, tex, ps, _splitCount, null, 0);
        }
        else
        {
            // Opaque colours blended are the colours themselves: copied unblended they look the same and
            // cost the software renderer far less (a 3-D view is thousands of such triangles).
            if (opaque) SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
            fixed (SDL_Vertex* pv = _vertices)
            fixed (int* pi = indices)
                ok = SDL_RenderGeometry(_renderer, tex, pv, n, indices.Length == 0 ? null : pi, indices.Length);
            if (opaque) SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        }
        if (!ok && !_loggedGeometryError)
        {
            _loggedGeometryError = true;
            Log.Write($"Renderer: a mesh could not be drawn: {SDL_GetError()}");
        }
    }

    // SDL's software renderer drops textured triangles with differing vertex colours once they pass
    // about 2^17 square pixels (a gradient card on a 2340 x 1080 screen loses half of itself). Such
    // triangles are cut into quarters at their edge midpoints until they are small enough; position,
    // colour and texture coordinate are all interpolated linearly, so the picture is the same.
    const float MaxTriangleArea = 16384f;
    const int MaxSplitDepth = 8;
    SDL_Vertex[] _split = new SDL_Vertex[1024];
    int _splitCount;

    bool HasLargeTriangle(ReadOnlySpan<int> indices, int n)
    {
        int count = indices.Length == 0 ? n - n % 3 : indices.Length - indices.Length % 3;
        for (int k = 0; k < count; k += 3)
        {
            int a = indices.Length == 0 ? k : indices[k], b = indices.Length == 0 ? k + 1 : indices[k + 1], c = indices.Length == 0 ? k + 2 : indices[k + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (Area(_vertices[a], _vertices[b], _vertices[c]) > MaxTriangleArea) return true;
        }
        return false;
    }

    void SplitLargeTriangles(ReadOnlySpan<int> indices, int n)
    {
        _splitCount = 0;
        int count = indices.Length == 0 ? n - n % 3 : indices.Length - indices.Length % 3;
        for (int k = 0; k < count; k += 3)
        {
            int a = indices.Length == 0 ? k : indices[k], b = indices.Length == 0 ? k + 1 : indices[k + 1], c = indices.Length == 0 ? k + 2 : indices[k + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            Split(_vertices[a], _vertices[b], _vertices[c], 0);
        }
    }

    void Split(in SDL_Vertex a, in SDL_Vertex b, in SDL_Vertex c, int depth)
    {
        if (depth >= MaxSplitDepth || Area(a, b, c) <= MaxTriangleArea)
        {
            if (_split.Length < _splitCount + 3) Array.Resize(ref _split, _split.Length * 2);
            _split[_splitCount++] = a;
            _split[_splitCount++] = b;
            _split[_splitCount++] = c;
            return;
        }
        var ab = Mid(a, b);
        var bc = Mid(b, c);
        var ca = Mid(c, a);
        Split(a, ab, ca, depth + 1);
        Split(ab, b, bc, depth + 1);
        Split(ca, bc, c, depth + 1);
        Split(ab, bc, ca, depth + 1);
    }

    static float Area(in SDL_Vertex a, in SDL_Vertex b, in SDL_Vertex c) =>
        MathF.Abs((b.position.x - a.position.x) * (c.position.y - a.position.y) - (c.position.x - a.position.x) * (b.position.y - a.position.y)) * 0.5f;

    static SDL_Vertex Mid(in SDL_Vertex a, in SDL_Vertex b)
    {
        SDL_Vertex m;
        m.position.x = (a.position.x + b.position.x) * 0.5f;
        m.position.y = (a.position.y + b.position.y) * 0.5f;
        m.color.r = (a.color.r + b.color.r) * 0.5f;
        m.color.g = (a.color.g + b.color.g) * 0.5f;
        m.color.b = (a.color.b + b.color.b) * 0.5f;
        m.color.a = (a.color.a + b.color.a) * 0.5f;
        m.tex_coord.x = (a.tex_coord.x + b.tex_coord.x) * 0.5f;
        m.tex_coord.y = (a.tex_coord.y + b.tex_coord.y) * 0.5f;
        return m;
    }

    /// <summary>
    /// Pictures on axis-aligned quads of one colour each (most images, a text cut from the glyph atlas) are
    /// drawn as texture copies: it is cheaper, and SDL's software renderer cannot rasterise large textured
    /// triangles. There a quad whose colour runs from its top to its bottom (a gradient card) is copied in
    /// strips two pixels high, each in the colour at its middle, instead of a few hundred small triangles.
    /// </summary>
    bool TryDrawAsRect(Texture texture, ReadOnlySpan<UiVertex> v, ReadOnlySpan<int> indices)
    {
        int quads = v.Length / 4;
        if (quads == 0 || v.Length != quads * 4 || indices.Length != quads * 6) return false;
        for (int q = 0; q < quads; q++)
            if (!Quad(v.Slice(q * 4, 4), indices.Slice(q * 6, 6), q * 4, _software, out _)) return false;
        var tex = Native(texture);
        if (tex is null) return true;
        for (int q = 0; q < quads; q++)
        {
            Quad(v.Slice(q * 4, 4), indices.Slice(q * 6, 6), q * 4, _software, out var r);
            if (r.X1 <= r.X0 || r.Y1 <= r.Y0) continue;
            var src = new SDL_FRect { x = r.U0 * texture.Width, y = r.V0 * texture.Height, w = (r.U1 - r.U0) * texture.Width, h = (r.V1 - r.V0) * texture.Height };
            // The software renderer copies to whole pixels: edges are rounded here, each to its nearest pixel
            // boundary, so quads that share an edge (a rounded box's nine) neither overlap nor leave a gap.
            float left = r.X0, width = r.X1 - r.X0;
            if (_software)
            {
                left = MathF.Round(r.X0);
                width = MathF.Round(r.X1) - left;
                if (width <= 0) continue;
            }
            if (r.Top == r.Bottom)
            {
                var dst = _software
                    ? new SDL_FRect { x = left, y = MathF.Round(r.Y0), w = width, h = MathF.Round(r.Y1) - MathF.Round(r.Y0) }
                    : new SDL_FRect { x = r.X0, y = r.Y0, w = r.X1 - r.X0, h = r.Y1 - r.Y0 };
                if (dst.h > 0) Copy(tex, r.Top, src, dst);
                continue;
            }
            // Strip edges on whole pixel rows, so neighbouring strips neither overlap nor leave a gap.
            float top = MathF.Round(r.Y0), height = MathF.Round(r.Y1) - top;
            int strips = Math.Max(1, (int)MathF.Ceiling(height / StripHeight));
            for (int i = 0; i < strips; i++)
            {
                float ya = MathF.Min(height, i * StripHeight), yb = MathF.Min(height, (i + 1) * StripHeight);
                if (yb <= ya) break;
                float a = ya / height, b = yb / height;
                var part = src with { y = src.y + src.h * a, h = src.h * (b - a) };
                var dst = new SDL_FRect { x = left, y = top + ya, w = width, h = yb - ya };
                Copy(tex, Color32.Lerp(r.Top, r.Bottom, (a + b) * 0.5f), part, dst);
            }
        }
        SDL_SetTextureColorMod(tex, 255, 255, 255);
        SDL_SetTextureAlphaMod(tex, 255);
        return true;
    }

    const float StripHeight = 2f;

    void Copy(SDL_Texture* tex, Color32 c, SDL_FRect src, SDL_FRect dst)
    {
        SDL_SetTextureColorMod(tex, c.R, c.G, c.B);
        SDL_SetTextureAlphaMod(tex, c.A);
        SDL_RenderTexture(_renderer, tex, &src, &dst);
    }

    readonly record struct QuadRect(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1, Color32 Top, Color32 Bottom);

    /// <summary>The quad of vertices <paramref name="v"/> (indices from <paramref name="first"/>) as a
    /// rectangle with its texture window; false unless it is axis-aligned, unrotated and of one colour (or,
    /// with <paramref name="gradients"/>, one colour along its top edge and one along its bottom).</summary>
    static bool Quad(ReadOnlySpan<UiVertex> v, ReadOnlySpan<int> indices, int first, bool gradients, out QuadRect r)
    {
        r = default;
        foreach (int i in indices) if ((uint)(i - first) >= 4) return false;
        float x0 = v[0].Position.X, y0 = v[0].Position.Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, v[i].Position.X); x1 = MathF.Max(x1, v[i].Position.X);
            y0 = MathF.Min(y0, v[i].Position.Y); y1 = MathF.Max(y1, v[i].Position.Y);
        }
        // Left corners share one u, right corners another (larger); top corners one v, bottom another
        // (larger); top corners one colour, bottom corners one colour.
        float uL = float.NaN, uR = float.NaN, vT = float.NaN, vB = float.NaN;
        Color32? top = null, bottom = null;
        for (int i = 0; i < 4; i++)
        {
            var p = v[i].Position;
            bool left = p.X == x0, isTop = p.Y == y0;
            if (!left && p.X != x1 || !isTop && p.Y != y1) return false;
            if (!Same(ref left ? ref uL : ref uR, v[i].Uv.X) || !Same(ref isTop ? ref vT : ref vB, v[i].Uv.Y)) return false;
            ref var c = ref isTop ? ref top : ref bottom;
            if (c is null) c = v[i].Color;
            else if (c != v[i].Color) return false;
        }
        if (!(uL < uR) || !(vT < vB) || top is null || bottom is null) return false;
        if (top != bottom && !gradients) return false;
        r = new QuadRect(x0, y0, x1, y1, uL, vT, uR, vB, top.Value, bottom.Value);
        return true;

        static bool Same(ref float slot, float value)
        {
            if (float.IsNaN(slot)) { slot = value; return true; }
            return slot == value;
        }
    }

    public void DrawTexture(Texture texture, RectF destination, Color32 tint)
    {
        var tex = Native(texture);
        if (tex is null) return;
        SDL_SetTextureColorMod(tex, tint.R, tint.G, tint.B);
        SDL_SetTextureAlphaMod(tex, tint.A);
        var dst = new SDL_FRect { x = destination.X, y = destination.Y, w = destination.Width, h = destination.Height };
        SDL_RenderTexture(_renderer, tex, null, &dst);
        SDL_SetTextureColorMod(tex, 255, 255, 255);
        SDL_SetTextureAlphaMod(tex, 255);
    }

    public void FillRect(RectF rect, Color32 color)
    {
        SDL_SetRenderDrawColor(_renderer, color.R, color.G, color.B, color.A);
        var r = new SDL_FRect { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };
        SDL_RenderFillRect(_renderer, &r);
    }

    public Texture? TextTexture(string text, float pixelSize, bool bold) => _textCache.Get(text, pixelSize, bold, _frame);

    public void PrepareText(string text, float pixelSize, bool bold) => _textCache.Prepare(text, pixelSize, bold, _frame);

    readonly Dictionary<(int QuarterPixels, bool Bold), GlyphAtlas> _atlases = new();

    public bool LayoutText(string text, float pixelSize, bool bold, List<GlyphQuad> quads, out Texture? atlas, out Vector2 size)
    {
        atlas = null;
        size = Vector2.Zero;
        if (!_text.Available || string.IsNullOrEmpty(text) || !(pixelSize >= 1) || pixelSize > GlyphAtlasMaxPixels) return false;
        var key = (TextCache.QuarterPixels(pixelSize), bold);
        if (!_atlases.TryGetValue(key, out var a)) _atlases[key] = a = new GlyphAtlas(_text, key.Item1 / 4f, bold);
        if (!a.Layout(text, quads, out size)) return false;
        atlas = a.Page;
        return true;
    }

    /// <summary>Texts larger than this are titles that never change: they are drawn whole.</summary>
    const float GlyphAtlasMaxPixels = 160;

    /// <summary>The size of the text's texture at that size, from the font's metrics: measuring draws
    /// nothing, so a text measured at one size and shown at another is rasterised only once.</summary>
    public Vector2 MeasureText(string text, float pixelSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1)) return Vector2.Zero;
        return _text.RenderedSize(text, TextCache.QuarterPixels(pixelSize) / 4f, bold);
    }

    public void EndFrame() { }

    /// <summary>The SDL texture of a picture, uploaded on first use and again after it changed.</summary>
    SDL_Texture* Native(Texture t)
    {
        if (t.NativeHandle != 0 && ReferenceEquals(t.NativeOwner, this))
        {
            if (t.UploadedRevision == t.Revision) return (SDL_Texture*)t.NativeHandle;
            Upload(t, (SDL_Texture*)t.NativeHandle);
            return (SDL_Texture*)t.NativeHandle;
        }
        // The software renderer blends a picture fastest in its own pixel order, so there the pixels are put in
        // that order once, as they are uploaded, instead of at every blit.
        var tex = _software
            ? SDL_CreateTexture(_renderer, SoftwareFormat, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, t.Width, t.Height)
            : SDL_CreateTexture(_renderer, SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, t.Width, t.Height);
        if (tex is null)
        {
            Log.Write($"Renderer: picture '{t.Name}' ({t.Width}x{t.Height}) cannot be made a texture: {SDL_GetError()}");
            return null;
        }
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        Upload(t, tex);
        t.NativeHandle = (nint)tex;
        t.NativeOwner = this;
        _uploaded.Add((new WeakReference<Texture>(t), (nint)tex));
        return tex;
    }

    void Upload(Texture t, SDL_Texture* tex)
    {
        fixed (byte* p = t.Pixels)
        {
            nint into;
            int pitch;
            if (!_software) SDL_UpdateTexture(tex, null, (nint)p, t.Width * 4);
            else if (SDL_LockTexture(tex, null, &into, &pitch))
            {
                SDL_ConvertPixels(t.Width, t.Height, SDL_PIXELFORMAT_RGBA32, (nint)p, t.Width * 4, SoftwareFormat, into, pitch);
                SDL_UnlockTexture(tex);
            }
        }
        t.UploadedRevision = t.Revision;
    }

    internal void Release(Texture t)
    {
        if (t.NativeHandle == 0 || !ReferenceEquals(t.NativeOwner, this)) return;
        for (int i = 0; i < _uploaded.Count; i++)
            if (_uploaded[i].handle == t.NativeHandle) { _uploaded.RemoveAt(i); break; }
        SDL_DestroyTexture((SDL_Texture*)t.NativeHandle);
        t.NativeHandle = 0;
        t.NativeOwner = null;
    }

    // Pictures dropped by their owners leave their SDL texture behind; free those now and then.
    void SweepDeadTextures()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
            if (!_uploaded[i].texture.TryGetTarget(out _))
            {
                SDL_DestroyTexture((SDL_Texture*)_uploaded[i].handle);
                _uploaded.RemoveAt(i);
            }
    }

    /// <summary>Reads the frame drawn so far (before it is presented) as straight RGBA pixels.</summary>
    public byte[]? ReadPixels(out int width, out int height)
    {
        width = height = 0;
        var surface = SDL_RenderReadPixels(_renderer, null);
        if (surface is null) { Log.Write($"Screenshot: the frame cannot be read back: {SDL_GetError()}"); return null; }
        var rgba = SDL_ConvertSurface(surface, SDL_PIXELFORMAT_RGBA32);
        SDL_DestroySurface(surface);
        if (rgba is null) { Log.Write($"Screenshot: the frame cannot be converted: {SDL_GetError()}"); return null; }
        width = rgba->w;
        height = rgba->h;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            new ReadOnlySpan<byte>((byte*)rgba->pixels + y * rgba->pitch, width * 4).CopyTo(px.AsSpan(y * width * 4));
        SDL_DestroySurface(rgba);
        // The window has no transparency: make the picture opaque.
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return px;
    }

    public void Dispose()
    {
        ForgetKept();
        _textCache.Clear();
        foreach (var a in _atlases.Values) { Release(a.Page); a.Dispose(); }
        _atlases.Clear();
        foreach (var (_, handle) in _uploaded) SDL_DestroyTexture((SDL_Texture*)handle);
        _uploaded.Clear();
        _text.Dispose();
    }
}
