using System.Numerics;
using Tapjam.Assets;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Storage;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.Platform;
using Tapjam.Songs;

namespace Tapjam.Scenes;

/// <summary>
/// The backing-song player in the piano's top bar: a transport card under the title, and a list panel that
/// slides in over the top bar with the search field, the sort button, the rows and a compact second
/// transport that mirrors the first. Everything stays above the keyboard's own controls.
/// </summary>
public sealed partial class PianoScene
{
    static readonly Color32 Card = Color32.Hex(0x1C2030);
    static readonly Color32 CardRaised = Color32.Hex(0x262B3F);
    static readonly Color32 Muted = Color32.Hex(0x9AA3B8);
    static readonly Color32 Track = Color32.Hex(0x343A52);
    static readonly Color32 SearchMessageColor = Color32.Hex(0xFFB35C);
    static readonly Color32 SelectionColor = new(0x4D, 0x8D, 0xFF, 0x70);

    /// <summary>Top and height of the transport card, in canvas units below the top edge.</summary>
    const float CardTop = 64, CardHeight = 128;
    /// <summary>The card's distance from the left edge (clear of the back button) and from the right edge.</summary>
    const float CardLeft = 152, CardRight = 18;
    /// <summary>The list panel covers the top bar between these two lines, the card included.</summary>
    const float PanelTop = 8, PanelBottom = 240;
    /// <summary>One page of the song list: five rows, so the built-in songs share the first page.</summary>
    const int RowsPerPage = 5;
    const float RowHeight = 38, RowGap = 4;

    partial void BuildSongPlayer(Scene scene, SceneObject canvas)
    {
        var icons = new Icons(scene.Engine.Assets);
        // The music voice and the glow that pulses with it come first, so the voice exists before the players start.
        BuildSongGlow(canvas);
        var songList = BuildSongEntries(scene);

        // Primary transport card.
        var card = SceneKit.Place(canvas, "SongPlayer", new Vector2(0, 1), new Vector2(CardLeft, -CardTop), Vector2.Zero);
        card.Rect.AnchorMax = new Vector2(1, 1);
        card.Rect.SizeDelta = new Vector2(-CardLeft - CardRight, CardHeight);
        SceneKit.Shape(card, Card, 18);
        var primary = new MusicPlayerPiano();
        var t = BuildTransport(card, primary, icons, compact: false);

        var (panel, content, anim) = BuildListPanel(canvas);
        var search = BuildSearchField(content);
        search.OnValueChanged = _ => primary.SearchSongByName();
        var searchMessage = BuildSearchMessage(content);
        BuildListButtons(content, primary, icons);

        var mini = SceneKit.Place(content, "MiniPlayer", new Vector2(0, 1), new Vector2(16, -128), new Vector2(400, 96));
        SceneKit.Shape(mini, Card, 14);
        var secondary = new MusicPlayerPiano();
        var m = BuildTransport(mini, secondary, icons, compact: true);

        var rowsArea = BuildRowsArea(content);
        songList.Get<SongFolderFeed>()!.unplayable = BuildUnplayableLine(content, rowsArea);

        // The player object carries the component after the whole tree exists, so its start-up finds every reference.
        Configure(primary, t, songList, panel, rowsArea, anim, search, icons);
        Configure(secondary, m, songList, panel, rowsArea, anim, search, icons);
        primary.searchMessage = secondary.searchMessage = searchMessage;
        card.Add(primary);

        // The list button lives on the card, beside the song name.
        IconButton(card, "SongListButton", new Vector2(-16, -14), new Vector2(140, 52), icons.List, primary.ActivateOrDeactivate, "Songs", anchor: new Vector2(1, 1));

        mini.Add(secondary);
        panel.SetActive(false);
    }

