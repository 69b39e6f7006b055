/*
 * Keeps each voice's state twice: the View fields of Voice for the main thread, and a VoiceState
 * per slot for the audio thread. A main-thread call such as Play or Seek changes the view at once
 * and queues a Command, which takes effect when the next Render drains the ring. Render then sums
 * the playing voices, records the history, feeds the tap and moves the frame count, which is the
 * clock both sides share. Voices that run out are queued by End, and the main thread must call
 * DrainEvents to see them stop. Only a voice given a slot by Attach can be heard.
 */
using System.Runtime.CompilerServices;

namespace Tapjam.Platform.Audio;

/// <summary>
/// Renders every voice into stereo float at the device rate, on the audio thread. The main thread talks
/// to it only through a single-producer command ring that the mixer drains at the start of each block;
/// ended voices come back through a second ring. Nothing here allocates, locks or throws on the audio thread.
/// </summary>
public sealed partial class Mixer
{
    public const int MaxVoices = 512;
    const int CommandCapacity = 16384;
    const int EventCapacity = 4096;
    public const int SpectrumSize = 8192;

    enum Op : byte { SetClip, Play, Pause, Stop, Seek, Volume, Pitch, Loop, Free }

    struct Command
    {
        public Op Op;
        public int Slot;
        public Clip? Clip;
        /// <summary>
        /// Seconds for Play and Seek, a plain number for Volume and Pitch, 0 or 1 for Loop.
        /// </summary>
        public double Value;
        /// <summary>
        /// For Play, the output frame to start on, or -1 for at once. For Volume, 1 means jump to
        /// the new level without a ramp.
        /// </summary>
        public long Frame;
    }

    /// <summary>Audio-thread state of one voice.</summary>
    struct VoiceState
    {
        public Clip? Clip;
        public double Position;      // in clip frames
        public bool Playing, Paused, Loop, Stopping;
        public long StartFrame;      // absolute output frame of a pending start (-1: none)
        /// <summary>
        /// Gain is the level in use and moves toward Target by at most _rampStep per output frame,
        /// so a volume change on a playing voice is spread over many samples.
        /// </summary>
        public float Gain, Target, Pitch;
        public int Generation;
    }

    readonly int _rate;
    readonly DebugLog _log;
    readonly Command[] _commands = new Command[CommandCapacity];
    int _cmdWrite, _cmdRead;           // _cmdWrite: main thread only; _cmdRead: audio thread only
    readonly int[] _events = new int[EventCapacity];
    /// <summary>
    /// _evWrite belongs to the audio thread and _evRead to the main thread, the reverse of the
    /// command ring.
    /// </summary>
    int _evWrite, _evRead;
    readonly VoiceState[] _voices = new VoiceState[MaxVoices];
    readonly Voice?[] _owners = new Voice?[MaxVoices];   // main thread only
    readonly Stack<int> _freeSlots = new();
    long _framesRendered;
    readonly float _rampStep;
    /// <summary>
    /// 0: no fault; 1: a fault whose text waits to be logged; 2: logged, after which later faults
    /// are not recorded. The text is stored before this turns 1, so the main thread finds it ready.
    /// </summary>
    volatile int _faultPending;
    string? _faultText;

    // Last SpectrumSize samples of output channel 0 (ring), for the spectrum.
    readonly float[] _history = new float[SpectrumSize];
    int _historyPos;

    public Mixer(int sampleRate, DebugLog log)
    {
        _rate = sampleRate;
        _log = log;
        // At 48000 Hz this is 1/192 per frame, so a change of half the full level takes 96 frames,
        // or 2 ms.
        _rampStep = 1f / (sampleRate * 0.004f); // 4 ms from full to silent
        // Pushed from the top down, so slot 0 is the first to be handed out.
        for (int i = MaxVoices - 1; i >= 0; i--) _freeSlots.Push(i);
        for (int i = 0; i < MaxVoices; i++) { _voices[i].StartFrame = -1; _voices[i].Pitch = 1; _voices[i].Gain = 1; _voices[i].Target = 1; }
    }

