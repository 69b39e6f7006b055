using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Songs;

/// <summary>
/// The piano screen's music-reactive glow. It owns the scene's music voice (the song player takes it from
/// here) and makes its image pulse with the level of what that voice is playing: the loudness of the clip
/// around the voice's position, rising fast and falling slowly like a meter.
/// </summary>
public sealed class MusicGlow : Component
{
    /// <summary>The music voice of the scene.</summary>
    public Voice? voice;
    /// <summary>The glow; its colour's alpha and the colour itself follow the level.</summary>
    public Image? glow;
    public Color32 quietColor = Color32.Hex(0x3A2A6A);
    public Color32 loudColor = Color32.Hex(0xFF5A5F);
    /// <summary>Alpha of the glow at silence and at full level.</summary>
    public float minAlpha = 0.08f, maxAlpha = 0.85f;
    /// <summary>Seconds for the level to rise and to fall by about two thirds.</summary>
    public float attack = 0.03f, release = 0.35f;

    /// <summary>Times a second the glow follows the level: a soft pulse looks as smooth at this pace as at
    /// the display's rate, and the frames in between leave the card undrawn.</summary>
    public float updateRate = 20;

    const int WindowFrames = 1024;
    float[] _window = new float[WindowFrames * 2];
    double _nextUpdate = double.NegativeInfinity, _lastUpdate = double.NaN;

    /// <summary>The smoothed level, 0..1.</summary>
    public float Level { get; private set; }

    public override void OnFrame()
    {
        double now = Engine.Time.Now;
        if (updateRate > 0 && now < _nextUpdate) return;
        // On a fixed grid of times, whatever the frame rate; the level moves by the time since the last update.
        if (updateRate > 0) _nextUpdate = (Math.Floor(now * updateRate + 1e-6) + 1) / updateRate;
        float dt = double.IsNaN(_lastUpdate) ? Engine.Time.DeltaTime : (float)(now - _lastUpdate);
        _lastUpdate = now;
        float target = 0;
        var v = voice;
        if (v is not null && v.IsPlaying && v.Clip is { IsReady: true } clip) target = Measure(clip, v.Time);
        float tau = target > Level ? attack : release;
        Level += (target - Level) * (1 - MathF.Exp(-dt / MathF.Max(1e-3f, tau)));
        if (glow is null) return;
        var c = Color32.Lerp(quietColor, loudColor, Level);
        glow.Color = c with { A = (byte)(255 * (minAlpha + (maxAlpha - minAlpha) * Level)) };
    }

    /// <summary>The RMS of the clip from <paramref name="time"/> on (what a streamed song's ring holds), scaled so a full mix reads near 1.</summary>
    float Measure(Clip clip, double time)
    {
        int needed = WindowFrames * clip.Channels;
        if (_window.Length < needed) _window = new float[needed];
        int start = Math.Max(0, (int)(time * clip.Rate));
        int n = clip.GetData(_window.AsSpan(0, needed), start);
        if (n == 0) return 0;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += _window[i] * _window[i];
        float rms = (float)Math.Sqrt(sum / n);
        // About -24 dBFS reads as silence-ish, -6 dBFS as full.
        float db = 20 * MathF.Log10(rms + 1e-9f);
        return Math.Clamp((db + 30) / 24, 0, 1);
    }
}
