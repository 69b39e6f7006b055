using System.Text.RegularExpressions;
using Tapjam.Platform;
using Tapjam.Platform.Audio;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;

namespace Tapjam.Songs;

/// <summary>
/// The backing-song player of the piano screen. The first player created with a voice is the primary: it
/// gathers the songs, builds the rows and drives the voice. Later players are secondaries that mirror the
/// primary's display on each frame step and forward their transport operations to it.
/// This file holds the song list; the transport is in MusicPlayerPiano.Transport.cs.
/// </summary>
public sealed partial class MusicPlayerPiano : Component
{
    public bool PrimaryMusicPlayer;
    public SongData? actualSong;
    public Voice? audioSource;
    public Texture? playSprite;
    public Texture? pauseSprite;
    public TextField searchSong = null!;
    public Image playPauseButton = null!;
    public TextElement songName = null!;
    public Image playerBar = null!;
    public Slider sliderBar = null!;
    public TextElement actualTime = null!;
    public TextElement totalTime = null!;
    public SceneObject songList = null!;
    public List<SongData> songs = new();
    public List<SceneObject> songSearchList = new();
    /// <summary>The row template: its clones carry <see cref="ActivateSong"/>.</summary>
    public ObjectTemplate songPrefab = null!;
    public SceneObject songSelectionPanel = null!;
    public SceneObject songsSelectionTransform = null!;
    public int actualPos;
    public float amount;
    public bool playing;
    public bool active;
    public bool animateSearch = true;
    public Animator? contentAnim;
    /// <summary>The line after the rows that reports the files that cannot be played (kept last).</summary>
    public SceneObject? unplayableLine;
    /// <summary>Draws the first song; the scene data or a test may give a seeded one.</summary>
    public Random random = Random.Shared;

    readonly List<bool> _matches = new();

    /// <summary>The registered primary player, or null (a destroyed one counts as none).</summary>
    public static MusicPlayerPiano? instance => SingleInstance<MusicPlayerPiano>.Current;

    /// <summary>Longest a search may spend matching one row; a runaway pattern is dropped instead of freezing the screen.</summary>
    static readonly TimeSpan SearchTimeout = TimeSpan.FromMilliseconds(100);

    public override void OnCreate()
    {
        if (audioSource is null)
            audioSource = Object.Scene.FindFirst<MusicGlow>()?.voice;
        if (audioSource is null)
        {
            Engine.Log.Write("Assign an Audio Source to the Music Player script");
            Enabled = false;
            return;
        }
        if (instance is null)
        {
            PrimaryMusicPlayer = true;
            SingleInstance<MusicPlayerPiano>.ClaimFirst(this);
            songList.GetAllInChildren(songs);
            playing = false;
            active = false;
            CreateSongSelectionList();
            StartFirstSong();
        }
        else
        {
            PrimaryMusicPlayer = false;
        }
    }

    public override void OnDestroy()
    {
        SingleInstance<MusicPlayerPiano>.Release(this);
    }

    public void CreateSongSelectionList()
    {
        for (int k = 0; k < songs.Count; k++) CreateRow(k);
    }

    void CreateRow(int k)
    {
        var s = songs[k];
        var row = songPrefab.Clone(Object.Scene);
        row.Name = s.DisplayName;
        double length = s.songClip?.Length ?? 0;
        row.Get<ActivateSong>()!.ShowSongData(s.artist, s.title, k, ClockText.Minutes(length), ClockText.Seconds(length));
        row.SetParent(songsSelectionTransform);
        row.Rect.LocalPosition = System.Numerics.Vector3.Zero;
        row.Rect.LocalScale = System.Numerics.Vector3.One;
        songSearchList.Add(row);
    }

    /// <summary>
    /// A song found after start-up (the songs folder is read on a worker): it joins the play order and gets its
    /// row at the end of the list, under the search as typed; the mark stays where it is. When no song was
    /// known at start-up, the first one found starts as the first song would have.
    /// </summary>
    public void AddSong(SongData song)
    {
        if (!PrimaryMusicPlayer) return;
        songs.Add(song);
        CreateRow(songs.Count - 1);
        var row = songSearchList[^1];
        row.Get<ActivateSong>()!.activeSongImage.Enabled = songs.Count - 1 == actualPos && actualSong is not null;
        if (!string.IsNullOrEmpty(searchSong?.Text))
        {
            try { row.SetActive(new Regex(searchSong.Text, RegexOptions.IgnoreCase, SearchTimeout).IsMatch(row.Name)); }
            catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException) { }
        }
        unplayableLine?.SetAsLastSibling();
        if (actualSong is null) StartFirstSong();
    }

    public void SearchSongByName()
    {
        var pattern = searchSong.Text;
        Regex regex;
        try { regex = new Regex(pattern, RegexOptions.IgnoreCase, SearchTimeout); }
        catch (ArgumentException e)
        {
            Engine.Log.Write($"Song search: '{pattern}' is not a valid pattern ({e.Message})");
            return;
        }
        // Every row is matched before any is shown or hidden, so a pattern that runs away changes nothing.
        _matches.Clear();
        try
        {
            foreach (var row in songSearchList) _matches.Add(regex.IsMatch(row.Name));
        }
        catch (RegexMatchTimeoutException)
        {
            Engine.Log.Write($"Song search: '{pattern}' took too long to match and was stopped");
            return;
        }
        for (int i = 0; i < songSearchList.Count; i++) songSearchList[i].SetActive(_matches[i]);
    }

    public void OrderList()
    {
        var rows = songSearchList.ToArray();
        Array.Sort(rows, new OrderSongs());
        foreach (var row in rows) row.SetAsLastSibling();
        unplayableLine?.SetAsLastSibling();
        songSearchList.Clear();
        songSearchList.AddRange(rows);
    }

    public void ActivateOrDeactivate()
    {
        if (!Object.ActiveSelf) return;
        if (songSelectionPanel.ActiveSelf)
        {
            if (animateSearch) StartRoutine(HideAnimation());
            else songSelectionPanel.SetActive(false);
        }
        else
        {
            contentAnim!.SetBool("Show", true);
            songSelectionPanel.SetActive(true);
        }
    }

    public IEnumerator<Wait?> HideAnimation()
    {
        if (contentAnim is not null)
        {
            contentAnim.SetBool("Show", false);
            float length = contentAnim.CurrentStateLength;
            yield return Wait.Seconds(length);
        }
        songSelectionPanel.SetActive(false);
    }

    public void SetActiveSongImage()
    {
        foreach (var row in songSearchList)
            row.Get<ActivateSong>()!.activeSongImage.Enabled = false;
        foreach (var row in songSearchList)
        {
            var a = row.Get<ActivateSong>()!;
            if (a.pos == actualPos) a.activeSongImage.Enabled = true;
        }
    }
}
