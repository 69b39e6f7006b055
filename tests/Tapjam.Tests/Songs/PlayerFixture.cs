/*
 * Builds a small player scene in code and runs it in a headless host, so tests can drive the song
 * player without the full piano screen. A test sets the switches and adds songs on PlayerScene,
 * then hands it to PlayerHost, whose constructor loads the scene and steps one frame. Build reads
 * the settings during that load, so they have to be set first. PlayerHost then finds the players,
 * voice and list by the object names that Build gave them, so the names must change together.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Songs;

namespace Tapjam.Tests.Songs;

/// <summary>
/// A small scene with a song player on the real engine: the songs, the voice, the player's references and
/// optionally an animator and secondary players. Clips run at a low rate, so long songs stay small.
/// </summary>
sealed class PlayerScene : ISceneBuilder
{
    public const int ClipRate = 1000;

    /// <summary>
    /// Build creates the song objects in this order, so the order of the Add calls is the order of
    /// the children in the song list.
    /// </summary>
    public List<(string artist, string title, Clip clip)> Songs { get; } = new();
    public bool WithAnimator = true;
    /// <summary>
    /// Length in seconds of the "Out" state only; "In" always takes 0.3 s.
    /// </summary>
    public float AnimLength = 0.5f;
    public bool AnimateSearch = true;
    /// <summary>
    /// Players beside the primary: 2 gives Primary, Secondary1 and Secondary2, and 0 gives the
    /// primary alone.
    /// </summary>
    public int Secondaries;
    public bool WithVoice = true;
    /// <summary>
    /// Each player gets its own Random from this seed, so random choices repeat from run to run and
    /// all players start from the same sequence.
    /// </summary>
    public int Seed = 1;
    /// <summary>Rows on one page of the list.</summary>
    public int RowsPerPage = 10;

    public string Name => "Player";

    /// <summary>
    /// Makes a mono clip and fills it at once with a quiet sine, so no render has to be awaited:
    /// 2.5 s is 2500 frames.
    /// </summary>
    public static Clip ReadyClip(double seconds, string name = "clip")
    {
        var c = Clip.Create(name, (int)Math.Round(seconds * ClipRate), 1, ClipRate, false);
        var data = new float[c.Frames];
        for (int i = 0; i < data.Length; i++) data[i] = 0.2f * MathF.Sin(i * 0.5f);
        c.SetData(data);
        return c;
    }

    public PlayerScene Add(string artist, string title, double seconds)
    {
        Songs.Add((artist, title, ReadyClip(seconds, title)));
        return this;
    }

    /// <summary>
    /// Adds a song whose clip has a length but no samples yet. Nothing in this fixture fills it, so
    /// a test that needs it ready must do that itself.
    /// </summary>
    public PlayerScene AddPending(string artist, string title, double seconds)
    {
        Songs.Add((artist, title, Clip.CreatePending(title, (int)(seconds * ClipRate), 1, ClipRate)));
        return this;
    }

    /// <summary>
    /// Shared static textures let a test tell by reference which of the two a play button shows.
    /// </summary>
    public static readonly Texture PlaySprite = Texture.Solid(Color32.White, "play");
    public static readonly Texture PauseSprite = Texture.Solid(Color32.Black, "pause");

    public void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<Canvas>();
        var music = canvas.CreateChild("Music");
        if (WithVoice)
        {
            var glow = music.Add<MusicGlow>();
            glow.voice = music.Add<Voice>();
        }
        var songList = scene.CreateObject("SongList");
        foreach (var (artist, title, clip) in Songs)
        {
            var s = songList.CreateChild("Song").Add<SongData>();
            s.artist = artist;
            s.title = title;
            s.songClip = clip;
        }
        var panel = canvas.CreateChild("Panel");
        var content = panel.CreateChild("Content");
        Animator? anim = null;
        if (WithAnimator)
        {
            anim = content.Add<Animator>();
            anim.AddState("Idle", 0);
            var shown = anim.AddState("In", 0.3f);
            var hidden = anim.AddState("Out", AnimLength);
            // The "Show" flag picks the state: true leads to "In" and false to "Out".
            anim.AddTransition("Show", true, shown);
            anim.AddTransition("Show", false, hidden);
        }
        var search = content.CreateChild("Search").Add<TextField>();
        var rows = content.CreateChild("Rows");
        rows.Rect.Stretch(0, 0, 0, 0);
        var layout = rows.Add<SongListLayout>();
        layout.columns = 1;
        layout.rowsPerColumn = RowsPerPage;

        for (int i = 0; i <= Secondaries; i++)
        {
            var o = canvas.CreateChild(i == 0 ? "Primary" : "Secondary" + i);
            // The references are filled in before the player is added to its object, so it never
            // joins the scene half set up. All players share the song list, search field, panel,
            // rows and animator, while the button, texts and bars are their own.
            var p = new MusicPlayerPiano
            {
                playSprite = PlaySprite,
                pauseSprite = PauseSprite,
                searchSong = search,
                playPauseButton = o.CreateChild("PlayPause").Add<Image>(),
                songName = o.CreateChild("SongName").Add<TextElement>(),
                playerBar = o.CreateChild("Bar").Add<Image>(),
                sliderBar = o.CreateChild("Slider").Add<Slider>(),
                actualTime = o.CreateChild("ActualTime").Add<TextElement>(),
                totalTime = o.CreateChild("TotalTime").Add<TextElement>(),
                songList = songList,
                songPrefab = new Platform.World.ObjectTemplate("Row", Row),
                songSelectionPanel = panel,
                songsSelectionTransform = rows,
                contentAnim = anim,
                animateSearch = AnimateSearch,
                random = new Random(Seed),
            };
            o.Add(p);
        }
        // The list starts hidden, and only after its contents and the players have been built.
        panel.SetActive(false);
    }

    /// <summary>
    /// Builder for the "Row" template; it gives a row the three parts that ActivateSong refers to.
    /// </summary>
    static void Row(SceneObject row)
    {
        var a = row.Add<ActivateSong>();
        a.songName = row.CreateChild("Name").Add<TextElement>();
        a.duration = row.CreateChild("Duration").Add<TextElement>();
        a.activeSongImage = row.CreateChild("Mark").Add<Image>();
    }
}

/// <summary>The host with a loaded player scene and quick access to its players.</summary>
sealed class PlayerHost : IDisposable
{
    public HeadlessHost Host { get; }
    public PlayerScene Scene { get; }

    public PlayerHost(PlayerScene scene)
    {
        Scene = scene;
        Host = new HeadlessHost(new ISceneBuilder[] { scene });
        Host.LoadScene(0);
        Host.Step();
    }

    /// <summary>
    /// Each property searches the scene again on every read, so nothing is cached across a scene
    /// load. The null-forgiving marks check nothing: Secondary needs Secondaries set high enough,
    /// and Voice needs WithVoice.
    /// </summary>
    public MusicPlayerPiano Primary => Host.Scene!.Find("Primary")!.Get<MusicPlayerPiano>()!;
    public MusicPlayerPiano Secondary(int i = 1) => Host.Scene!.Find("Secondary" + i)!.Get<MusicPlayerPiano>()!;
    public Voice Voice => Host.Scene!.Find("Music")!.Get<Voice>()!;
    public SongListLayout Layout => Host.Scene!.Find("Rows")!.Get<SongListLayout>()!;
    /// <summary>
    /// Throws unless exactly one row has this position.
    /// </summary>
    public SongRow RowOf(int pos) => Primary.songSearchList.Single(r => r.pos == pos);
    public int Marked => Primary.songSearchList.Count(r => r.marked);

    /// <summary>The row objects on the page on screen, after showing the list panel for a frame.</summary>
    public List<ActivateSong> PageRows()
    {
        // The panel stays active afterwards and the step moves the scene on by a frame, so a test
        // about hiding or timing has to allow for both.
        Primary.songSelectionPanel.SetActive(true);
        Host.Step();
        return Layout.PageRows.Where(r => r.ActiveSelf).Select(r => r.Get<ActivateSong>()!).ToList();
    }

    public void Dispose() => Host.Dispose();
}