    /// <summary>The glow around the transport card and the music voice it pulses with.</summary>
    static void BuildSongGlow(SceneObject canvas)
    {
        var glowObject = SceneKit.Place(canvas, "SongGlow", new Vector2(0, 1), new Vector2(CardLeft - 6, -(CardTop - 6)), Vector2.Zero);
        glowObject.Rect.AnchorMax = new Vector2(1, 1);
        glowObject.Rect.SizeDelta = new Vector2(-(CardLeft - 6) - (CardRight - 6), CardHeight + 12);
        var glowImage = SceneKit.Shape(glowObject, Color32.Clear, 22);
        glowImage.RaycastTarget = false;
        // Only its rim shows around the opaque card: as it pulses, only the rim is drawn again.
        glowImage.Hollow = true;
        var music = canvas.CreateChild("Music");
        var glow = music.Add<MusicGlow>();
        glow.voice = music.Add<Voice>();
        glow.glow = glowImage;
    }

    /// <summary>The list panel over the top bar, and its content, which slides in from the right and out again.</summary>
    static (SceneObject panel, SceneObject content, Animator anim) BuildListPanel(SceneObject canvas)
    {
        var panel = SceneKit.Place(canvas, "SongSelectionPanel", new Vector2(0, 1), new Vector2(CardLeft - 8, -PanelTop), Vector2.Zero);
        panel.Rect.AnchorMax = new Vector2(1, 1);
        panel.Rect.SizeDelta = new Vector2(-(CardLeft - 8) - (CardRight - 8), PanelBottom - PanelTop);
        var content = SceneKit.Fill(panel, "SongSelectionContent");
        SceneKit.Shape(content, CardRaised, 18);
        var fade = content.Add<FadeGroup>();
        var anim = content.Add<Animator>();
        var contentRect = content.Rect;
        // Content on its way out takes no touches: a stop during the hide leaves the panel up with its
        // content animated away, and it must not swallow the taps meant for the controls below it.
        anim.AddState("Hidden", 0f, _ => { fade.Alpha = 0; fade.BlocksInput = false; contentRect.AnchoredPosition = new Vector2(600, 0); });
        var shown = anim.AddState("In", 0.28f, n => { float e = EaseOut(n); fade.Alpha = e; fade.BlocksInput = true; contentRect.AnchoredPosition = new Vector2(600 * (1 - e), 0); });
        var hidden = anim.AddState("Out", 0.22f, n => { float e = n * n; fade.Alpha = 1 - e; fade.BlocksInput = false; contentRect.AnchoredPosition = new Vector2(600 * e, 0); });
        anim.AddTransition("Show", true, shown);
        anim.AddTransition("Show", false, hidden);
        return (panel, content, anim);
    }

    /// <summary>Under the search field: why a pattern cannot be searched for, while it cannot.</summary>
    static TextElement BuildSearchMessage(SceneObject content)
    {
        var searchMessage = SceneKit.Text(SceneKit.Place(content, "SearchMessage", new Vector2(0, 1), new Vector2(22, -55), new Vector2(388, 17)),
                                          "", 13, SearchMessageColor, align: TextAlign.Left);
        Fit(searchMessage);
        return searchMessage;
    }

    /// <summary>The sort button (lit while the list is in order) and the button that closes the list.</summary>
    static void BuildListButtons(SceneObject content, MusicPlayerPiano primary, Icons icons)
    {
        var sortButton = IconButton(content, "SortButton", new Vector2(16, -74), new Vector2(120, 46), icons.Sort, primary.ToggleOrder, "A-Z");
        var sortLook = sortButton.Add<SortButtonLook>();
        sortLook.background = sortButton.Get<Image>();
        sortLook.offColor = CardRaised;
        sortLook.onColor = SceneKit.Accent;
        IconButton(content, "CloseListButton", new Vector2(144, -74), new Vector2(120, 46), icons.List, primary.ActivateOrDeactivate, "Close");
    }

