using Tapjam.Platform.Rendering;

namespace Tapjam.Platform.Sdl;

/// <summary>Rasterised texts by (text, size, weight). Lookups of a cached text allocate nothing; texts
/// not drawn for a while are dropped once the cache is large.</summary>
sealed class TextCache(SdlRenderer owner, TextRasterizer rasterizer)
{
    const int SoftLimit = 400;
    const long IdleFrames = 600;

    readonly record struct Key(string Text, int QuarterPixels, bool Bold);

    sealed class Entry
    {
        public Texture? Texture;
        public long LastUsed;
    }

    readonly Dictionary<Key, Entry> _entries = new();
    // Texts being drawn ahead on the thread pool; taken (waited for, if need be) when first drawn.
    readonly Dictionary<Key, (Task<Texture?> Drawing, long Frame)> _ahead = new();
    readonly List<Key> _drop = new();

    public int Count => _entries.Count;

    public Texture? Get(string text, float pixelSize, bool bold, long frame)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1)) return null;
        var key = new Key(text, QuarterPixels(pixelSize), bold);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry { Texture = _ahead.Remove(key, out var ahead) ? Finished(ahead.Drawing, key) : rasterizer.Render(text, key.QuarterPixels / 4f, bold) };
            _entries[key] = e;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>Starts drawing a text's picture on the thread pool, unless it is drawn or being drawn. Only
    /// texts in the UI font alone: their drawing shares nothing (the fallback faces and shapers are kept
    /// for the main thread).</summary>
    public void Prepare(string text, float pixelSize, bool bold, long frame)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1) || !rasterizer.IsSimple(text)) return;
        var key = new Key(text, QuarterPixels(pixelSize), bold);
        if (_entries.ContainsKey(key) || _ahead.ContainsKey(key)) return;
        _ahead[key] = (Task.Run(() => rasterizer.Render(key.Text, key.QuarterPixels / 4f, key.Bold)), frame);
    }

    Texture? Finished(Task<Texture?> drawing, Key key)
    {
        try { return drawing.GetAwaiter().GetResult(); }
        catch (Exception) { return rasterizer.Render(key.Text, key.QuarterPixels / 4f, key.Bold); }
    }

    /// <summary>Texts are drawn at sizes rounded to a quarter pixel, so near-equal sizes share one texture.</summary>
    public static int QuarterPixels(float pixelSize) => (int)MathF.Round(pixelSize * 4);

    public void Sweep(long frame)
    {
        // A text drawn ahead but not shown for a while (its label changed first) is let go.
        if (_ahead.Count > 0)
        {
            foreach (var (k, a) in _ahead)
                if (a.Drawing.IsCompleted && frame - a.Frame > IdleFrames) _drop.Add(k);
            foreach (var k in _drop) _ahead.Remove(k);
            _drop.Clear();
        }
        if (_entries.Count <= SoftLimit) return;
        foreach (var (k, e) in _entries)
            if (frame - e.LastUsed > IdleFrames) _drop.Add(k);
        foreach (var k in _drop)
        {
            var t = _entries[k].Texture;
            if (t is not null) owner.Release(t);
            _entries.Remove(k);
        }
        _drop.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) if (e.Texture is not null) owner.Release(e.Texture);
        _entries.Clear();
        // A text still being drawn ahead uses the font: let it finish before the font can go.
        foreach (var (drawing, _) in _ahead.Values)
            try { drawing.Wait(); } catch (AggregateException) { }
        _ahead.Clear();
    }
}
