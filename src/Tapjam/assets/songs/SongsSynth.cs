using System.Numerics;
using static Tapjam.Assets.SongsInstruments;

namespace Tapjam.Assets;

/// <summary>
/// Renders a <see cref="SongPlan"/> into interleaved stereo samples: chords and melody first (they share a
/// ping-pong delay), then bass and drums, then the master level and the fade at the end, one stretch of the
/// song at a time.
/// </summary>
public static class SongsSynth
{
    public const int Rate = 44100;

    /// <summary>Loudness the songs are levelled to: about -17 dBFS RMS, under a piano played along.</summary>
    const float TargetRms = 0.14f;

    public static int FramesOf(SongPlan plan) => (int)Math.Ceiling(plan.LengthSeconds * Rate);

    /// <summary>The song as interleaved stereo samples.</summary>
    /// <param name="cacheNotes">False renders every note afresh instead of mixing copies (for comparison only).</param>
    public static float[] Render(SongPlan plan, bool cacheNotes = true)
    {
        var interleaved = new float[FramesOf(plan) * 2];
        int at = 0;
        RenderBlocks(plan, block => { block.CopyTo(interleaved.AsSpan(at)); at += block.Length; }, cacheNotes);
        return interleaved;
    }

    /// <summary>Frames rendered at a time: a whole number of the loudness measure's blocks.</summary>
    internal const int StretchFrames = 16 * LoudnessBlock;
    const int LoudnessBlock = 4096;
    /// <summary>Most frames handed on in one block.</summary>
    public const int BlockFrames = 8192;

    /// <summary>
    /// Renders the song and hands it on in interleaved stereo blocks of at most <see cref="BlockFrames"/>
    /// frames, in order. The song is mixed one stretch at a time, twice: once to measure its loudness, then
    /// levelled to it; memory holds the notes and one stretch, never the whole song.
    /// </summary>
    public static void RenderBlocks(SongPlan plan, Action<ReadOnlySpan<float>> write, bool cacheNotes = true)
        => RenderBlocks(plan, write, cacheNotes, StretchFrames);

    internal static void RenderBlocks(SongPlan plan, Action<ReadOnlySpan<float>> write, bool cacheNotes, int stretchFrames)
    {
        if (stretchFrames <= 0 || stretchFrames % LoudnessBlock != 0) throw new ArgumentOutOfRangeException(nameof(stretchFrames));
        var score = Score(plan, cacheNotes);
        int frames = FramesOf(plan);
        var buf = new StereoBuffer(stretchFrames);

        var loudness = new Loudness();
        var delay = score.NewDelay();
        for (int start = 0; start < frames; start += stretchFrames)
        {
            buf.MoveTo(start, Math.Min(stretchFrames, frames - start));
            score.MixInto(buf, delay);
            loudness.Add(buf);
        }
        float rms = (float)Math.Sqrt(loudness.Energy() / Math.Max(1, 2 * frames));
        float gain = rms > 1e-6f ? TargetRms / rms : 1f;

        delay = score.NewDelay();
        var block = new float[2 * BlockFrames];
        for (int start = 0; start < frames; start += stretchFrames)
        {
            buf.MoveTo(start, Math.Min(stretchFrames, frames - start));
            score.MixInto(buf, delay);
            Master(buf, frames, gain);
            for (int f = 0; f < buf.Frames; f += BlockFrames)
            {
                int n = Math.Min(BlockFrames, buf.Frames - f);
                buf.Interleave(f, block.AsSpan(0, 2 * n));
                write(block.AsSpan(0, 2 * n));
            }
        }
    }

    /// <summary>Everything a song plays, placed in time: chords and melody (which share a ping-pong delay),
    /// the bass and the drum hits.</summary>
    sealed class SongScore(SongPlan plan, NoteMixer upper, NoteMixer bass, List<Hit> drums)
    {
        public PingPong NewDelay() => new((int)Math.Round(plan.StepSeconds * 3 * Rate), feedback: 0.32f, wet: 0.24f);

        /// <summary>Mixes the stretch of the song <paramref name="buf"/> holds; stretches come in order, each
        /// through the same <paramref name="delay"/>.</summary>
        public void MixInto(StereoBuffer buf, PingPong delay)
        {
            upper.MixInto(buf);
            delay.Process(buf);
            bass.MixInto(buf);
            foreach (var hit in drums) if (hit.Start < buf.Offset + buf.Frames && hit.Start + hit.Shot.Length > buf.Offset) hit.MixInto(buf);
        }
    }