    /// <summary>The area of the song rows, one page at a time, with the page buttons and the page counter beside it.</summary>
    static SceneObject BuildRowsArea(SceneObject content)
    {
        var rowsArea = SceneKit.Place(content, "SongRows", new Vector2(0, 1), new Vector2(432, -14), Vector2.Zero);
        rowsArea.Rect.AnchorMax = new Vector2(1, 1);
        rowsArea.Rect.SizeDelta = new Vector2(-432 - 72, RowsPerPage * RowHeight + (RowsPerPage - 1) * RowGap);
        var layout = rowsArea.Add<SongListLayout>();
        layout.columns = 1;
        layout.rowsPerColumn = RowsPerPage;
        layout.rowHeight = RowHeight;
        layout.spacing = RowGap;
        layout.previousButton = IconButton(content, "PagePrevious", new Vector2(-12, -14), new Vector2(48, 64), null, layout.PreviousPage, "<", anchor: new Vector2(1, 1));
        layout.nextButton = IconButton(content, "PageNext", new Vector2(-12, -150), new Vector2(48, 64), null, layout.NextPage, ">", anchor: new Vector2(1, 1));
        layout.wheelArea = content;
        // The whole column beside the rows: a counter of thousands of pages ("2 / 2001") fits, smaller if need be.
        layout.pageText = SceneKit.Text(SceneKit.Place(content, "PageText", new Vector2(1, 1), new Vector2(-6, -82), new Vector2(62, 64)), "1 / 1", 16, Muted);
        Fit(layout.pageText);
        return rowsArea;
    }

    /// <summary>
    /// The song entries: the built-in songs at once, then the files of the user's songs folder as a worker
    /// reads them (each joins the list in a later frame).
    /// </summary>
    static SceneObject BuildSongEntries(Scene scene)
    {
        var songList = scene.CreateObject("SongList");
        foreach (var plan in SongsCatalogue.All)
        {
            var clip = scene.Engine.Assets.LoadClip(plan.Path);
            if (clip is null) continue;
            var o = songList.CreateChild("Song");
            var s = o.Add<SongData>();
            s.title = plan.Title;
            s.artist = plan.Artist;
            s.songClip = clip;
        }
        songList.Add<SongFolderFeed>().scan = SongFolderScan.Start(scene.Engine.Paths.SongsFolder, scene.Engine.Log);
        return songList;
    }

    /// <summary>The line after the rows that counts the files that cannot be played, and the reasons it shows on a tap.</summary>
    static UnplayableSongs BuildUnplayableLine(SceneObject content, SceneObject rows)
    {
        var details = SceneKit.Place(content, "UnplayableDetails", new Vector2(0, 1), new Vector2(432, -14), Vector2.Zero);
        details.Rect.AnchorMax = new Vector2(1, 1);
        details.Rect.SizeDelta = new Vector2(-432 - 72, RowsPerPage * RowHeight + (RowsPerPage - 1) * RowGap);
        SceneKit.Shape(details, Card, 10);
        var detailsText = SceneKit.Text(SceneKit.Fill(details, "Reasons", 14, 8, 14, 8), "", 15, Muted, align: TextAlign.Left);

        var line = rows.CreateChild("UnplayableSongs");
        line.Rect.SizeDelta = new Vector2(400, RowHeight);
        line.Add<FadeGroup>();
        var bg = SceneKit.Shape(line, Card, 10);
        var label = SceneKit.Text(SceneKit.Fill(line, "Label", 22, 0, 12, 0), "", 17, Muted, align: TextAlign.Left);
        Fit(label);
        var u = line.Add<UnplayableSongs>();
        u.label = label;
        u.details = details;
        u.detailsText = detailsText;
        var button = line.Add<Button>();
        button.Target = bg;
        button.OnClick = u.Toggle;
        var close = details.Add<Button>();
        close.Target = details.Get<Image>();
        close.OnClick = u.Toggle;
        details.SetActive(false);
        return u;
    }

    /// <summary>The references one transport's controls give its player.</summary>
    sealed record TransportParts(Image PlayPause, TextElement Name, Image Bar, Slider Slider, TextElement Actual, TextElement Total);

