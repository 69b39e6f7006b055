using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tapjam.Platform.Audio.Clips;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>The audio thread's half of the mixer: applying commands and rendering blocks.</summary>
public sealed partial class Mixer
{
    /// <summary>Audio-thread state of one voice, or of a tail (a fading copy of a voice that was cut).</summary>
    struct VoiceState
    {
        public Clip? Clip;
        public double Position;      // in clip frames
        public bool Playing;         // a run is under way (its start may still be ahead)
        public bool Loop;
        public bool IsTail;
        public long StartFrame;      // output frame of a pending start (-1: none)
        public long FadeFrame;       // tails: output frame from which the tail ramps to silence
        public float Gain, Target, Pitch;
        public float Volume;         // the voice's own volume; Target is Volume × Level
        public float Level;          // the current run's level (an accented hit plays below full)
        public int Generation;
        public int Bus;
        public int Stalled;          // output frames a streamed clip has kept this voice waiting

        public void Reset()
        {
            this = default;
            StartFrame = -1;
            Pitch = 1;
            Gain = Target = Volume = Level = 1;
        }
    }

    readonly VoiceState[] _voices = new VoiceState[MaxVoices + MaxTails];
    readonly float _rampStep;
    long _framesRendered;
    long _blockStart;
    IOutputTap? _tap;
    Capture? _capture;
    int _activeVoices;
    int _faultPending;
    string? _faultText;

    // The last SpectrumSize samples of output channel 0 (a ring), for the spectrum.
    readonly float[] _history = new float[SpectrumSize];
    int _historyPos;

    /// <summary>Renders one block of interleaved stereo. Audio thread only; never throws.</summary>
    public void Render(Span<float> output)
    {
        AssertAudioThread();
        Timing.NoteBlock(_framesRendered, output.Length / 2);
        try
        {
            RenderBlock(output);
        }
        catch (Exception e)
        {
            output.Clear();
            if (_faultPending == 0) { _faultText = e.Message; Volatile.Write(ref _faultPending, 1); }
            Volatile.Write(ref _framesRendered, _framesRendered + output.Length / 2);
        }
    }

    /// <summary>Mono voices are summed here first (they sit in the middle) and spread to both sides once.</summary>
    readonly float[] _monoBus = new float[MaxChunk];
    const int MaxChunk = 1024;
    /// <summary>The captured bus of one chunk, interleaved stereo.</summary>
    readonly float[] _captureBuffer = new float[MaxChunk * 2];

    void RenderBlock(Span<float> output)
    {
        long blockStart = _framesRendered;
        _blockStart = blockStart;
        DrainCommands();
        output.Clear();
        int total = output.Length / 2;
        int active = 0;
        var capture = Volatile.Read(ref _capture);
        int captureBus = capture?.Bus ?? 0;
        for (int done = 0; done < total; done += MaxChunk)
        {
            int frames = Math.Min(MaxChunk, total - done);
            var chunk = output.Slice(done * 2, frames * 2);
            if (captureBus == 0) active = MixChunk(chunk, frames, blockStart + done, -1, -1);
            else
            {
                // The captured bus first, copied out before the other voices join it.
                active = MixChunk(chunk, frames, blockStart + done, captureBus, -1);
                var copy = _captureBuffer.AsSpan(0, frames * 2);
                chunk.CopyTo(copy);
                // The bus gets a limiter of its own, so a loud chord is recorded as it was heard, not clipped.
                if (!ReferenceEquals(capture, _limitedCapture)) { _limitedCapture = capture; _captureEnvelope = 0; _captureHold = 0; }
                SoftLimit(copy, ref _captureEnvelope, ref _captureHold);
                capture!.Tap.Write(copy);
                active += MixChunk(chunk, frames, blockStart + done, -1, captureBus);
            }
        }
        Volatile.Write(ref _activeVoices, active);
        SoftLimit(output);
        int hp = _historyPos;
        for (int i = 0; i < total; i++)
        {
            _history[hp] = output[i * 2];
            hp = (hp + 1) & (SpectrumSize - 1);
        }
        _historyPos = hp;
        Volatile.Read(ref _tap)?.Write(output);
        if (capture is not null && captureBus == 0) capture.Tap.Write(output);
        Volatile.Write(ref _framesRendered, blockStart + total);
    }

