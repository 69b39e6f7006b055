// The name `MusicPlayerPiano` and its lower-case `instance` are fixed by the design; keep them.
using System.Text.RegularExpressions;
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
    /// <summary>The rows, one per song: in creation order until sorted. Only the page on screen has row objects.</summary>
    public List<SongRow> songSearchList = new();
    /// <summary>The row template: its clones carry <see cref="ActivateSong"/> (the list's layout makes a page of them).</summary>
    public ObjectTemplate songPrefab = null!;
    public SceneObject songSelectionPanel = null!;
    /// <summary>The row container: the page of row objects are its children (see <see cref="SongListLayout"/>).</summary>
    public SceneObject songsSelectionTransform = null!;
    public int actualPos;
    public float amount;
    public bool playing;
    public bool active;
    public bool animateSearch = true;
    public Animator? contentAnim;
    /// <summary>The line under the search field that says why a pattern cannot be searched for (optional).</summary>
    public TextElement? searchMessage;
    /// <summary>True while the rows are in name order (A-Z); false in the order the songs were found.</summary>
    public bool sortedByName;
    /// <summary>Draws the first song; the scene data or a test may give a seeded one.</summary>
    public Random random = Random.Shared;

    readonly List<bool> _matches = new();
    /// <summary>The search in force (null: every row shown); a song that joins later is matched against it.</summary>
    Regex? _search;
    string _searched = "";
    int _rowsVersion;

    /// <summary>Moves on whenever a row joins, is shown or hidden, moves or changes its mark: the page on screen is refilled.</summary>
    public int RowsVersion => _rowsVersion;

    /// <summary>The registered primary player, or null (a destroyed one counts as none).</summary>
    public static MusicPlayerPiano? instance => SingleInstance<MusicPlayerPiano>.Current;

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
        for (int k = 0; k < songs.Count; k++) songSearchList.Add(RowFor(k));
        _rowsVersion++;
    }

    /// <summary>A song's row: its name and length; it starts marked, as every row does until the first song is chosen.</summary>
    SongRow RowFor(int k)
    {
        var s = songs[k];
        return new SongRow(k, s.DisplayName, s.songClip?.Length ?? 0);
    }

    /// <summary>
    /// A song found after start-up (the songs folder is read on a worker): it joins the play order and gets its
    /// row at the end of the list (at its place in A-Z order while that is on), under the search in force; the
    /// mark stays where it is. When no song was known at start-up, the first one found starts as the first song
    /// would have.
    /// </summary>
    public void AddSong(SongData song)
    {
        if (!PrimaryMusicPlayer) return;
        songs.Add(song);
        var row = RowFor(songs.Count - 1);
        row.marked = row.pos == actualPos && actualSong is not null;
        row.shown = SongSearch.Matches(_search, row.Name);
        if (sortedByName)
        {
            int at = songSearchList.BinarySearch(row, RowOrder);
            songSearchList.Insert(at < 0 ? ~at : at, row);
        }
        else songSearchList.Add(row);
        _rowsVersion++;
        if (actualSong is null) StartFirstSong();
    }

    static readonly OrderSongs RowOrder = new();

    public void SearchSongByName()
    {
        var pattern = searchSong.Text;
        var regex = SongSearch.Compile(pattern, out var problem, out var detail);
        if (regex is null)
        {
            Engine.Log.Write($"Song search: '{pattern}' is not a valid pattern ({detail})");
            ShowSearchMessage($"Not a valid pattern: {problem}. {StillShown()}");
            return;
        }
        // Every row is matched before any is shown or hidden, so a pattern that runs away changes nothing.
        if (!SongSearch.MatchAll(regex, songSearchList, _matches))
        {
            Engine.Log.Write($"Song search: '{pattern}' took too long to match and was stopped");
            ShowSearchMessage($"This pattern takes too long to match. {StillShown()}");
            return;
        }
        for (int i = 0; i < songSearchList.Count; i++) songSearchList[i].shown = _matches[i];
        _search = pattern.Length == 0 ? null : regex;
        _searched = pattern;
        _rowsVersion++;
        ShowSearchMessage("");
    }

    /// <summary>What the list shows while the typed pattern cannot be searched for.</summary>
    string StillShown() => _searched.Length == 0 ? "The list shows every song." : $"The list shows the songs for \"{_searched}\".";

    void ShowSearchMessage(string text)
    {
        if (searchMessage is not null) searchMessage.Text = text;
    }

    public void OrderList()
    {
        var rows = songSearchList.ToArray();
        Array.Sort(rows, RowOrder);
        songSearchList.Clear();
        songSearchList.AddRange(rows);
        sortedByName = true;
        _rowsVersion++;
    }

    /// <summary>The sort button: A-Z order, and on a second tap the order the songs were found in again.</summary>
    public void ToggleOrder()
    {
        if (!sortedByName) { OrderList(); return; }
        songSearchList.Sort(static (a, b) => a.pos.CompareTo(b.pos));
        sortedByName = false;
        _rowsVersion++;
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
        foreach (var row in songSearchList) row.marked = false;
        foreach (var row in songSearchList)
            if (row.pos == actualPos) row.marked = true;
        _rowsVersion++;
    }
}
