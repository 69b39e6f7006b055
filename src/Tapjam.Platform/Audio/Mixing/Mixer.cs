using Tapjam.Platform.Audio.Clips;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// Renders every voice into stereo float at the device rate, on the audio thread. The main thread talks
/// to it only through a single-producer command ring that the mixer drains at the start of each block;
/// voices that reached their end come back through a second ring. Nothing on the audio thread allocates,
/// locks or throws. This half is the main thread's; <c>MixerRender.cs</c> is the audio thread's; <c>MixerThreads.cs</c>
/// checks, in Debug builds, that each half runs on its own thread.
/// </summary>
public sealed partial class Mixer
{
    public const int MaxVoices = 512;
    /// <summary>Fading copies of voices that were stopped or restarted while sounding.</summary>
    public const int MaxTails = 64;
    const int CommandCapacity = 16384;
    const int EventCapacity = 4096;
    public const int SpectrumSize = 8192;
    /// <summary>Length of the volume and stop ramps.</summary>
    public const double RampSeconds = 0.004;

    enum Op : byte { SetClip, Play, Pause, Stop, Seek, Volume, Pitch, Loop, Free, Bus }

    struct Command
    {
        public Op Op;
        public int Slot;
        public int Generation;
        public Clip? Clip;
        public double Value;
        public long Frame;
        public bool FadeBefore;
        public float Level;
    }

    readonly int _rate;
    readonly DebugLog _log;
    readonly Command[] _commands = new Command[CommandCapacity];
    int _cmdWrite, _cmdRead;           // _cmdWrite: main thread only; _cmdRead: audio thread only
    readonly long[] _events = new long[EventCapacity];
    int _evWrite, _evRead;             // _evWrite: audio thread only; _evRead: main thread only
    readonly Voice?[] _owners = new Voice?[MaxVoices];   // main thread only
    readonly Stack<int> _freeSlots = new();
    bool _queueFullLogged;