    /// <summary>Level above which the limiter turns the output down; a mix that stays below it passes unchanged.</summary>
    public const float LimitKnee = 0.9f;

    /// <summary>How fast the limiter gives the level back once the loud passage has passed (time constant).</summary>
    public const double LimitReleaseSeconds = 0.25;

    /// <summary>How long the limiter holds a peak before letting go: longer than the period of the lowest note
    /// (A0, 36 ms), so the gain does not wobble with the waveform.</summary>
    public const double LimitHoldSeconds = 0.05;

    // The limiter's envelope: the highest recent peak of either channel, held, then decaying at the release rate.
    float _limitEnvelope;
    float _limitRelease;
    int _limitHold;
    // The captured bus's own limiter, and the capture it belongs to.
    float _captureEnvelope;
    int _captureHold;
    Capture? _limitedCapture;

    /// <summary>
    /// Several loud voices together can sum past full scale, which the device would clip harshly. A peak
    /// limiter turns the whole mix down while it is that loud: the envelope takes each new peak at once,
    /// holds it and lets go slowly, so a ten-note chord is played quieter but keeps its waveform instead of
    /// being flattened. A peak of level e comes out at knee + room × (e − knee) / (e − knee + room): always
    /// under full scale, and rising with e however loud the mix, so even the rising edge of a new peak is
    /// never cut flat. Below the knee nothing changes (a single sound at -1 dBFS is untouched).
    /// </summary>
    void SoftLimit(Span<float> output) => SoftLimit(output, ref _limitEnvelope, ref _limitHold);

    void SoftLimit(Span<float> output, ref float envelope, ref int holdLeft)
    {
        const float room = 1f - LimitKnee;
        if (_limitRelease == 0) _limitRelease = (float)Math.Exp(-1.0 / (LimitReleaseSeconds * _rate));
        float env = envelope, release = _limitRelease;
        int hold = holdLeft, holdFrames = (int)(LimitHoldSeconds * _rate);
        for (int i = 0; i + 1 < output.Length; i += 2)
        {
            float l = output[i], r = output[i + 1];
            if (float.IsNaN(l)) l = 0;
            if (float.IsNaN(r)) r = 0;
            float peak = MathF.Min(MathF.Max(MathF.Abs(l), MathF.Abs(r)), 1e6f);
            if (peak >= env) { env = peak; hold = holdFrames; }
            else if (hold > 0) hold--;
            else env = MathF.Max(peak, env * release);
            if (env > LimitKnee)
            {
                float over = env - LimitKnee;
                float g = (LimitKnee + room * over / (over + room)) / env;
                l = Math.Clamp(l * g, -1f, 1f);
                r = Math.Clamp(r * g, -1f, 1f);
            }
            output[i] = l;
            output[i + 1] = r;
        }
        envelope = env;
        holdLeft = hold;
    }

    /// <summary>Adds the voices into the chunk: only those on <paramref name="onlyBus"/>, or all but those on
    /// <paramref name="skipBus"/> (-1: no such limit).</summary>
    int MixChunk(Span<float> output, int frames, long chunkStart, int onlyBus, int skipBus)
    {
        var mono = _monoBus.AsSpan(0, frames);
        mono.Clear();
        int active = 0;
        var voices = _voices;
        for (int s = 0; s < voices.Length; s++)
        {
            ref var v = ref voices[s];
            if (!v.Playing || v.Clip is null) continue;
            if ((onlyBus >= 0 && v.Bus != onlyBus) || v.Bus == skipBus) continue;
            active++;
            MixVoice(ref v, s, output, mono, frames, chunkStart);
        }
        ref float o = ref MemoryMarshal.GetReference(output);
        for (int i = 0; i < frames; i++)
        {
            float x = mono[i];
            Unsafe.Add(ref o, 2 * i) += x;
            Unsafe.Add(ref o, 2 * i + 1) += x;
        }
        return active;
    }

