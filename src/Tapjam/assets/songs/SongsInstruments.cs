
namespace Tapjam.Assets;

/// <summary>
/// The instruments of the built-in songs: band-limited wavetable oscillators with an envelope and a
/// one-pole low-pass, and their own drum kit of one-shots, all from the building blocks in synth/.
/// Everything adds into a <see cref="StereoBuffer"/>.
/// </summary>
static class SongsInstruments
{
    static readonly float[] Sine = Wavetable.Of(1);
    static readonly float[] SoftSaw = Wavetable.Of(1, 1 / 2f, 1 / 3f, 1 / 4f, 1 / 5f, 1 / 6f, 1 / 7f, 1 / 8f, 1 / 9f, 1 / 10f, 1 / 11f, 1 / 12f, 1 / 13f, 1 / 14f);
    static readonly float[] Square = Wavetable.Of(1, 0, 1 / 3f, 0, 1 / 5f, 0, 1 / 7f, 0, 1 / 9f, 0, 1 / 11f, 0, 1 / 13f);
    static readonly float[] Drawbars = Wavetable.Of(1, 0.55f, 0.35f, 0.25f, 0, 0.12f, 0, 0.08f);
    static readonly float[] Tine = Wavetable.Of(1, 0.3f, 0.08f);
    static readonly float[] Breath = Wavetable.Of(1, 0.15f, 0.05f);

    /// <summary>How a patch sounds: its wavetable, envelope, filter and extras.</summary>
    sealed record Patch(float[] Table, float Attack, float Decay, float Sustain, float Release,
                        float CutoffStart, float CutoffEnd, float CutoffDecay,
                        float DetuneCents = 0, float TineLevel = 0, float TineRatio = 0, float TineDecay = 0.1f,
                        float VibratoDepth = 0, float TremoloDepth = 0, float Gain = 1);