    public int SampleRate => _rate;

    /// <summary>Frames rendered so far (the audio clock in frames).</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);

    public double Clock => FramesRendered / (double)_rate;

    /// <summary>Copies of the output, for `--audio-out`; written on the audio thread.</summary>
    public IOutputTap? Tap { get; set; }

    public int ActiveVoices { get; private set; }

    // ---- main thread ------------------------------------------------------

    internal void Attach(Voice v)
    {
        if (v.Slot >= 0) return;
        if (_freeSlots.Count == 0) { _log.Write("Audio: no free voice slot; the voice stays silent"); return; }
        v.Slot = _freeSlots.Pop();
        _owners[v.Slot] = v;
        Send(new Command { Op = Op.SetClip, Slot = v.Slot, Clip = v.Clip });
        Send(new Command { Op = Op.Volume, Slot = v.Slot, Value = v.Volume, Frame = 1 });
        Send(new Command { Op = Op.Pitch, Slot = v.Slot, Value = v.Pitch });
        Send(new Command { Op = Op.Loop, Slot = v.Slot, Value = v.Loop ? 1 : 0 });
    }

    internal void Detach(Voice v)
    {
        if (v.Slot < 0) return;
        // Free goes into the ring before the slot can be handed out again, so the commands of the
        // slot's next owner are applied after it and not wiped by it.
        Send(new Command { Op = Op.Free, Slot = v.Slot });
        _owners[v.Slot] = null;
        _freeSlots.Push(v.Slot);
        v.Slot = -1;
        v.ViewPlaying = v.ViewPaused = false;
    }

    internal void SetClip(Voice v, Clip? c)
    {
        v.ViewStartTime = 0; v.ViewPausedTime = 0;
        if (v.Slot >= 0) Send(new Command { Op = Op.SetClip, Slot = v.Slot, Clip = c });
    }

    internal void SetLoop(Voice v, bool loop) { if (v.Slot >= 0) Send(new Command { Op = Op.Loop, Slot = v.Slot, Value = loop ? 1 : 0 }); }
    internal void SetVolume(Voice v, float vol) { if (v.Slot >= 0) Send(new Command { Op = Op.Volume, Slot = v.Slot, Value = vol }); }
    internal void SetPitch(Voice v, float p) { if (v.Slot >= 0) Send(new Command { Op = Op.Pitch, Slot = v.Slot, Value = p }); }

    /// <summary>clockTime &lt; 0: now.</summary>
    internal void Play(Voice v, double clockTime)
    {
        if (v.Clip is null) return;
        // A paused voice resumes where it was paused, a playing one starts over, and a stopped one
        // starts at the time a Seek may have left in ViewStartTime.
        double from = v.ViewPaused ? v.ViewPausedTime : v.ViewPlaying ? 0 : v.ViewStartTime;
        if (v.ViewPlaying && !v.ViewPaused) from = 0; // a playing voice restarts from its beginning
        // At 48000 Hz a clockTime of 1.5 becomes frame 72000. A time already past is accepted: the
        // voice starts with the next block, and the view's start is held to the present clock to
        // match.
        long frame = clockTime < 0 ? -1 : (long)Math.Round(clockTime * _rate, MidpointRounding.AwayFromZero);
        v.ViewPlaying = true;
        v.ViewPaused = false;
        v.ViewStartClock = clockTime < 0 ? Clock : Math.Max(clockTime, Clock);
        v.ViewStartTime = from;
        if (v.Slot >= 0) Send(new Command { Op = Op.Play, Slot = v.Slot, Value = from, Frame = frame });
    }