    static TransportParts BuildTransport(SceneObject parent, MusicPlayerPiano player, Icons icons, bool compact)
    {
        float b = compact ? 40 : 56, gap = compact ? 6 : 10, x0 = compact ? 12 : 16, y0 = compact ? -46 : -14;
        IconButton(parent, "PreviousButton", new Vector2(x0, y0), new Vector2(b, b), icons.Previous, player.PreviousSong);
        var play = IconButton(parent, "PlayPauseButton", new Vector2(x0 + (b + gap), y0), new Vector2(b, b), icons.Play, player.PlayOrPauseSong, accent: true);
        IconButton(parent, "StopButton", new Vector2(x0 + 2 * (b + gap), y0), new Vector2(b, b), icons.Stop, player.StopSong);
        IconButton(parent, "NextButton", new Vector2(x0 + 3 * (b + gap), y0), new Vector2(b, b), icons.Next, player.NextSong);
        var playImage = play.FindChild("Icon")!.Get<Image>()!;

        // The card: the name beside the buttons, the time line below. The compact player: the name on a line
        // of its own above the buttons, the time line beside them.
        float buttonsEnd = x0 + 4 * (b + gap);
        var nameObject = compact
            ? SceneKit.Place(parent, "SongName", new Vector2(0, 1), new Vector2(x0 + 2, -6), new Vector2(0, 28))
            : SceneKit.Place(parent, "SongName", new Vector2(0, 1), new Vector2(buttonsEnd + 8, y0), new Vector2(0, b));
        nameObject.Rect.AnchorMax = new Vector2(1, 1);
        nameObject.Rect.SizeDelta = compact ? new Vector2(-2 * x0, 28) : new Vector2(-(buttonsEnd + 8) - 172, b);
        var name = SceneKit.Text(nameObject, "", compact ? 16 : 28, bold: !compact, align: TextAlign.Left);
        Fit(name);

        float timeW = compact ? 44 : 72, lineY = compact ? 10 : 18, lineH = compact ? b : 36;
        float lineX = compact ? buttonsEnd + 2 : x0;
        var actual = SceneKit.Text(SceneKit.Place(parent, "ActualTime", new Vector2(0, 0), new Vector2(lineX, lineY), new Vector2(timeW, lineH)), "0:00", compact ? 15 : 22, Muted, align: TextAlign.Left);
        var total = SceneKit.Text(SceneKit.Place(parent, "TotalTime", new Vector2(1, 0), new Vector2(-x0, lineY), new Vector2(timeW, lineH)), "0:00", compact ? 15 : 22, Muted, align: TextAlign.Right);
        float trackLeft = lineX + timeW + (compact ? 4 : 8), trackRight = x0 + timeW + (compact ? 4 : 8);
        var track = SceneKit.Place(parent, "SeekTrack", new Vector2(0, 0), new Vector2(trackLeft, lineY + lineH / 2 - 5), new Vector2(0, 10));
        track.Rect.AnchorMax = new Vector2(1, 0);
        track.Rect.Pivot = new Vector2(0, 0);
        track.Rect.SizeDelta = new Vector2(-trackLeft - trackRight, 10);
        SceneKit.Shape(track, Track, 5).RaycastTarget = false;
        var bar = SceneKit.Shape(SceneKit.Fill(track, "PlayerBar"), SceneKit.Accent);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.FillInWholePixels = true;
        bar.RaycastTarget = false;
        // The slider is an invisible touch area a little taller than the bar, so it is easy to grab.
        var sliderObject = SceneKit.Fill(track, "SeekSlider", 0, -14, 0, -14);
        var hit = SceneKit.Shape(sliderObject, Color32.Clear);
        hit.RaycastTarget = true;
        var slider = sliderObject.Add<Slider>();
        slider.OnUserInput = _ => player.ChangePosition();
        return new TransportParts(playImage, name, bar, slider, actual, total);
    }

    static void Configure(MusicPlayerPiano p, TransportParts t, SceneObject songList, SceneObject panel, SceneObject rows,
                          Animator anim, TextField search, Icons icons)
    {
        p.playSprite = icons.Play;
        p.pauseSprite = icons.Pause;
        p.searchSong = search;
        p.playPauseButton = t.PlayPause;
        p.songName = t.Name;
        p.playerBar = t.Bar;
        p.sliderBar = t.Slider;
        p.actualTime = t.Actual;
        p.totalTime = t.Total;
        p.songList = songList;
        p.songPrefab = SongRow;
        p.songSelectionPanel = panel;
        p.songsSelectionTransform = rows;
        p.contentAnim = anim;
    }

