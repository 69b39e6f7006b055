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
    readonly List<Key> _drop = new();

    public int Count => _entries.Count;

    public Texture? Get(string text, float pixelSize, bool bold, long frame)
    {
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1)) return null;
        var key = new Key(text, QuarterPixels(pixelSize), bold);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry { Texture = rasterizer.Render(text, key.QuarterPixels / 4f, bold) };
            _entries[key] = e;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>Texts are drawn at sizes rounded to a quarter pixel, so near-equal sizes share one texture.</summary>
    public static int QuarterPixels(float pixelSize) => (int)MathF.Round(pixelSize * 4);

    public void Sweep(long frame)
    {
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
    }
}