    internal void Pause(Voice v)
    {
        if (!v.ViewPlaying) return;
        // Must be read before ViewPlaying is cleared, since TimeOf would otherwise return the
        // start time instead of the time reached.
        v.ViewPausedTime = TimeOf(v);
        v.ViewPlaying = false;
        v.ViewPaused = true;
        if (v.Slot >= 0) Send(new Command { Op = Op.Pause, Slot = v.Slot, Value = v.ViewPausedTime });
    }

    internal void Stop(Voice v)
    {
        v.ViewPlaying = false;
        v.ViewPaused = false;
        v.ViewStartTime = 0;
        v.ViewPausedTime = 0;
        if (v.Slot >= 0) Send(new Command { Op = Op.Stop, Slot = v.Slot });
    }

    internal void Seek(Voice v, double seconds)
    {
        var clip = v.Clip;
        if (clip is null) return;
        seconds = Math.Clamp(seconds, 0, clip.Length);
        // The view restarts its count from here, so TimeOf adds only what has elapsed since the
        // seek.
        if (v.ViewPlaying) { v.ViewStartClock = Clock; v.ViewStartTime = seconds; }
        else if (v.ViewPaused) v.ViewPausedTime = seconds;
        else v.ViewStartTime = seconds;
        if (v.Slot >= 0) Send(new Command { Op = Op.Seek, Slot = v.Slot, Value = seconds });
    }

    internal double TimeOf(Voice v)
    {
        var clip = v.Clip;
        if (clip is null) return 0;
        if (v.ViewPaused) return v.ViewPausedTime;
        if (!v.ViewPlaying) return v.ViewStartTime;
        // Worked out from the clock rather than asked of the audio thread. A start at 2 s, 1.5 s
        // elapsed and pitch 2 give 5 s; in a 4 s clip that reads as 1 s when looping and 4 s when
        // not. Before a scheduled start the elapsed time is held at 0.
        double elapsed = Math.Max(0, Clock - v.ViewStartClock) * v.Pitch;
        double t = v.ViewStartTime + elapsed;
        if (v.Loop && clip.Length > 0) t %= clip.Length;
        return Math.Min(t, clip.Length);
    }

    void Send(in Command c)
    {
        int w = _cmdWrite;
        int next = (w + 1) % CommandCapacity;
        // One entry stays empty so that equal indexes can only mean an empty ring; 16383 commands
        // fit.
        if (next == Volatile.Read(ref _cmdRead))
        {
            _log.Write("Audio: command queue full; a voice command was dropped");
            return;
        }
        _commands[w] = c;
        // Moving the index publishes the command, so the entry has to be filled first; otherwise
        // the audio thread could read a half-written one.
        Volatile.Write(ref _cmdWrite, next);
    }

    /// <summary>Applies the voices that reached their end; logs a mixing fault once.</summary>
    internal void DrainEvents()
    {
        int r = _evRead;
        int w = Volatile.Read(ref _evWrite);
        while (r != w)
        {
            int slot = _events[r];
            r = (r + 1) % EventCapacity;
            var owner = _owners[slot];
            // The clock test keeps an end report from an earlier play from cancelling a start that
            // is scheduled but not yet due.
            if (owner is not null && owner.ViewPlaying && Clock >= owner.ViewStartClock)
            {
                owner.ViewPlaying = false;
                owner.ViewStartTime = 0;
            }
        }
        Volatile.Write(ref _evRead, r);
        if (_faultPending == 1)
        {
            _faultPending = 2;
            _log.Write("Audio: mixing failed, one block was silenced: " + _faultText);
        }
    }

    // ---- audio thread -----------------------------------------------------

    /// <summary>Renders one block of interleaved stereo. Audio thread only.</summary>
    public void Render(Span<float> output)
    {
        try
        {
            RenderBlock(output);
        }
        catch (Exception e)
        {
            output.Clear();
            if (_faultPending == 0) { _faultText = e.Message; _faultPending = 1; }
            // RenderBlock moves the count as its last step, so a block that threw has not been
            // counted yet. Adding it here keeps the clock running through a fault.
            Volatile.Write(ref _framesRendered, _framesRendered + output.Length / 2);
        }
    }