    static SongScore Score(SongPlan plan, bool cacheNotes)
    {
        var noise = new Noise((uint)plan.Seed * 2654435761u);
        var chords = new SongChord[plan.Chords.Length];
        for (int i = 0; i < chords.Length; i++) chords[i] = SongChord.Parse(plan.Chords[i]);

        var upper = new NoteMixer(Rate, cacheNotes);
        RenderChords(plan, chords, noise, upper);
        RenderMelody(plan, chords, noise, upper);
        var bass = new NoteMixer(Rate, cacheNotes);
        RenderBass(plan, chords, noise, bass);
        var drums = new List<Hit>();
        RenderDrums(plan, drums, noise);
        return new SongScore(plan, upper, bass, drums);
    }

    /// <summary>Start time of a step of a bar, with the swing of every second step.</summary>
    static double StepTime(SongPlan plan, int bar, int step)
        => bar * plan.BarSeconds + (step + (step % 2 == 1 ? plan.Swing : 0)) * plan.StepSeconds;

    /// <summary>Steps a note that starts at <paramref name="step"/> lasts: itself and the holds ('-') after it.</summary>
    static int Length(string pattern, int step)
    {
        int n = 1;
        while (step + n < pattern.Length && pattern[step + n] == '-') n++;
        return n;
    }

    static SongSection SectionOf(SongPlan plan, int bar)
    {
        foreach (var s in plan.Form) { if (bar < s.Bars) return s; bar -= s.Bars; }
        return new SongSection(1, "");
    }