    public Mixer(int sampleRate, DebugLog log)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _rate = sampleRate;
        _log = log;
        _rampStep = (float)(1.0 / (sampleRate * RampSeconds));
        Timing = new DeviceTiming(sampleRate);
        for (int i = MaxVoices - 1; i >= 0; i--) _freeSlots.Push(i);
        for (int i = 0; i < _voices.Length; i++) _voices[i].Reset();
    }

    public int SampleRate => _rate;

    /// <summary>When the device asks for its blocks: places a sound on the clock from its input's own time.</summary>
    internal DeviceTiming Timing { get; }

    /// <summary>Frames rendered so far (the audio clock in frames).</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);

    /// <summary>The audio clock in seconds: frames rendered / rate.</summary>
    public double Clock => FramesRendered / (double)_rate;

    /// <summary>The output frame at which a start at clock time <paramref name="seconds"/> begins: round(T × rate).</summary>
    public long FrameAt(double seconds) => (long)Math.Round(seconds * _rate, MidpointRounding.AwayFromZero);

    /// <summary>Receives a copy of every block played, on the audio thread (`--audio-out`).</summary>
    public IOutputTap? Tap { get => _tap; set => Volatile.Write(ref _tap, value); }

    /// <summary>
    /// A second tap for recordings: with <paramref name="bus"/> 0 it hears everything played, otherwise only
    /// the voices on that bus, through a limiter of its own. Null ends the capture; the tap gets no
    /// block after the block in which the change is seen.
    /// </summary>
    public void SetCapture(IOutputTap? tap, int bus)
        => Volatile.Write(ref _capture, tap is null ? null : new Capture(tap, Math.Max(0, bus)));

    /// <summary>One reference, so the audio thread never sees the tap of one capture with the bus of another.</summary>
    sealed class Capture(IOutputTap tap, int bus)
    {
        public readonly IOutputTap Tap = tap;
        public readonly int Bus = bus;
    }

    /// <summary>Voices that sounded in the last block (read from any thread; informative).</summary>
    public int ActiveVoices => Volatile.Read(ref _activeVoices);

    // ---- main thread ------------------------------------------------------

    internal void Attach(Voice v)
    {
        if (v.Slot >= 0) return;
        if (_freeSlots.Count == 0) { _log.Write("Audio: no free voice slot; the voice stays silent"); return; }
        v.Slot = _freeSlots.Pop();
        _owners[v.Slot] = v;
        v.Clip?.Acquire(_log);
        Send(new Command { Op = Op.SetClip, Slot = v.Slot, Clip = v.Clip });
        Send(new Command { Op = Op.Volume, Slot = v.Slot, Value = v.Volume, Frame = 1 });
        Send(new Command { Op = Op.Pitch, Slot = v.Slot, Value = v.Pitch });
        Send(new Command { Op = Op.Loop, Slot = v.Slot, Value = v.Loop ? 1 : 0 });
        if (v.Bus != 0) Send(new Command { Op = Op.Bus, Slot = v.Slot, Value = v.Bus });
        // Started while its scene was still being built: the run begins now, or at its time.
        var view = v.View;
        if (view.Playing && v.Clip is not null)
            Send(new Command
            {
                Op = Op.Play,
                Slot = v.Slot,
                Generation = view.Generation,
                Value = view.StartTime,
                Frame = view.StartClock > Clock ? FrameAt(view.StartClock) : -1,
                Level = v.RunLevel
            });
        else if (view.Paused && v.Clip is not null)
            Send(new Command { Op = Op.Seek, Slot = v.Slot, Value = view.PausedTime });
    }

    internal void Detach(Voice v)
    {
        if (v.Slot < 0) return;
        Send(new Command { Op = Op.Free, Slot = v.Slot });
        v.Clip?.Release();
        _owners[v.Slot] = null;
        _freeSlots.Push(v.Slot);
        v.Slot = -1;
        v.View.Detached();
    }

    /// <summary>Short clips (instruments, drums) get their octave copies as soon as a voice holds them, so a
    /// note played fast has them from its first sample.</summary>
    const double PrepareOctavesUpTo = 10;

    internal void SetClip(Voice v, Clip? old, Clip? c)
    {
        if (c is not null && c.Length <= PrepareOctavesUpTo) c.RequestOctaves();
        if (v.Slot < 0) return;
        Send(new Command { Op = Op.SetClip, Slot = v.Slot, Clip = c });
        // A streamed clip has its decoder only while a voice holds it.
        c?.Acquire(_log);
        old?.Release();
    }

    internal void SetLoop(Voice v, bool loop)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Loop, Slot = v.Slot, Value = loop ? 1 : 0 });
    }

    internal void SetBus(Voice v, int bus)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Bus, Slot = v.Slot, Value = bus });
    }

    /// <summary>
    /// A voice on this mixer that belongs to no scene. An offline render makes its voices here and drives
    /// them from the thread that also calls <see cref="Render"/>, so commands and blocks stay in order.
    /// </summary>
    public Voice CreateVoice()
    {
        var v = new Voice { OwnMixer = this };
        Attach(v);
        return v;
    }

    internal void SetVolume(Voice v, float vol)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Volume, Slot = v.Slot, Value = vol });
    }

    internal void SetPitch(Voice v, float pitch)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Pitch, Slot = v.Slot, Value = pitch });
    }

    /// <summary>A clip played faster than the device's rate needs its filtered lower octaves.</summary>
    internal void WantOctaves(Voice v)
    {
        var c = v.Clip;
        if (c is not null && v.Pitch * (double)c.Rate > _rate * 1.0001) c.RequestOctaves();
    }

    /// <summary>Starts run <see cref="VoiceView.Generation"/> from clip time <paramref name="from"/> (-1: where it
    /// paused) at output frame <paramref name="frame"/> (-1: at once).
    /// <paramref name="level"/> scales the run below the voice's volume (-1: the level of the run before).</summary>
    internal void Play(Voice v, double from, long frame, bool fadeBefore, float level)
    {
        if (v.Slot >= 0)
            Send(new Command { Op = Op.Play, Slot = v.Slot, Generation = v.View.Generation, Value = from, Frame = frame, FadeBefore = fadeBefore, Level = level });
    }

    internal void Pause(Voice v)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Pause, Slot = v.Slot });
    }

    internal void Stop(Voice v)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Stop, Slot = v.Slot });
    }

    internal void Seek(Voice v, double seconds)
    {
        if (v.Slot >= 0) Send(new Command { Op = Op.Seek, Slot = v.Slot, Value = seconds });
    }

    void Send(in Command c)
    {
        AssertMainThread();
        int w = _cmdWrite;
        int next = (w + 1) & (CommandCapacity - 1);
        if (next == Volatile.Read(ref _cmdRead))
        {
            if (!_queueFullLogged) _log.Write("Audio: command queue full; voice commands were dropped");
            _queueFullLogged = true;
            return;
        }
        _commands[w] = c;
        Volatile.Write(ref _cmdWrite, next);
    }

    /// <summary>Applies the voices that reached their end; logs a mixing fault once. Start of each frame.</summary>
    internal void DrainEvents()
    {
        AssertMainThread();
        int r = _evRead;
        int w = Volatile.Read(ref _evWrite);
        while (r != w)
        {
            long e = _events[r];
            r = (r + 1) & (EventCapacity - 1);
            int slot = (int)(e >> 32), generation = (int)e;
            _owners[slot]?.View.Ended(generation);
        }
        Volatile.Write(ref _evRead, r);
        if (Volatile.Read(ref _faultPending) == 1)
        {
            _faultPending = 2;
            _log.Write("Audio: mixing failed, one block was silenced: " + _faultText);
        }
    }
}