    void DrainCommands()
    {
        int r = _cmdRead;
        int w = Volatile.Read(ref _cmdWrite);
        while (r != w)
        {
            ref var c = ref _commands[r];
            if ((uint)c.Slot < MaxVoices) Apply(ref _voices[c.Slot], in c);
            c.Clip = null;
            r = (r + 1) & (CommandCapacity - 1);
        }
        Volatile.Write(ref _cmdRead, r);
    }

    /// <summary>True when the voice is sounding now (not paused, stopped, or waiting for its start).</summary>
    bool Audible(in VoiceState v) => v.Playing && v.Clip is not null && v.StartFrame < 0 && (v.Gain > 0 || v.Target > 0);

    void Apply(ref VoiceState v, in Command c)
    {
        long now = _blockStart;
        switch (c.Op)
        {
            case Op.SetClip:
                if (Audible(v)) StartTail(in v, now);
                v.Clip = c.Clip; v.Playing = false; v.Position = 0; v.StartFrame = -1;
                break;
            case Op.Play:
                {
                    if (v.Clip is null) break;
                    long start = c.Frame > now ? c.Frame : -1;
                    // What is sounding fades out while the new run begins on its own sample, or, asked so,
                    // fades out to end just before it.
                    if (Audible(v)) StartTail(in v, start < 0 ? now : c.FadeBefore ? Math.Max(now, start - FadeBeforeFrames) : start);
                    if (c.Value >= 0) v.Position = c.Value * v.Clip.Rate;
                    v.Playing = true;
                    v.StartFrame = start;
                    v.Generation = c.Generation;
                    if (c.Level >= 0) { v.Level = c.Level; v.Target = v.Volume * v.Level; }
                    // From the clip's start the clip's own attack is kept exactly; from inside it, a ramp in.
                    v.Gain = v.Position <= 0 ? v.Target : 0;
                    break;
                }
            case Op.Pause:
                if (Audible(v)) StartTail(in v, now);
                v.Playing = false; v.StartFrame = -1;
                break;
            case Op.Stop:
                if (Audible(v)) StartTail(in v, now);
                v.Playing = false; v.Position = 0; v.StartFrame = -1;
                break;
            case Op.Seek:
                if (v.Clip is null) break;
                if (Audible(v)) { StartTail(in v, now); v.Gain = 0; }
                v.Position = c.Value * v.Clip.Rate;
                break;
            case Op.Volume:
                v.Volume = (float)c.Value;
                v.Target = v.Volume * v.Level;
                if (c.Frame == 1 || !v.Playing) v.Gain = v.Target;
                break;
            case Op.Pitch:
                v.Pitch = (float)c.Value;
                break;
            case Op.Loop:
                v.Loop = c.Value != 0;
                break;
            case Op.Bus:
                v.Bus = (int)c.Value;
                break;
            case Op.Free:
                if (Audible(v)) StartTail(in v, now);
                v.Reset();
                break;
        }
    }

    /// <summary>Frames of a fade that must be over before a new start: the ramp, and two for rounding.</summary>
    int FadeBeforeFrames => (int)Math.Ceiling(_rate * RampSeconds) + 2;

    /// <summary>Hands a copy of a sounding voice to a free tail, which fades it out from <paramref name="fadeFrame"/>.
    /// With every tail busy the sound is cut.</summary>
    void StartTail(in VoiceState v, long fadeFrame)
    {
        for (int t = MaxVoices; t < _voices.Length; t++)
        {
            ref var tail = ref _voices[t];
            if (tail.Playing) continue;
            tail = v;
            tail.IsTail = true;
            tail.StartFrame = -1;
            tail.FadeFrame = fadeFrame;
            return;
        }
    }

