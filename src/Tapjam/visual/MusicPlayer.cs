// The name `MusicPlayer` and its lower-case `instance` are fixed by the design; keep them.

namespace Tapjam.Visual;

/// <summary>Plays, stops and seeks the one clip of the voice on its own object, and tells how far it has got.</summary>
public sealed class MusicPlayer : Component
{
    /// <summary>The last player whose scene started.</summary>
    public static MusicPlayer? instance => SingleInstance<MusicPlayer>.Current;

    const double EndMargin = 0.1;

    public override void OnSceneStart() => SingleInstance<MusicPlayer>.ClaimLast(this);

    Voice? Voice => Object.Get<Voice>();

    /// <summary>The voice's time as a fraction of its clip's length, in [0, 1]; 0 without a clip.</summary>
    public float GetMusicPosition()
    {
        var v = Voice;
        double length = v?.Clip?.Length ?? 0;
        if (v is null || !(length > 0)) return 0f;
        return (float)Math.Clamp(v.Time / length, 0, 1);
    }

    Routine? _waitingToStart;

    /// <summary>Plays the voice; a clip still being made starts as soon as it is ready, from where it was set.</summary>
    public void StartPlay()
    {
        var v = Voice;
        if (v?.Clip is not { } clip) return;
        if (clip.IsReady) { v.Play(); return; }
        if (_waitingToStart is { IsDone: false }) return;
        _waitingToStart = StartRoutine(PlayWhenReady(v, clip));
    }

    IEnumerator<Wait?> PlayWhenReady(Voice v, Clip clip)
    {
        while (!clip.IsReady) yield return Wait.NextFrame;
        if (!v.IsDestroyed && ReferenceEquals(v.Clip, clip)) v.Play();
    }

    public void StopPlay()
    {
        if (_waitingToStart is { IsDone: false }) { StopAllRoutines(); _waitingToStart = null; }
        Voice?.Stop();
    }

    /// <summary>Moves to (length − 0.1 s) × <paramref name="offset"/>, so the far end of the slider stops just short of the end.</summary>
    public void SetMusicPositionByOffset(float offset)
    {
        var v = Voice;
        var clip = v?.Clip;
        if (v is null || clip is null) return;
        double length = clip.Length;
        v.Time = Math.Clamp((length - EndMargin) * offset, 0, length);
    }

    public bool IsPlaying() => Voice is { IsPlaying: true };
}