    static int NearestOctave(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

    static void RenderChords(SongPlan plan, SongChord[] chords, Noise noise, NoteMixer notes)
    {
        int bars = plan.TotalBars;
        var voicing = new List<int>();
        for (int bar = 0; bar <= bars; bar++)
        {
            bool closing = bar == bars;
            var section = SectionOf(plan, bar);
            if (!closing && !section.Has('C')) continue;
            var chord = closing ? chords[0] : chords[bar % chords.Length];
            Voice(chord, voicing);
            float count = MathF.Sqrt(voicing.Count);
            if (closing)
            {
                // The closing chord rings into the tail.
                foreach (var m in voicing) notes.Note(bar * plan.BarSeconds, plan.BarSeconds + 1.2, m, plan.ChordPatch, plan.ChordLevel * 0.9f / count, Spread(m));
                continue;
            }
            var comp = plan.Comp;
            for (int step = 0; step < comp.Length; step++)
            {
                char c = comp[step];
                if (c != 'X' && c != 'x') continue;
                float vel = (c == 'X' ? 1f : 0.7f) * (0.92f + 0.08f * noise.NextTop24());
                double hold = Length(comp, step) * plan.StepSeconds * 0.92;
                double t = StepTime(plan, bar, step);
                for (int k = 0; k < voicing.Count; k++)
                {
                    // A light strum: the notes of a chord start a few milliseconds apart.
                    double strum = plan.ChordPatch == SongPatch.Pluck ? k * 0.012 : k * 0.003;
                    notes.Note(t + strum, hold, voicing[k], plan.ChordPatch, plan.ChordLevel * vel / count, Spread(voicing[k]));
                }
            }
        }
    }

    /// <summary>Chord tones placed between G3 and F#4, so that successive chords move smoothly.</summary>
    static void Voice(SongChord chord, List<int> into)
    {
        into.Clear();
        foreach (var iv in chord.Intervals) into.Add(NearestOctave((chord.Root + iv) % 12, 55));
        into.Sort();
    }

    static float Spread(double midi) => (float)Math.Clamp((midi - 61) / 14.0, -0.6, 0.6);

    static void RenderBass(SongPlan plan, SongChord[] chords, Noise noise, NoteMixer notes)
    {
        int bars = plan.TotalBars;
        var bass = plan.Bass;
        for (int bar = 0; bar <= bars; bar++)
        {
            bool closing = bar == bars;
            if (!closing && !SectionOf(plan, bar).Has('B')) continue;
            var chord = closing ? chords[0] : chords[bar % chords.Length];
            int root = NearestOctave(chord.Root, 36);
            if (closing) { notes.Note(bar * plan.BarSeconds, plan.BarSeconds, root, SongPatch.Bass, plan.BassLevel, 0); continue; }
            var next = chords[(bar + 1) % chords.Length];
            for (int step = 0; step < bass.Length; step++)
            {
                char c = bass[step];
                if (c is '-' or '.') continue;
                int midi = c == 'A' ? NearestOctave(next.Root, 36) - 1 : root + chord.BassInterval(c);
                double hold = Length(bass, step) * plan.StepSeconds * 0.9;
                float vel = (step == 0 ? 1f : 0.85f) * (0.94f + 0.06f * noise.NextTop24());
                notes.Note(StepTime(plan, bar, step), hold, midi, SongPatch.Bass, plan.BassLevel * vel, 0);
            }
        }
    }

    static void RenderDrums(SongPlan plan, List<Hit> hits, Noise noise)
    {
        var kit = MakeDrums(Rate, (uint)plan.Seed);
        int bars = plan.TotalBars;
        float level = plan.DrumLevel;
        for (int bar = 0; bar <= bars; bar++)
        {
            if (bar == bars)
            {
                // The ending: one kick under the closing chord and an open hat ringing over it.
                hits.Add(Hit.At(Rate, kit[(int)Drum.Kick], bar * plan.BarSeconds, level, 0));
                hits.Add(Hit.At(Rate, kit[(int)Drum.HatOpen], bar * plan.BarSeconds, level * 0.3f, 0.2f));
                continue;
            }
            var section = SectionOf(plan, bar);
            bool full = section.Has('D'), light = section.Has('d');
            if (!full && !light) continue;
            float l = full ? level : level * 0.6f;
            for (int step = 0; step < plan.StepsPerBar; step++)
            {
                double t = StepTime(plan, bar, step);
                float human = 0.9f + 0.1f * noise.NextTop24();
                Play(plan.Kick, step, Drum.Kick, 1f, 0);
                Play(plan.Hat, step, Drum.HatClosed, 0.28f, 0.25f);
                Play(plan.Shaker, step, Drum.Shaker, 0.16f, -0.3f);
                if (!full) continue;
                Play(plan.Snare, step, Drum.Snare, 0.6f, -0.05f);
                Play(plan.Rim, step, Drum.Rim, 0.3f, -0.2f);

                void Play(string pattern, int s, Drum drum, float gain, float pan)
                {
                    if (s >= pattern.Length) return;
                    char c = pattern[s];
                    if (c == '.') return;
                    var shot = drum == Drum.HatClosed && c == 'O' ? kit[(int)Drum.HatOpen] : kit[(int)drum];
                    float v = c == 'o' ? 0.55f : 1f;
                    hits.Add(Hit.At(Rate, shot, t, l * gain * v * human, pan));
                }
            }
        }
    }

    /// <summary>
    /// The tune: a two-bar motif on the song's pentatonic scale, repeated through each eight-bar phrase
    /// (A A' B A'') with its notes drawn to chord tones on the beats; each phrase ends on the tonic.
    /// </summary>
    static void RenderMelody(SongPlan plan, SongChord[] chords, Noise noise, NoteMixer notes)
    {
        int[] scale = plan.Minor ? new[] { 0, 3, 5, 7, 10 } : new[] { 0, 2, 4, 7, 9 };
        var rhythm = plan.MelodyRhythm;
        int spb = plan.StepsPerBar;
        var rng = new Noise((uint)(plan.Seed * 7919 + 13));
        var motifA = Contour(rhythm, rng);
        var motifB = Contour(rhythm, rng);
        int bars = plan.TotalBars;
        int phraseBar = 0;
        for (int bar = 0; bar < bars; bar += 2)
        {
            var section = SectionOf(plan, bar);
            if (!section.Has('M')) { phraseBar = 0; continue; }
            int rep = (phraseBar / 2) % 4;
            phraseBar += 2;
            var contour = rep == 2 ? motifB : motifA;
            int degree = 7 + (rep == 1 ? 1 : 0); // scale degrees above the tonic's octave: about C5 to A5
            int k = 0;
            for (int i = 0; i < rhythm.Length; i++)
            {
                if (rhythm[i] != 'x') continue;
                degree += contour[k++];
                int b = bar + i / spb, step = i % spb;
                if (b >= bars) break;
                var chord = chords[b % chords.Length];
                int midi = DegreeToMidi(plan.Tonic, scale, degree);
                bool lastOfPhrase = rep == 3 && k == contour.Length;
                if (lastOfPhrase) midi = NearestTo(midi, m => (m - plan.Tonic) % 12 == 0);
                else if (step % plan.StepsPerBeat == 0) midi = NearestTo(midi, chord.Contains);
                double hold = Length(rhythm, i) * plan.StepSeconds * 0.85;
                float vel = (step == 0 ? 1f : 0.85f) * (0.9f + 0.1f * noise.NextTop24());
                notes.Note(StepTime(plan, b, step) + 0.004 * noise.NextTop24(), hold, midi, plan.LeadPatch, plan.LeadLevel * vel, 0.15f);
            }
        }
    }

    /// <summary>Steps between the motif's notes, in scale degrees: mostly small, turning back at the edges.</summary>
    static int[] Contour(string rhythm, Noise rng)
    {
        int n = 0;
        foreach (var c in rhythm) if (c == 'x') n++;
        var steps = new int[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            int s = (int)Math.Floor(rng.NextUnitTop24() * 5) - 2; // -2..2
            if (at + s > 3 || at + s < -3) s = -s;
            at += s;
            steps[i] = i == 0 ? 0 : s;
        }
        return steps;
    }

    static int DegreeToMidi(int tonic, int[] scale, int degree)
    {
        int octave = (int)Math.Floor(degree / (double)scale.Length);
        int d = degree - octave * scale.Length;
        return 48 + tonic + 12 * octave + scale[d];
    }

    static int NearestTo(int midi, Func<int, bool> fits)
    {
        for (int d = 0; d < 7; d++)
        {
            if (fits(midi - d)) return midi - d;
            if (fits(midi + d)) return midi + d;
        }
        return midi;
    }

    /// <summary>A ping-pong delay that runs on from one stretch of the song to the next.</summary>
    sealed class PingPong(int delay, float feedback, float wet)
    {
        readonly float[] _left = new float[Math.Max(1, delay)], _right = new float[Math.Max(1, delay)];
        int _pos;

        public void Process(StereoBuffer buf)
        {
            if (delay <= 0) return;
            float[] l = buf.Left, r = buf.Right;
            for (int i = 0; i < buf.Frames; i++)
            {
                float inL = l[i], inR = r[i];
                float dl = _left[_pos], dr = _right[_pos];
                _left[_pos] = 0.5f * (inL + inR) + dr * feedback;
                _right[_pos] = dl * feedback;
                l[i] = inL + dl * wet;
                r[i] = inR + dr * wet;
                if (++_pos == delay) _pos = 0;
            }
        }
    }

    /// <summary>
    /// The sum of the squares of both channels of the whole song, gathered stretch by stretch: each
    /// channel in blocks of <see cref="LoudnessBlock"/> frames (so a float accumulator never grows large
    /// enough to lose precision), the channels one after the other, left first.
    /// </summary>
    sealed class Loudness
    {
        readonly List<float> _left = new(), _right = new();
        readonly List<float> _leftTail = new(), _rightTail = new();

        public void Add(StereoBuffer buf)
        {
            Blocks(buf.Left.AsSpan(0, buf.Frames), _left, _leftTail);
            Blocks(buf.Right.AsSpan(0, buf.Frames), _right, _rightTail);
        }

        static void Blocks(ReadOnlySpan<float> s, List<float> sums, List<float> tail)
        {
            int n = Vector<float>.Count, i = 0;
            for (; i <= s.Length - LoudnessBlock; i += LoudnessBlock)
            {
                var acc = Vector<float>.Zero;
                for (int j = i; j < i + LoudnessBlock; j += n) { var v = new Vector<float>(s.Slice(j, n)); acc += v * v; }
                sums.Add(Vector.Sum(acc));
            }
            // Only the song's last stretch can end in part of a block.
            for (; i < s.Length; i++) tail.Add(s[i] * s[i]);
        }

        public double Energy()
        {
            double sum = 0;
            foreach (var b in _left) sum += b;
            foreach (var t in _leftTail) sum += t;
            foreach (var b in _right) sum += b;
            foreach (var t in _rightTail) sum += t;
            return sum;
        }
    }

    /// <summary>Levels a stretch of the song by <paramref name="gain"/> (to the target loudness), rounds off
    /// peaks softly and fades the start in and the ring-out away.</summary>
    static void Master(StereoBuffer buf, int frames, float gain)
    {
        int fadeIn = Rate / 100;
        int fadeOutStart = frames - (int)(SongPlan.TailSeconds * Rate);
        int first = buf.Offset, count = buf.Frames;
        foreach (var ch in new[] { buf.Left, buf.Right })
        {
            var s = ch.AsSpan(0, count);
            int n = Vector<float>.Count, i = 0;
            if (gain != 1f)
            {
                if (Vector.IsHardwareAccelerated)
                {
                    var vg = new Vector<float>(gain);
                    for (; i <= s.Length - n; i += n) (new Vector<float>(s.Slice(i, n)) * vg).CopyTo(s.Slice(i, n));
                }
                for (; i < s.Length; i++) s[i] *= gain;
            }
            for (int f = first; f < fadeIn && f < first + count; f++) s[f - first] *= (float)f / fadeIn;
            for (int f = Math.Max(first, Math.Max(0, fadeOutStart)); f < first + count; f++) s[f - first] *= 1 - (float)(f - fadeOutStart) / (frames - fadeOutStart);
            i = 0;
            var limit = new Vector<float>(0.8f);
            if (Vector.IsHardwareAccelerated)
                for (; i <= count - n; i += n)
                    if (Vector.GreaterThanAny(Vector.Abs(new Vector<float>(s.Slice(i, n))), limit))
                        for (int j = i; j < i + n; j++) s[j] = SoftClip(s[j]);
            for (; i < count; i++) s[i] = SoftClip(s[i]);
        }
    }

    /// <summary>Unchanged up to 0.8; above it bends smoothly towards 1, so nothing ever clips hard.</summary>
    static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0 ? -y : y;
    }
}