    static readonly Dictionary<SongPatch, Patch> Patches = new()
    {
        [SongPatch.EPiano] = new(Tine, 0.004f, 1.4f, 0.25f, 0.25f, 5000, 1800, 0.6f, TineLevel: 0.25f, TineRatio: 4, TineDecay: 0.12f),
        [SongPatch.Pad] = new(SoftSaw, 0.35f, 1.5f, 0.75f, 0.5f, 2200, 1200, 1.5f, DetuneCents: 7, Gain: 0.6f),
        [SongPatch.Pluck] = new(SoftSaw, 0.003f, 0.9f, 0.0f, 0.12f, 4200, 500, 0.18f, Gain: 0.9f),
        [SongPatch.Organ] = new(Drawbars, 0.01f, 0.5f, 0.8f, 0.08f, 3500, 3000, 1f, TremoloDepth: 0.12f, Gain: 0.6f),
        [SongPatch.Bell] = new(Sine, 0.003f, 0.9f, 0.2f, 0.4f, 9000, 9000, 1f, TineLevel: 0.35f, TineRatio: 3, TineDecay: 0.25f),
        [SongPatch.Flute] = new(Breath, 0.06f, 0.6f, 0.8f, 0.15f, 6000, 6000, 1f, VibratoDepth: 0.004f),
        [SongPatch.SquareLead] = new(Square, 0.01f, 0.4f, 0.6f, 0.18f, 3200, 1400, 0.3f, VibratoDepth: 0.003f, Gain: 0.55f),
        [SongPatch.Bass] = new(SoftSaw, 0.004f, 0.35f, 0.7f, 0.06f, 900, 350, 0.12f),
    };

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// One note at unit gain, mono: <paramref name="holdFrames"/> held, then its release down to -60 dB.
    /// Songs repeat their notes, so a render keeps these in a <see cref="NoteCache"/> and only mixes copies.
    /// </summary>
    public static float[] RenderNote(int rate, int holdFrames, int midi, SongPatch patchKind)
    {
        var p = Patches[patchKind];
        holdFrames = Math.Max(1, holdFrames);
        int relFrames = (int)(p.Release * 6.9f * rate);
        var o = new float[holdFrames + relFrames];

        double hz = MidiToHz(midi);
        float inc = (float)(hz / rate);
        float inc2 = p.DetuneCents != 0 ? (float)(hz * Math.Pow(2, p.DetuneCents / 1200.0) / rate) : 0;
        float tineInc = (float)(hz * p.TineRatio / rate);
        float phase = 0, phase2 = 0.37f, tinePhase = 0;
        float attackStep = 1f / Math.Max(1, p.Attack * rate);
        float decayMul = MathF.Exp(-1f / (p.Decay * rate));
        float relMul = MathF.Exp(-1f / (p.Release * rate));
        float cutMul = MathF.Exp(-1f / (p.CutoffDecay * rate));
        float tineMul = MathF.Exp(-1f / (p.TineDecay * rate));
        float cutState = 1, decState = 1, tineEnv = p.TineLevel, attackLevel = 0, relLevel = p.Gain, level, lp = 0;
        float twoPiOverRate = (float)(2 * Math.PI / rate);
        float[] table = p.Table;
        bool modulated = p.VibratoDepth > 0 || p.TremoloDepth > 0;
        float vib = 1, trem = 1;

        for (int n = 0; n < o.Length; n++)
        {
            if (modulated && (n & 31) == 0)
            {
                double t = (double)n / rate;
                // Vibrato fades in after the attack, as a player would add it.
                float depth = p.VibratoDepth * (float)Math.Min(1, t / 0.4);
                vib = 1 + depth * (float)Math.Sin(2 * Math.PI * 5.2 * t);
                trem = 1 - p.TremoloDepth * (0.5f + 0.5f * (float)Math.Sin(2 * Math.PI * 6.5 * t));
            }
            float v = Wavetable.Lookup(table, phase);
            phase += inc * vib; if (phase >= 1) phase -= 1;
            if (inc2 != 0) { v = 0.5f * (v + Wavetable.Lookup(table, phase2)); phase2 += inc2 * vib; if (phase2 >= 1) phase2 -= 1; }
            if (tineEnv > 1e-4f) { v += tineEnv * Wavetable.Lookup(Sine, tinePhase); tinePhase += tineInc; if (tinePhase >= 1) tinePhase -= 1; tineEnv *= tineMul; }

            float cutoff = p.CutoffEnd + (p.CutoffStart - p.CutoffEnd) * cutState;
            cutState *= cutMul;
            lp += MathF.Min(1f, cutoff * twoPiOverRate) * (v - lp);

            if (attackLevel < 1) { attackLevel = MathF.Min(1, attackLevel + attackStep); level = attackLevel; }
            else { level = p.Sustain + (1 - p.Sustain) * decState; decState *= decayMul; }
            if (n >= holdFrames) relLevel *= relMul;
            o[n] = lp * level * relLevel * trem;
        }
        return o;
    }

    /// <summary>
    /// Collects a song's notes and mixes them. Each distinct note (patch, pitch, held length) is rendered
    /// once and mixed as copies. A note struck again on the same pitch ends the ringing one with a short
    /// fade, as a key played again does, which keeps the chords clear and the mixing short.
    /// </summary>
    /// <param name="keep">False renders every note afresh (the benchmark's baseline).</param>
    public sealed class NoteMixer(int rate, bool keep = true)
    {
        readonly Dictionary<(SongPatch, int, int), float[]> _notes = new();
        readonly List<Scheduled> _pending = new();
        readonly int _fade = rate / 100;

        readonly record struct Scheduled(SongPatch Patch, int Midi, int Start, float[] Samples, float Left, float Right);

        public void Note(double start, double hold, int midi, SongPatch patch, float gain, float pan)
        {
            // Held lengths are rounded to 5 ms so the repeats of a pattern share their notes.
            int holdFrames = Math.Max(1, (int)Math.Round(hold * 200) * rate / 200);
            var key = (patch, midi, holdFrames);
            if (!_notes.TryGetValue(key, out var note))
            {
                note = RenderNote(rate, holdFrames, midi, patch);
                if (keep) _notes[key] = note;
            }
            double a = (pan + 1) * Math.PI / 4;
            _pending.Add(new Scheduled(patch, midi, Math.Max(0, (int)Math.Round(start * rate)), note, gain * (float)Math.Cos(a), gain * (float)Math.Sin(a)));
        }

        bool _sealed;