    void RenderBlock(Span<float> output)
    {
        int frames = output.Length / 2;
        long blockStart = _framesRendered;
        DrainCommands();
        // Voices add to what is in the buffer, so it has to start at zero.
        output.Clear();
        int active = 0;
        for (int s = 0; s < MaxVoices; s++)
        {
            ref var v = ref _voices[s];
            if (!v.Playing || v.Clip is null) continue;
            // Voices waiting for a scheduled start are counted too.
            active++;
            MixVoice(ref v, s, output, frames, blockStart);
        }
        ActiveVoices = active;
        for (int i = 0; i < frames; i++)
        {
            _history[_historyPos] = output[i * 2];
            // The mask wraps the index only because SpectrumSize is a power of two.
            _historyPos = (_historyPos + 1) & (SpectrumSize - 1);
        }
        Tap?.Write(output);
        Volatile.Write(ref _framesRendered, blockStart + frames);
    }

    void DrainCommands()
    {
        int r = _cmdRead;
        int w = Volatile.Read(ref _cmdWrite);
        while (r != w)
        {
            ref var c = ref _commands[r];
            Apply(ref _voices[c.Slot], in c);
            // Drops the ring's reference so that a used entry does not keep a clip in memory. This
            // comes before _cmdRead moves, because after that the main thread may refill the
            // entry.
            c.Clip = null;
            r = (r + 1) % CommandCapacity;
        }
        Volatile.Write(ref _cmdRead, r);
    }

    void Apply(ref VoiceState v, in Command c)
    {
        switch (c.Op)
        {
            case Op.SetClip:
                v.Clip = c.Clip; v.Playing = false; v.Paused = false; v.Position = 0; v.StartFrame = -1; v.Stopping = false;
                break;
            case Op.Play:
                if (v.Clip is null) break;
                // Seconds become frames at the clip's own rate: 1.5 s of a 44100 Hz clip is frame
                // 66150.
                v.Position = c.Value * v.Clip.Rate;
                v.Playing = true; v.Paused = false; v.Stopping = false;
                v.StartFrame = c.Frame;
                // A new start takes the wanted level at once instead of finishing a ramp left from
                // before.
                v.Gain = v.Target;
                break;
            case Op.Pause:
                v.Playing = false; v.Paused = true; v.StartFrame = -1;
                // Position is left alone; the Play that resumes the voice carries its own start
                // time. Clearing StartFrame also cancels a start still pending.
                break;
            case Op.Stop:
                v.Playing = false; v.Paused = false; v.Position = 0; v.StartFrame = -1;
                break;
            case Op.Seek:
                if (v.Clip is not null) v.Position = c.Value * v.Clip.Rate;
                break;
            case Op.Volume:
                v.Target = (float)c.Value;
                if (c.Frame == 1 || !v.Playing) v.Gain = v.Target;
                break;
            case Op.Pitch: v.Pitch = (float)c.Value; break;
            case Op.Loop: v.Loop = c.Value != 0; break;
            case Op.Free:
                // All zeros would not be neutral: StartFrame 0 reads as a pending start, and pitch
                // and gain 0 would freeze and mute the next owner.
                v = default; v.StartFrame = -1; v.Pitch = 1; v.Gain = v.Target = 1;
                break;
        }
    }