    static TextField BuildSearchField(SceneObject content)
    {
        var o = SceneKit.Place(content, "SearchSong", new Vector2(0, 1), new Vector2(16, -10), new Vector2(400, 44));
        SceneKit.Shape(o, Card, 12);
        var field = o.Add<TextField>();
        field.Placeholder = "Search songs";
        field.MaxLength = 60;
        field.Display = SceneKit.Text(SceneKit.Fill(o, "Text", 16, 0, 16, 0), "", 22, align: TextAlign.Left);
        var selection = field.Display.Object.CreateChild("Selection").Add<Image>();
        selection.Color = SelectionColor;
        selection.CornerRadius = 3;
        selection.RaycastTarget = false;
        selection.Enabled = false;
        field.Selection = selection;
        return field;
    }

    /// <summary>The row template: name on the left, the length on the right, the mark as an accent strip.</summary>
    static readonly ObjectTemplate SongRow = new("SongRow", BuildSongRow);

    static void BuildSongRow(SceneObject row)
    {
        row.Rect.SizeDelta = new Vector2(400, RowHeight);
        row.Add<FadeGroup>();
        SceneKit.Shape(row, Card, 10);
        var a = row.Add<ActivateSong>();
        var mark = SceneKit.Place(row, "ActiveSongImage", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(6, RowHeight - 12));
        a.activeSongImage = SceneKit.Shape(mark, SceneKit.Accent, 3);
        var name = SceneKit.Fill(row, "SongName", 22, 0, 92, 0);
        a.songName = SceneKit.Text(name, "", 19, align: TextAlign.Left);
        Fit(a.songName);
        var duration = SceneKit.Place(row, "Duration", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(80, RowHeight));
        a.duration = SceneKit.Text(duration, "", 13, Muted, align: TextAlign.Right);
    }

    static SceneObject IconButton(SceneObject parent, string name, Vector2 position, Vector2 size, Texture? icon, Action onClick,
                                  string? label = null, bool accent = false, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(0, 1);
        var o = SceneKit.Place(parent, name, at, position, size);
        var bg = SceneKit.Shape(o, accent ? SceneKit.Accent : CardRaised, MathF.Min(size.X, size.Y) * 0.3f);
        var button = o.Add<Button>();
        button.Target = bg;
        button.OnClick = onClick;
        float side = MathF.Min(size.X, size.Y) * 0.62f;
        bool withLabel = label is not null && size.X > size.Y * 1.5f;
        if (icon is not null)
        {
            var iconPos = withLabel ? new Vector2(12 + side / 2 - size.X / 2, 0) : Vector2.Zero;
            var i = SceneKit.Place(o, "Icon", new Vector2(0.5f, 0.5f), iconPos, new Vector2(side, side));
            var img = i.Add<Image>();
            img.Picture = icon;
            img.RaycastTarget = false;
        }
        if (label is not null && (withLabel || icon is null))
        {
            var l = icon is null ? SceneKit.Fill(o, "Label") : SceneKit.Fill(o, "Label", side + 12, 0, 8, 0);
            SceneKit.Text(l, label, MathF.Min(22, size.Y * 0.42f), bold: true);
        }
        return o;
    }

    /// <summary>Long names shrink to fit their place instead of running into the next control.</summary>
    static void Fit(TextElement text) => FitTextWidth.Attach(text);

    static float EaseOut(float n) => 1 - (1 - n) * (1 - n) * (1 - n);

    sealed class Icons(AssetLibrary assets)
    {
        public readonly Texture? Play = assets.LoadTexture(SongsIcons.Play);
        public readonly Texture? Pause = assets.LoadTexture(SongsIcons.Pause);
        public readonly Texture? Stop = assets.LoadTexture(SongsIcons.Stop);
        public readonly Texture? Next = assets.LoadTexture(SongsIcons.Next);
        public readonly Texture? Previous = assets.LoadTexture(SongsIcons.Previous);
        public readonly Texture? List = assets.LoadTexture(SongsIcons.List);
        public readonly Texture? Sort = assets.LoadTexture(SongsIcons.Sort);
    }
}
