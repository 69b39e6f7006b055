namespace Tapjam.Sequencer;

/// <summary>
/// Turns keys played over the running loop into notes of the melody lane. Times are positions in steps
/// counted from the first step after the loop started (so pass k covers k × 16 to (k + 1) × 16). A note's
/// start is taken modulo the lane's 16 steps, quantised to the nearest half step when
/// <see cref="Quantise"/> is on; its length likewise, at least half a step. A key held across the loop's
/// end keeps sounding into the next pass (its length runs past step 16). Plain data, main thread.
/// </summary>
public sealed class MelodyRecorder
{
    readonly double[] _downAt = new double[MelodyLane.HighestKey + 1];
    readonly List<(long Pass, MelodyLane.Note Note)> _taken = new();

    public MelodyRecorder(bool quantise)
    {
        Quantise = quantise;
        Array.Fill(_downAt, double.NaN);
    }

    public bool Quantise { get; }

    /// <summary>Key <paramref name="key"/> (1 = A0) went down at loop position <paramref name="position"/>.</summary>
    public void KeyDown(int key, double position)
    {
        if (key is >= MelodyLane.LowestKey and <= MelodyLane.HighestKey && double.IsFinite(position)) _downAt[key] = position;
    }

    /// <summary>The key came up: the finished note, or null when its press was not heard.</summary>
    public MelodyLane.Note? KeyUp(int key, double position)
    {
        if (key is < MelodyLane.LowestKey or > MelodyLane.HighestKey) return null;
        double down = _downAt[key];
        _downAt[key] = double.NaN;
        if (double.IsNaN(down) || !double.IsFinite(position)) return null;
        double start = Quantise ? Math.Round(down * 2, MidpointRounding.AwayFromZero) / 2 : down;
        double length = Math.Max(position - down, 0);
        length = Quantise ? Math.Max(0.5, Math.Round(length * 2, MidpointRounding.AwayFromZero) / 2) : Math.Max(length, 1e-3);
        long pass = (long)Math.Floor(start / MelodyLane.Steps);
        double step = start - pass * MelodyLane.Steps;
        if (step >= MelodyLane.Steps) { step -= MelodyLane.Steps; pass++; }
        var note = new MelodyLane.Note(Math.Round(step, 6), key, Math.Round(length, 6));
        _taken.Add((pass, note));
        return note;
    }

    /// <summary>Keys still down when the recording ends, finished at <paramref name="position"/>.</summary>
    public List<MelodyLane.Note> ReleaseAll(double position)
    {
        var notes = new List<MelodyLane.Note>();
        for (int k = MelodyLane.LowestKey; k <= MelodyLane.HighestKey; k++)
            if (!double.IsNaN(_downAt[k]) && KeyUp(k, position) is { } n) notes.Add(n);
        return notes;
    }

    /// <summary>The notes of the latest pass that has any, taken out of the record (Ctrl+Z takes them back).</summary>
    public List<MelodyLane.Note> TakeLastPass()
    {
        if (_taken.Count == 0) return new();
        long last = _taken.Max(t => t.Pass);
        var notes = _taken.Where(t => t.Pass == last).Select(t => t.Note).ToList();
        _taken.RemoveAll(t => t.Pass == last);
        return notes;
    }

    public bool HasNotes => _taken.Count > 0;
}
