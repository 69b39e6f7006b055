using Tapjam.Platform.Audio.Clips;
using Tapjam.Platform.Core;

namespace Tapjam.Platform.Audio.Mixing;

/// <summary>
/// Plays one clip. The main thread keeps its own view (so <see cref="IsPlaying"/> is true right after
/// <see cref="Play"/>) and sends commands to the mixer; the mixer reports a voice that reached its end,
/// which the main thread applies at the start of the next frame.
/// </summary>
public sealed class Voice : Component
{
    Clip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop;
    internal int Slot = -1;

    // Main thread only: what the voice is doing as far as the main thread knows.
    internal readonly VoiceView View = new();

    // Set for a voice made by Mixer.CreateVoice, which lives outside any scene (offline renders).
    internal Mixer? OwnMixer;

    /// <summary>The engine's mixer; settings made before the voice is on a scene object are kept and sent on creation.</summary>
    Mixer? Mixer => OwnMixer ?? (Object is null ? null : Engine.Audio.Mixer);

    public Clip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (View.Playing || View.Paused) Stop();
            var old = _clip;
            _clip = value;
            var m = Mixer;
            if (m is null) return;
            View.ClipChanged();
            m.SetClip(this, old, value);
        }
    }

    public bool Loop { get => _loop; set { _loop = value; Mixer?.SetLoop(this, value); } }

    /// <summary>Linear gain 0..1; changes ramp over a few milliseconds.</summary>
    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Mixer?.SetVolume(this, _volume); } }

    /// <summary>Playback-speed factor (2 is an octave up).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float old = _pitch;
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 64f);
            var m = Mixer;
            if (m is null) return;
            // The main thread's estimate of the position restarts from here.
            if (View.Playing)
            {
                View.PitchChanging(m.Clock, old, _clip!.Length, _loop);
                m.WantOctaves(this);
            }
            m.SetPitch(this, _pitch);
        }
    }

    public bool IsPlaying => View.Playing;

    /// <summary>Playback position in seconds of the clip.</summary>
    public double Time
    {
        get => Mixer is { } m && _clip is { } c ? View.TimeAt(m.Clock, _pitch, c.Length, _loop) : 0;
        set => Seek(value);
    }

    void Seek(double seconds)
    {
        var m = Mixer;
        var clip = _clip;
        if (m is null || clip is null) return;
        if (double.IsNaN(seconds)) seconds = 0;
        seconds = Math.Clamp(seconds, 0, clip.Length);
        View.Seek(seconds, m.Clock);
        m.Seek(this, seconds);
        clip.Stream?.Wake();
    }

    /// <summary>Plays now: resumes where it paused, else from <see cref="Time"/>.</summary>
    public void Play() => Start(-1, fadeBefore: false, View.Paused ? RunLevel : 1f);

    /// <summary>Starts at audio-clock time <paramref name="clockTime"/>: exactly on sample round(T × rate) when ahead, at once when passed.</summary>
    public void PlayScheduled(double clockTime) => Start(clockTime, fadeBefore: false);

    /// <summary>
    /// <see cref="PlayScheduled(double)"/> at <paramref name="level"/> (0..1) of the voice's volume for this run
    /// only: an accented step plays softer than a full one. The level changes on the run's own first sample,
    /// so what the voice still sounds before it keeps its level.
    /// </summary>
    public void PlayScheduled(double clockTime, float level) => Start(clockTime, fadeBefore: false, level);

    /// <summary>
    /// Starts at <paramref name="clockTime"/> like <see cref="PlayScheduled(double)"/>, but what the voice is still
    /// sounding rings on up to the new start and fades out over the last few milliseconds before it, instead of
    /// fading under the new run. A rendered pattern uses it: each hit lasts until the channel's next one.
    /// </summary>
    public void PlayScheduledAfterFade(double clockTime) => Start(clockTime, fadeBefore: true);

    /// <summary><see cref="PlayScheduledAfterFade(double)"/> at <paramref name="level"/> of the voice's volume for this run.</summary>
    public void PlayScheduledAfterFade(double clockTime, float level) => Start(clockTime, fadeBefore: true, level);

    /// <summary>The level of the latest run, 0..1 of <see cref="Volume"/>.</summary>
    public float RunLevel { get; private set; } = 1f;

    /// <summary>The mixer bus the voice plays on: 0 the main mix; a capture of one bus hears only its voices.</summary>
    public int Bus { get => _bus; set { _bus = Math.Max(0, value); Mixer?.SetBus(this, _bus); } }
    int _bus;

    public void PlayDelayed(double seconds)
    {
        var m = Mixer;
        if (m is not null) Start(m.Clock + (seconds > 0 ? seconds : 0), fadeBefore: false, 1f);
    }

    /// <summary>clockTime &lt; 0: now. A paused voice resumes where it paused; a playing one starts over.</summary>
    void Start(double clockTime, bool fadeBefore, float level = 1f)
    {
        RunLevel = float.IsNaN(level) ? 1f : Math.Clamp(level, 0f, 1f);
        var m = Mixer;
        var clip = _clip;
        if (m is null || clip is null) return;
        m.WantOctaves(this);
        long frame = clockTime < 0 ? -1 : m.FrameAt(clockTime);
        double from = View.Start(clockTime, m.Clock);
        m.Play(this, from, frame, fadeBefore, RunLevel);
        clip.Stream?.Wake();
    }

    public void Pause()
    {
        var m = Mixer;
        if (m is null || !View.Playing) return;
        View.Pause(Time);
        m.Pause(this);
    }

    /// <summary>Stops (with a short ramp) and rewinds to 0.</summary>
    public void Stop()
    {
        var m = Mixer;
        if (m is null) return;
        View.Stop();
        m.Stop(this);
    }

    public override void OnCreate() => Mixer?.Attach(this);
    public override void OnDestroy() => Mixer?.Detach(this);
}