    /// <summary>Adds a voice's frames of this chunk: runs of plain samples inside the clip, frame by frame near
    /// its ends and while the gain ramps; at its end the run ends, loops or (a tail) fades out.</summary>
    // Not inlined into the loop over the voices, whose registers its sample loop would have to share.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void MixVoice(ref VoiceState v, int slot, Span<float> output, Span<float> mono, int frames, long blockStart)
    {
        if (!TakeStart(ref v, frames, blockStart, out int first)) return;
        var clip = v.Clip!;
        int ch = clip.Channels;
        double step = v.Pitch * (double)clip.Rate / _rate;
        if (!SourceSamples(ref v, slot, clip, frames - first, step, out var data, out int len, out long windowAt)) return;
        double pos = v.Position - windowAt;
        double scale = PickOctave(clip, ref data, ref len, ref pos, ref step);
        float gain = v.Gain, target = v.Target, ramp = _rampStep;
        bool loop = v.Loop && !clip.IsStreamed;
        int fadeAt = v.IsTail ? FadeStart(v.FadeFrame - blockStart, first, frames) : int.MaxValue;
        ref float d = ref MemoryMarshal.GetArrayDataReference(data);
        ref float o = ref MemoryMarshal.GetReference(output);
        ref float m = ref MemoryMarshal.GetReference(mono);
        int i = first;
        while (i < frames)
        {
            if (pos >= len)
            {
                if (loop) pos -= len * Math.Floor(pos / len);
                // A looping streamed clip starts over from its first frame, which the ring fetches anew.
                else if (v.Loop && !v.IsTail && len > 0) { v.Position = 0; v.Gain = 0; return; }
                else { v.Gain = gain; End(ref v, slot); return; }
            }
            if (i >= fadeAt)
            {
                target = 0;
                if (gain <= 0) { End(ref v, slot); return; }
            }
            // Inside the clip at a steady gain: a run of samples with no checks at all.
            if (gain == target && pos >= 1 && pos < len - 3)
            {
                int n = Math.Min(Math.Min(frames, fadeAt) - i, (int)((len - 3 - pos) / step) + 1);
                if (n > 0)
                {
                    pos = ch == 1 ? Run(ref d, ref Unsafe.Add(ref m, i), n, pos, step, gain)
                                  : RunMulti(ref d, ch, ref Unsafe.Add(ref o, 2 * i), n, pos, step, gain);
                    i += n;
                    continue;
                }
            }
            if (gain != target) gain = gain < target ? MathF.Min(target, gain + ramp) : MathF.Max(target, gain - ramp);
            AddEdgeFrame(data, ch, len, loop, pos, gain, ref Unsafe.Add(ref m, i), ref Unsafe.Add(ref o, i * 2));
            pos += step;
            i++;
        }
        v.Position = pos / scale + windowAt;
        v.Gain = gain;
    }

    /// <summary>A pending start: false while it lies beyond this chunk. Else the voice plays from
    /// <paramref name="first"/>, its exact sample in the chunk (0 when it is already under way).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TakeStart(ref VoiceState v, int frames, long chunkStart, out int first)
    {
        first = 0;
        if (v.StartFrame < 0) return true;
        long offset = v.StartFrame - chunkStart;
        if (offset >= frames) return false;
        if (offset > 0) first = (int)offset;
        v.StartFrame = -1;
        return true;
    }

    /// <summary>
    /// The samples a voice reads in this chunk: the clip's own, or for a streamed clip a window of the frames it
    /// needs, copied out of its ring (positions inside the window are relative to <paramref name="windowAt"/>, its
    /// first frame). False when there is nothing to play now: the run has ended, or the stream is not there yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool SourceSamples(ref VoiceState v, int slot, Clip clip, int frames, double step, out float[] data, out int len, out long windowAt)
    {
        data = clip.Samples;
        len = clip.Frames;
        windowAt = 0;
        if (!clip.IsStreamed)
        {
            if (len != 0 && data.Length >= (long)len * clip.Channels) return true;
            End(ref v, slot);
            return false;
        }
        if (!StreamWindow(in v, clip, frames, step, out windowAt, out len))
        {
            // Not there yet: the voice waits on its sample. A file that has given nothing for this long
            // (a decoder gone astray, a disk that stopped answering) ends the run, so the player moves on.
            v.Stalled += frames;
            if (v.IsTail || v.Stalled > StreamStallSeconds * _rate) { v.Stalled = 0; End(ref v, slot); }
            return false;
        }
        v.Stalled = 0;
        data = _streamWindow;
        return true;
    }