    void MixVoice(ref VoiceState v, int slot, Span<float> output, int frames, long blockStart)
    {
        int first = 0;
        if (v.StartFrame >= 0)
        {
            // With blockStart 1000 and 256 frames, a start at 1100 begins at index 100. A start at
            // 1300 waits, and in the next block, from 1256, begins at index 44. A negative offset,
            // for a start already past, begins at index 0.
            long offset = v.StartFrame - blockStart;
            if (offset >= frames) return;          // starts in a later block
            if (offset > 0) first = (int)offset;   // starts inside this block, on its exact sample
            v.StartFrame = -1;
        }
        var clip = v.Clip!;
        var data = clip.Samples;
        int ch = clip.Channels;
        int len = clip.Frames;
        // Clip frames per output frame: a 44100 Hz clip at pitch 1 on a 48000 Hz device moves
        // 0.91875 each time.
        double step = v.Pitch * (double)clip.Rate / _rate;
        double pos = v.Position;
        float gain = v.Gain, target = v.Target, ramp = _rampStep;
        for (int i = first; i < frames; i++)
        {
            if (pos >= len)
            {
                // Floor removes every whole pass at once, since a large step can jump a short clip
                // more than once: length 100 and pos 250.5 give 50.5.
                if (v.Loop && len > 0) pos -= len * Math.Floor(pos / len);
                else { End(ref v, slot); v.Position = 0; return; }
            }
            // Min and Max stop the ramp exactly on the target, so the comparison ends it without
            // overshoot.
            if (gain != target) gain = gain < target ? MathF.Min(target, gain + ramp) : MathF.Max(target, gain - ramp);
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            float l = Hermite(data, ch, len, i0, frac, 0, v.Loop);
            // A mono clip plays equally on both sides; channels past the second are not read.
            float r = ch > 1 ? Hermite(data, ch, len, i0, frac, 1, v.Loop) : l;
            output[i * 2] += l * gain;
            output[i * 2 + 1] += r * gain;
            pos += step;
        }
        v.Position = pos;
        v.Gain = gain;
    }

    void End(ref VoiceState v, int slot)
    {
        // Cleared before the ring is checked, so the voice stops mixing even when its report finds
        // no room.
        v.Playing = false;
        int w = _evWrite;
        int next = (w + 1) % EventCapacity;
        if (next == Volatile.Read(ref _evRead)) return;
        _events[w] = slot;
        Volatile.Write(ref _evWrite, next);
    }

    /// <summary>4-point, 3rd-order Hermite interpolation of channel <paramref name="c"/> at frame i0 + frac.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Hermite(float[] d, int ch, int len, int i0, float frac, int c, bool loop)
    {
        float xm1 = At(d, ch, len, i0 - 1, c, loop), x0 = At(d, ch, len, i0, c, loop);
        float x1 = At(d, ch, len, i0 + 1, c, loop), x2 = At(d, ch, len, i0 + 2, c, loop);
        // The curve passes through x0 at frac 0 and x1 at frac 1, with slopes taken from the
        // neighbours on each side, so successive segments join smoothly.
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * frac + c2) * frac + c1) * frac + x0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float At(float[] d, int ch, int len, int i, int c, bool loop)
    {
        // As unsigned, a negative index becomes huge, so one comparison catches both ends. In a
        // loop of 100 frames, -1 reads frame 99 and 101 reads frame 1; without looping, frames
        // outside the clip are silence.
        if ((uint)i >= (uint)len)
        {
            if (!loop || len == 0) return 0f;
            i = ((i % len) + len) % len;
        }
        return d[i * ch + c];
    }

    /// <summary>Copies the last <see cref="SpectrumSize"/> samples of channel 0, oldest first.</summary>
    internal void CopyHistory(Span<float> into)
    {
        // The next entry to be overwritten is the oldest. With p = 3, entries 3 to 8191 are copied
        // first and then 0 to 2. The target must hold SpectrumSize values, or CopyTo throws.
        int p = _historyPos;
        int tail = SpectrumSize - p;
        _history.AsSpan(p, tail).CopyTo(into);
        _history.AsSpan(0, p).CopyTo(into[tail..]);
    }
}

/// <summary>Receives every block the mixer plays (audio thread).</summary>
public interface IOutputTap
{
    /// <summary>
    /// Runs inside Render before the clock moves on, so slow work here delays the sound, and an
    /// exception silences the block. The span is only valid during the call; copy what must be
    /// kept.
    /// </summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
