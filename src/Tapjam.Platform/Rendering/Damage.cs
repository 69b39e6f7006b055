namespace Tapjam.Platform.Rendering;

/// <summary>
/// Where a frame differs from the one before: the pixels of every drawing call that is new, gone or changed,
/// joined into a few rectangles. The two frames' calls are matched in order (a call put in or left out
/// shifts the rest without marking it); a pixel outside the rectangles is covered by the same calls, in the
/// same order, in both frames, so it looks the same.
/// </summary>
internal sealed class Damage
{
    /// <summary>How far ahead a call that is missing from one frame is looked for in the other.</summary>
    const int LookAhead = 48;
    /// <summary>Most rectangles a frame is redrawn in; more are joined, the closest first.</summary>
    public const int MaxRects = 8;
    /// <summary>Rectangles this close are joined: one redraw costs less than two that nearly touch.</summary>
    const int JoinGap = 16;

    readonly List<PixelRect> _rects = new();
    int _width, _height;

    public IReadOnlyList<PixelRect> Rects => _rects;
    public bool IsEmpty => _rects.Count == 0;
    /// <summary>True when the whole screen is to be drawn.</summary>
    public bool IsFull => _rects.Count == 1 && _rects[0] == new PixelRect(0, 0, _width, _height);

    /// <summary>The pixels covered, as a share of the screen.</summary>
    public double Share
    {
        get
        {
            long area = 0;
            foreach (var r in _rects) area += r.Area;
            return _width * (long)_height == 0 ? 0 : (double)area / ((long)_width * _height);
        }
    }

    public void Full(int width, int height)
    {
        _width = width;
        _height = height;
        _rects.Clear();
        _rects.Add(new PixelRect(0, 0, width, height));
    }

    /// <summary>The damage from <paramref name="before"/> (on screen) to <paramref name="after"/> (to be shown).</summary>
    public void Between(DrawList before, DrawList after)
    {
        if (before.Width != after.Width || before.Height != after.Height) { Full(after.Width, after.Height); return; }
        _width = after.Width;
        _height = after.Height;
        _rects.Clear();
        int i = 0, j = 0, n = before.Count, m = after.Count;
        while (i < n && j < m)
        {
            if (after.SameCall(j, before, i)) { i++; j++; continue; }
            int gone = Find(before, i + 1, n, after, j);
            int added = Find(after, j + 1, m, before, i);
            if (gone >= 0 && (added < 0 || gone - i <= added - j))
            {
                for (; i < gone; i++) AddAll(before.PartsOf(i));
            }
            else if (added >= 0)
            {
                for (; j < added; j++) AddAll(after.PartsOf(j));
            }
            else
            {
                AddAll(before.PartsOf(i++));
                AddAll(after.PartsOf(j++));
            }
        }
        for (; i < n; i++) AddAll(before.PartsOf(i));
        for (; j < m; j++) AddAll(after.PartsOf(j));
        Limit();
    }

    /// <summary>The first call of <paramref name="list"/> from <paramref name="from"/> on (within the look-ahead) that is call <paramref name="k"/> of <paramref name="other"/>; -1 if none.</summary>
    static int Find(DrawList list, int from, int end, DrawList other, int k)
    {
        int hash = other.HashOf(k);
        int last = Math.Min(end, from + LookAhead);
        for (int x = from; x < last; x++)
            if (list.HashOf(x) == hash && list.SameCall(x, other, k)) return x;
        return -1;
    }

    void AddAll(ReadOnlySpan<PixelRect> parts)
    {
        foreach (var r in parts) Add(r);
    }

    void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Joined with every rectangle it meets (or nearly meets) when the join draws little more than the two
        // would, again with what the join then meets. A box's rim stays four strips, not the box.
        for (int k = 0; k < _rects.Count; k++)
        {
            if (!Near(_rects[k], r) || !Compact(_rects[k], r)) continue;
            r = r.Union(_rects[k]);
            _rects.RemoveAt(k);
            k = -1;
        }
        _rects.Add(r);
    }

    static bool Compact(in PixelRect a, in PixelRect b)
    {
        long both = a.Area + b.Area;
        return a.Union(b).Area <= both + Math.Max(JoinSlack, both / 4);
    }

    /// <summary>Pixels a join may add to two rectangles and still be one redraw rather than two.</summary>
    const long JoinSlack = 4096;

    static bool Near(in PixelRect a, in PixelRect b) =>
        a.X0 - JoinGap < b.X1 && b.X0 - JoinGap < a.X1 && a.Y0 - JoinGap < b.Y1 && b.Y0 - JoinGap < a.Y1;

    void Limit()
    {
        while (_rects.Count > MaxRects)
        {
            // Join the two whose union adds the least area.
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int a = 0; a < _rects.Count; a++)
                for (int b = a + 1; b < _rects.Count; b++)
                {
                    long cost = _rects[a].Union(_rects[b]).Area - _rects[a].Area - _rects[b].Area;
                    if (cost < best) { best = cost; bi = a; bj = b; }
                }
            var joined = _rects[bi].Union(_rects[bj]);
            _rects.RemoveAt(bj);
            _rects.RemoveAt(bi);
            Add(joined);
        }
    }
}