    /// <summary>
    /// Faster than the device's rate: reads the octave copy whose content survives the speed-up without folding
    /// over (2^level at least the step), and returns its scale (1: the clip itself). Positions are kept in the
    /// clip's own frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double PickOctave(Clip clip, ref float[] data, ref int len, ref double pos, ref double step)
    {
        var octaves = step > 1.0001 ? clip.Octaves : null;
        if (octaves is null) return 1;
        int level = Math.Min(octaves.Levels, (int)Math.Ceiling(Math.Log2(step) - 1e-9));
        if (level <= 0) return 1;
        double scale = 1.0 / (1 << level);
        data = octaves.Data[level];
        len = octaves.Frames[level];
        pos *= scale;
        step *= scale;
        return scale;
    }

    /// <summary>The frame of the chunk from which a tail fades out (<paramref name="fadeFrame"/> is relative to the
    /// chunk; a fade already under way goes on from the first frame played); int.MaxValue when it is later.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FadeStart(long fadeFrame, int first, int frames)
        => fadeFrame <= first ? first : fadeFrame >= frames ? int.MaxValue : (int)fadeFrame;

    /// <summary>One frame near the clip's ends or under a changing gain: every tap is checked against the ends
    /// (silence outside, or the other end when looping). A mono clip goes to the mono bus, others left and right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddEdgeFrame(float[] data, int ch, int len, bool loop, double pos, float gain, ref float mono, ref float stereo)
    {
        int i0 = (int)pos;
        float frac = (float)(pos - i0);
        float l = Hermite(At(data, ch, len, i0 - 1, 0, loop), At(data, ch, len, i0, 0, loop),
                          At(data, ch, len, i0 + 1, 0, loop), At(data, ch, len, i0 + 2, 0, loop), frac);
        if (ch == 1) { mono += l * gain; return; }
        float r = Hermite(At(data, ch, len, i0 - 1, 1, loop), At(data, ch, len, i0, 1, loop),
                          At(data, ch, len, i0 + 1, 1, loop), At(data, ch, len, i0 + 2, 1, loop), frac);
        stereo += l * gain;
        Unsafe.Add(ref stereo, 1) += r * gain;
    }

    /// <summary>Longest a voice waits on a streamed clip's samples before its run ends.</summary>
    public const int StreamStallSeconds = 10;

    /// <summary>Longest step (pitch × rate ratio) and most channels a streamed clip is played with.</summary>
    const int MaxStreamStep = 8, MaxStreamChannels = 8;
    readonly float[] _streamWindow = new float[(MaxChunk * MaxStreamStep + 8) * MaxStreamChannels];

    /// <summary>
    /// Copies the frames a chunk of <paramref name="frames"/> output frames reads (one before the position for
    /// the interpolation, a few after) from a streamed clip's ring into <see cref="_streamWindow"/>. False when they
    /// are not in the ring yet, or the clip is played faster than a window holds.
    /// </summary>
    bool StreamWindow(in VoiceState v, Clip clip, int frames, double step, out long windowAt, out int len)
    {
        windowAt = 0;
        len = 0;
        var stream = clip.Stream;
        int ch = clip.Channels;
        if (stream is null || step > MaxStreamStep || ch > MaxStreamChannels) return false;
        long end = stream.EndFrame;
        windowAt = Math.Max(0, (long)Math.Floor(v.Position) - 1);
        if (windowAt >= end) { len = (int)Math.Max(0, end - windowAt); return true; }
        int need = (int)Math.Min((long)Math.Ceiling(frames * step) + 5, end - windowAt);
        if (!stream.TryRead(windowAt, need, _streamWindow.AsSpan(0, need * ch), mayRequest: !v.IsTail)) return false;
        len = (int)(Math.Min(stream.EndFrame, end) - windowAt);
        return true;
    }

    const double FixedOne = 4294967296.0;

