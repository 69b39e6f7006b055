using Tapjam.Sequencer;

namespace Tapjam.Export;

/// <summary>
/// The melody lane in a rendered loop: every note on every pass, on voices of the render's own mixer, each
/// starting on its exact sample (its step on the straight grid, round(step × 30 / tempo × rate)) and let go
/// at the block where its length ends. The instrument is the piano's own clip, transposed per key as the
/// piano does, at the piano's level for it times the lane's volume.
/// </summary>
internal sealed class MelodyRender
{
    static int[] RootToA4 => MelodyManager.RootToA4;
    static float[] Level => MelodyManager.Level;
    const int Polyphony = 24;

    readonly List<(long Frame, bool On, int Voice, float Pitch)> _events = new();
    readonly Voice[] _voices;
    int _next;

    MelodyRender(Voice[] voices) => _voices = voices;

    /// <summary>Null when the loop has no melody to play (none, muted, empty, or no instrument sound).</summary>
    public static MelodyRender? Create(Mixer mixer, LoopSnapshot loop, int passes, int rate)
    {
        var lane = loop.Melody;
        var clip = loop.MelodyClip;
        if (lane is null || clip is null || lane.Mute || lane.Notes.Count == 0) return null;
        int instrument = Math.Clamp(lane.Instrument, 0, RootToA4.Length - 1);
        // Keys above the clip's own note play it faster: with its lowered copies in place from the start.
        clip.EnsureOctaves();
        var voices = new Voice[Polyphony];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = mixer.CreateVoice();
            voices[i].Clip = clip;
            voices[i].Volume = Level[instrument] * lane.Volume;
        }
        var render = new MelodyRender(voices);
        long lanePasses = loop.SequenceSteps * passes / MelodyLane.Steps;
        var free = new long[Polyphony];
        var notes = lane.Notes.OrderBy(n => n.Step).ToArray();
        int round = 0;
        for (long p = 0; p < lanePasses; p++)
            foreach (var n in notes)
            {
                double start = p * MelodyLane.Steps + n.Step;
                long on = FrameOf(start, loop.Tempo, rate), off = Math.Max(on + 1, FrameOf(start + n.Length, loop.Tempo, rate));
                // A voice whose last note has ended, else the one that ends first.
                int v = -1;
                for (int k = 0; k < Polyphony && v < 0; k++)
                    if (free[(round + k) % Polyphony] <= on) v = (round + k) % Polyphony;
                if (v < 0) v = Array.IndexOf(free, free.Min());
                round = v + 1;
                free[v] = off;
                float pitch = MathF.Pow(2f, (n.Key - MelodyLane.A4 + RootToA4[instrument]) / 12f);
                render._events.Add((on, true, v, pitch));
                render._events.Add((off, false, v, 0));
            }
        // Offs before ons on the same frame, so a voice taken again at once is let go first.
        render._events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.On.CompareTo(b.On));
        return render;
    }

    /// <summary>Where a step (a fraction too) of the loop begins: round(step × 30 / tempo × rate).</summary>
    public static long FrameOf(double step, int tempo, int rate) => (long)Math.Round(step * 30.0 * rate / tempo, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Hands the notes to their voices before block <paramref name="pos"/> is rendered: starts up to
    /// <paramref name="ahead"/> frames past the block (each placed on its own sample), releases that fall in it.
    /// </summary>
    public void Schedule(long pos, int block, int ahead, int rate)
    {
        while (_next < _events.Count)
        {
            var e = _events[_next];
            if (e.On ? e.Frame >= pos + block + ahead : e.Frame >= pos + block) break;
            var voice = _voices[e.Voice];
            if (e.On)
            {
                voice.Pitch = e.Pitch;
                voice.PlayScheduled(e.Frame / (double)rate);
            }
            else voice.Stop();
            _next++;
        }
    }

    public bool Done => _next >= _events.Count;
}
