using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Sequencer;

namespace Tapjam.DrumUi;

/// <summary>
/// The melody lane under the grid: one bar per note, from its step for its length on the grid's columns
/// (a note held past the loop's end goes on from the left edge), higher notes higher up. Bars come from a
/// fixed pool and are laid out again only when the lane changes.
/// </summary>
public sealed class MelodyStrip : Component
{
    public const int MaxBars = 96;

    /// <summary>The grid's horizontal unit and width, so a step here is a column there.</summary>
    public float xOffset, width, height;
    public readonly List<Image> bars = new();
    public Color32 color = Color32.Hex(0xF2C94C);

    int _shown = -1;
    bool _dimmed;

    public override void OnFrame()
    {
        var melody = MelodyManager.Instance;
        if (melody is null || melody.Revision == _shown) return;
        _shown = melody.Revision;
        Layout(melody.lane);
    }

    void Layout(MelodyLane lane)
    {
        float pitch = (width - xOffset) / MelodyLane.Steps;
        int lo = int.MaxValue, hi = int.MinValue;
        foreach (var n in lane.Notes) { lo = Math.Min(lo, n.Key); hi = Math.Max(hi, n.Key); }
        float barH = Math.Max(4, height / 4), span = height - barH - 8;
        int used = 0;
        foreach (var n in lane.Notes)
        {
            float y = 4 + (hi > lo ? (n.Key - lo) / (float)(hi - lo) * span : span / 2);
            double start = n.Step, left = Math.Min(n.Length, MelodyLane.Steps);
            // A note that runs past the end wraps: one bar to the end, the rest from slot 0.
            while (left > 1e-9 && used < bars.Count)
            {
                double part = Math.Min(left, MelodyLane.Steps - start);
                Place(bars[used++], xOffset + (float)start * pitch, y, Math.Max(6, (float)part * pitch - xOffset), barH);
                left -= part;
                start = 0;
            }
        }
        for (int i = 0; i < bars.Count; i++) bars[i].Enabled = i < used;
        Apply();
    }

    static void Place(Image bar, float x, float y, float w, float h) => bar.Object.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    /// <summary>A muted lane's notes are dimmed, as a muted drum row's tiles are.</summary>
    public static void Dim(Scene scene, bool dimmed)
    {
        var strip = scene.FindFirst<MelodyStrip>();
        if (strip is null) return;
        strip._dimmed = dimmed;
        strip.Apply();
    }

    void Apply()
    {
        var c = _dimmed ? color with { A = 90 } : color;
        foreach (var b in bars) b.Color = c;
    }
}