    /// <summary>
    /// Mono interior run: n samples from clip position <paramref name="pos"/>, every tap inside the clip.
    /// The position runs in 32.32 fixed point; a clip at the device's rate and pitch 1 is a plain copy.
    /// Returns the position after the run.
    /// </summary>
    static double Run(ref float d, ref float bus, int n, double pos, double step, float gain)
    {
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            ref float src = ref Unsafe.Add(ref d, (int)pos);
            int k = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var g = new Vector<float>(gain);
                for (; k <= n - Vector<float>.Count; k += Vector<float>.Count)
                    (Vector.LoadUnsafe(ref bus, (nuint)k) + Vector.LoadUnsafe(ref src, (nuint)k) * g).StoreUnsafe(ref bus, (nuint)k);
            }
            for (; k < n; k++) Unsafe.Add(ref bus, k) += Unsafe.Add(ref src, k) * gain;
            return pos + n;
        }
        long fp = (long)(pos * FixedOne);
        long fstep = (long)Math.Round(step * FixedOne);
        const float fracScale = 1f / 4294967296f;
        for (int k = 0; k < n; k++)
        {
            ref float p = ref Unsafe.Add(ref d, (int)(fp >> 32) - 1);
            float frac = (uint)fp * fracScale;
            Unsafe.Add(ref bus, k) += gain * Hermite(p, Unsafe.Add(ref p, 1), Unsafe.Add(ref p, 2), Unsafe.Add(ref p, 3), frac);
            fp += fstep;
        }
        return fp / FixedOne;
    }

    /// <summary>Interior run of a clip with two or more channels: its first two go left and right.</summary>
    static double RunMulti(ref float d, int ch, ref float o, int n, double pos, double step, float gain)
    {
        long fp = (long)(pos * FixedOne);
        long fstep = (long)Math.Round(step * FixedOne);
        const float fracScale = 1f / 4294967296f;
        for (int k = 0; k < n; k++)
        {
            ref float p = ref Unsafe.Add(ref d, ((int)(fp >> 32) - 1) * ch);
            ref float q = ref Unsafe.Add(ref p, 1);
            float frac = (uint)fp * fracScale;
            Unsafe.Add(ref o, 2 * k) += gain * Hermite(p, Unsafe.Add(ref p, ch), Unsafe.Add(ref p, 2 * ch), Unsafe.Add(ref p, 3 * ch), frac);
            Unsafe.Add(ref o, 2 * k + 1) += gain * Hermite(q, Unsafe.Add(ref q, ch), Unsafe.Add(ref q, 2 * ch), Unsafe.Add(ref q, 3 * ch), frac);
            fp += fstep;
        }
        return fp / FixedOne;
    }

    /// <summary>A run reached its end: a voice reports it to the main thread; a tail is freed.</summary>
    void End(ref VoiceState v, int slot)
    {
        v.Playing = false;
        v.Position = 0;
        if (v.IsTail) { v.Clip = null; return; }
        int w = _evWrite;
        int next = (w + 1) & (EventCapacity - 1);
        if (next == Volatile.Read(ref _evRead)) return;
        _events[w] = ((long)slot << 32) | (uint)v.Generation;
        Volatile.Write(ref _evWrite, next);
    }

    /// <summary>4-point, 3rd-order Hermite interpolation between x0 and x1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Hermite(float xm1, float x0, float x1, float x2, float frac)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * frac + c2) * frac + c1) * frac + x0;
    }

    /// <summary>A sample near the clip's ends: silence outside it, or the other end when looping.</summary>
    static float At(float[] d, int ch, int len, int i, int c, bool loop)
    {
        if ((uint)i >= (uint)len)
        {
            if (!loop) return 0f;
            i = ((i % len) + len) % len;
        }
        return d[i * ch + c];
    }

    /// <summary>Copies the last <see cref="SpectrumSize"/> samples of channel 0, oldest first. A block rendered
    /// during the copy may show up half old, half new, which a picture of the spectrum does not mind.</summary>
    internal void CopyHistory(Span<float> into)
    {
        int p = _historyPos;
        int tail = SpectrumSize - p;
        _history.AsSpan(p, tail).CopyTo(into);
        _history.AsSpan(0, p).CopyTo(into[tail..]);
    }
}