        /// <summary>Adds the notes that sound within <paramref name="buf"/>'s stretch of the song to it; the
        /// notes are kept, for the next stretch.</summary>
        public void MixInto(StereoBuffer buf)
        {
            if (!_sealed)
            {
                _pending.Sort((x, y) => x.Patch != y.Patch ? x.Patch.CompareTo(y.Patch) : x.Midi != y.Midi ? x.Midi.CompareTo(y.Midi) : x.Start.CompareTo(y.Start));
                _sealed = true;
            }
            int from = buf.Offset, to = buf.Offset + buf.Frames;
            for (int k = 0; k < _pending.Count; k++)
            {
                var e = _pending[k];
                int length = e.Samples.Length;
                if (e.Start >= to || e.Start + length <= from) continue;
                if (k + 1 < _pending.Count && _pending[k + 1] is var next && next.Patch == e.Patch && next.Midi == e.Midi && next.Start < e.Start + length)
                {
                    // Struck again: plain up to the new strike, then a short fade under it.
                    int plain = next.Start - e.Start;
                    buf.Add(e.Samples, e.Start, plain, e.Left, e.Right);
                    buf.AddFadingOut(e.Samples, e.Start, plain, Math.Min(_fade, length - plain), e.Left, e.Right);
                }
                else buf.Add(e.Samples, e.Start, length, e.Left, e.Right);
            }
        }
    }

    // ---- drums ---------------------------------------------------------

    public enum Drum { Kick, Snare, HatClosed, HatOpen, Rim, Shaker }

    /// <summary>The drum one-shots at this rate, made once per song render (mono).</summary>
    public static float[][] MakeDrums(int rate, uint seed)
    {
        var noise = new Noise(seed);
        var kit = new float[6][];
        kit[(int)Drum.Kick] = Shot(rate, 0.4, (t, _) =>
        {
            // The pitch falls from about 155 Hz to 45 Hz; the phase is the integral of that frequency.
            double ph = 2 * Math.PI * (45 * t + 110 * 0.035 * (1 - Math.Exp(-t / 0.035)));
            return (float)(Math.Sin(ph) * Math.Exp(-t / 0.14) + (t < 0.004 ? 0.25 * noise.NextTop24() : 0));
        });
        var snareNoise = new HighPass(rate, 900);
        kit[(int)Drum.Snare] = Shot(rate, 0.3, (t, _) =>
            (float)(0.5 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.04) + 0.75 * snareNoise.Next(noise.NextTop24()) * Math.Exp(-t / 0.075)));
        var hatNoise = new HighPass(rate, 7000);
        kit[(int)Drum.HatClosed] = Shot(rate, 0.08, (t, _) => (float)(hatNoise.Next(noise.NextTop24()) * Math.Exp(-t / 0.014)));
        var openNoise = new HighPass(rate, 6500);
        kit[(int)Drum.HatOpen] = Shot(rate, 0.45, (t, _) => (float)(openNoise.Next(noise.NextTop24()) * Math.Exp(-t / 0.13)));
        kit[(int)Drum.Rim] = Shot(rate, 0.06, (t, _) =>
            (float)((0.6 * Math.Sin(2 * Math.PI * 1750 * t) + 0.4 * Math.Sin(2 * Math.PI * 820 * t) + 0.3 * noise.NextTop24()) * Math.Exp(-t / 0.009)));
        var shakerNoise = new HighPass(rate, 5000);
        kit[(int)Drum.Shaker] = Shot(rate, 0.1, (t, _) => (float)(shakerNoise.Next(noise.NextTop24()) * Math.Min(1, t / 0.008) * Math.Exp(-t / 0.03)));
        return kit;
    }

    static float[] Shot(int rate, double seconds, Func<double, int, float> sample)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = sample((double)i / rate, i);
        // A short fade at the end so no one-shot stops on a click.
        int fade = Math.Min(s.Length, rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= (float)i / fade;
        return s;
    }

    /// <summary>A drum one-shot placed in the song: its first frame and its gain per channel.</summary>
    public readonly record struct Hit(float[] Shot, int Start, float Left, float Right)
    {
        public static Hit At(int rate, float[] shot, double start, float gain, float pan)
        {
            double a = (pan + 1) * Math.PI / 4;
            return new Hit(shot, (int)Math.Round(start * rate), gain * (float)Math.Cos(a), gain * (float)Math.Sin(a));
        }

        public void MixInto(StereoBuffer buf) => buf.Add(Shot, Start, Shot.Length, Left, Right);
    }
}
