using Tapjam.Platform.Input;

namespace Tapjam.Songs;

/// <summary>
/// The transport: making a song current, loading and starting it, play and pause, stop, next and previous
/// with wrap-around, seeking, the progress display, the end-of-song advance and the Space/Backspace keys.
/// Only the primary drives the voice; the operations that say so run on the primary when called on a secondary.
/// </summary>
public sealed partial class MusicPlayerPiano
{
    /// <summary>The primary this player forwards to, or null when it runs the operation itself.</summary>
    MusicPlayerPiano? ForwardTarget => !PrimaryMusicPlayer && instance is { } p && !ReferenceEquals(p, this) ? p : null;

    /// <summary>A random position other than the last song (with one song, that song).</summary>
    void StartFirstSong()
    {
        int rows = songSearchList.Count;
        if (rows == 0) return; // nothing to start
        int p = RandomRange(0, rows - 1);
        actualPos = p;
        ChangeSong(p);
    }

    /// <summary>A whole number in [lo, hi); equal bounds give lo.</summary>
    int RandomRange(int lo, int hi) => hi <= lo ? lo : random.Next(lo, hi);

    public void ChangeSong(int pos)
    {
        if (ForwardTarget is { } p) { p.ChangeSong(pos); return; }
        StopSong();
        actualPos = pos;
        actualSong = songs[pos];
        songName.Text = actualSong.DisplayName;
        PrepareToLoadSong(pos);
        SetActiveSongImage();
    }

    public void PrepareToLoadSong(int pos) => StartRoutine(LoadSong(songs[pos]));

    public IEnumerator<Wait?> LoadSong(SongData song)
    {
        var clip = song.songClip!;
        clip.Name = song.DisplayName;
        while (!clip.IsReady) yield return Wait.NextFrame;
        audioSource!.Clip = clip;
        totalTime.Text = ClockText.Format(clip.Length);
        PlayOrPauseSong();
    }

    public void StopSong()
    {
        if (ForwardTarget is { } p) { p.StopSong(); return; }
        Engine.Log.Write("Stop");
        StopAllRoutines();
        playing = false;
        active = false;
        actualTime.Text = "0:00";
        audioSource!.Stop();
        audioSource.Time = 0;
        playPauseButton.Picture = playSprite;
        amount = 0;
        sliderBar.Value = 0;
        playerBar.FillAmount = 0;
    }

    public void PlayOrPauseSong()
    {
        if (ForwardTarget is { } p) { p.PlayOrPauseSong(); return; }
        if (playing)
        {
            playing = false;
            active = false;
            audioSource!.Pause();
            playPauseButton.Picture = playSprite;
        }
        else
        {
            // While "My beat" plays under the keys the song waits, paused, until the beat is turned off.
            if (Piano.BeatPlayer.Instance is { IsOn: true }) return;
            audioSource!.Play();
            playPauseButton.Picture = pauseSprite;
            playing = true;
            active = true;
        }
    }

    public void NextSong()
    {
        if (ForwardTarget is { } p) { p.NextSong(); return; }
        actualPos++;
        if (actualPos > songSearchList.Count - 1) actualPos = 0;
        ChangeSong(actualPos);
    }

    public void PreviousSong()
    {
        if (ForwardTarget is { } p) { p.PreviousSong(); return; }
        actualPos--;
        if (actualPos < 0) actualPos = songSearchList.Count - 1;
        ChangeSong(actualPos);
    }

    /// <summary>Moves the voice to the seek slider's position; the voice keeps playing, paused or stopped.</summary>
    public void ChangePosition()
    {
        var clip = audioSource!.Clip;
        if (clip is null) return;
        active = false;
        audioSource.Time = sliderBar.Value * clip.Length;
        playerBar.FillAmount = sliderBar.Value;
        active = true;
        CalculateActualTime();
    }

    public void CalculateActualTime() => actualTime.Text = ClockText.Format(audioSource!.Time);

    public override void OnFrame()
    {
        if (PrimaryMusicPlayer) PrimaryFrame();
        else MirrorPrimary();
    }

    void PrimaryFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space)) PlayOrPauseSong();
        else if (input.GetKeyDown(Key.Backspace)) StopSong();

        if (active && playing)
        {
            var voice = audioSource!;
            if (voice.IsPlaying)
            {
                amount = (float)(voice.Time / voice.Clip!.Length);
                playerBar.FillAmount = amount;
                CalculateActualTime();
            }
            else
            {
                // The song has come to its end.
                playing = false;
                active = false;
                NextSong();
            }
        }
    }

    /// <summary>A secondary shows the primary's playback; it handles no keys and leaves the voice alone.</summary>
    void MirrorPrimary()
    {
        var p = instance;
        if (p is null || ReferenceEquals(p, this)) return;
        playPauseButton.Picture = p.playPauseButton.Picture;
        songName.Text = p.songName.Text;
        actualTime.Text = p.actualTime.Text;
        totalTime.Text = p.totalTime.Text;
        playerBar.FillAmount = p.playerBar.FillAmount;
        actualSong = p.actualSong;
        active = p.active;
        playing = p.playing;
        amount = p.amount;
        actualPos = p.actualPos;
        songSearchList = p.songSearchList;
        songs = p.songs;
    }
}
