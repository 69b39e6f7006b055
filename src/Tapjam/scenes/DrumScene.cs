using System.Globalization;
using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Pads;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.Sequencer;
using Tapjam.Shell;

namespace Tapjam.Scenes;

/// <summary>
/// Scene 2: the drum machine. A top bar (back, Sample and Mix tabs, reset), the Sample panel with eight
/// pads in two rows and its play/record mode header, and the Mix panel with the transport, the tempo and
/// the 8 x 16 pattern grid with its playhead.
///
/// Start order matters: the managers' object comes first, so <see cref="DisplayManager"/> has found its
/// tempo field before <see cref="PlaybackManager"/> (on the last object) shows the first tempo, and the
/// grid starts before the playback clock copies its size.
/// </summary>
public sealed partial class DrumScene : ISceneBuilder
{
    public const float CanvasWidth = 2100, CanvasHeight = 995;
    const float TopBar = 120;
    /// <summary>The grid leaves room under it for the groove row and the song chain.</summary>
    public const float GridWidth = 1840, GridHeight = 456;
    /// <summary>The grid's top edge below the top of the Mix panel, under the transport.</summary>
    const float GridTop = 182;
    /// <summary>The groove controls' row under the grid: its top below the top of the Mix panel, and its height.</summary>
    const float GrooveTop = MelodyTop + MelodyHeight + 14, GrooveHeight = 72;
    /// <summary>The melody lane's row, right under the grid.</summary>
    const float MelodyTop = GridTop + GridHeight + 8, MelodyHeight = 40;

    public string Name => "Drum Machine";
    public string? ScreenTitle => "Drum Machine";

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        EventsShortcuts.Ensure(scene.Engine);
        var canvas = SceneKit.Canvas(scene, "Canvas", CanvasWidth, CanvasHeight);
        // The window is cleared to the background colour rather than covered by a full-screen picture:
        // the drum screen is drawn every frame while the pattern plays, so every full-screen layer counts.
        canvas.Get<Canvas>()!.Background = DrumLook.Background;
        canvas.Add<CanvasFit>();
        var nav = canvas.Add<back>();

        BuildBackground(canvas);

        var managers = canvas.CreateChild("DrumManagers");
        managers.Add<DisplayManager>();
        managers.Add<SampleManager>();
        managers.Add<ChannelManager>();
        managers.Add<MelodyManager>();

        var body = SceneKit.Fill(canvas, "Body", top: TopBar);
        BuildSamplePanel(body);
        BuildMixPanel(body);
        BuildHeader(canvas, nav);

        var sequencer = canvas.CreateChild("Sequencer");
        sequencer.Add<PlaybackManager>();
        sequencer.Add<GrooveManager>();
        sequencer.Add<PatternManager>();
        EditHistory.Ensure(scene.Engine);
        canvas.Add<EventsDrumKeys>();
    }

    // ---- background and top bar --------------------------------------------

    static void BuildBackground(SceneObject canvas)
    {
        var bar = TopStrip(canvas, "TopBarBg");
        Box(bar, DrumLook.Bar, 0).RaycastTarget = false;
        GradientTopBottom.Apply(bar, Color32.Hex(0x20253A), DrumLook.Bar);
        var line = bar.CreateChild("Rule");
        line.Rect.AnchorMin = Vector2.Zero; line.Rect.AnchorMax = new Vector2(1, 0); line.Rect.Pivot = new Vector2(0.5f, 0);
        line.Rect.SizeDelta = new Vector2(0, 2);
        Box(line, Color32.Hex(0x262B3D), 0).RaycastTarget = false;

        // The track of the Sample/Mix switch; each panel draws its own pill on it (see TabPill).
        var track = SceneKit.Place(canvas, "TabTrack", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(568, 80));
        Box(track, DrumLook.Panel, 40).RaycastTarget = false;
    }

    /// <summary>A strip across the whole top of the canvas, whatever the window's width.</summary>
    static SceneObject TopStrip(SceneObject canvas, string name)
    {
        var o = canvas.CreateChild(name);
        o.Rect.AnchorMin = new Vector2(0, 1);
        o.Rect.AnchorMax = new Vector2(1, 1);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.SizeDelta = new Vector2(0, TopBar);
        o.Rect.AnchoredPosition = Vector2.Zero;
        return o;
    }

    static void BuildHeader(SceneObject canvas, back nav)
    {
        var header = TopStrip(canvas, "Header");
        // Raised off the dark top bar, so it reads as a button at a glance.
        SceneKit.BackButton(canvas, nav, new Vector2(24, -20), new Vector2(170, 80)).Get<Image>()!.Color = DrumLook.ButtonFace;
        var title = SceneKit.Place(header, "Title", new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(420, 80), new Vector2(0, 0.5f));
        SceneKit.Text(title, "Drum Machine", 38, DrumLook.Text, bold: true, align: TextAlign.Left);

        HeaderTab(header, "ButtonSample", -140, "Sample");
        HeaderTab(header, "ButtonMix", 140, "Mix");

        var reset = IconButton(header, "ButtonReset", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(210, 80), new Vector2(1, 0.5f),
                               DrumLook.PanelRaised, DrumIcons.ResetArrow, "Reset", 30);
        reset.Add<EventsHeader>();
    }

    static SceneObject IconButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot,
                                  Color32 color, Texture icon, string label, float fontSize)
    {
        var b = SceneKit.Place(parent, name, anchor, position, size, pivot);
        var face = Box(b, color, size.Y / 2);
        b.Add<Button>().Target = face;
        var ic = SceneKit.Place(b, "Icon", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var img = ic.Add<Image>();
        img.Picture = icon; img.Color = DrumLook.Text; img.RaycastTarget = false;
        var text = SceneKit.Place(b, "Label", new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(size.X - 96, size.Y), new Vector2(0, 0.5f));
        SceneKit.Text(text, label, fontSize, DrumLook.Text, bold: true, align: TextAlign.Left);
        return b;
    }

    static void HeaderTab(SceneObject header, string name, float x, string label)
    {
        var tab = SceneKit.Place(header, name, new Vector2(0.5f, 1), new Vector2(x, -20), new Vector2(276, 80));
        var hit = Box(tab, Color32.Clear, 36);
        tab.Add<Button>().Target = hit;
        SceneKit.Text(SceneKit.Fill(tab, "Label"), label, 34, DrumLook.Text, bold: true);
        tab.Add<EventsHeader>();
    }

    /// <summary>The pill under the tab of the panel it belongs to: shown and hidden with that panel.</summary>
    static void TabPill(SceneObject panel, float x)
    {
        var pill = SceneKit.Place(panel, "TabPill", new Vector2(0.5f, 1), new Vector2(x, TopBar - 24), new Vector2(268, 70));
        Box(pill, Color32.Hex(0x3A4260), 35).RaycastTarget = false;
    }

    // ---- Sample panel -------------------------------------------------------

    static void BuildSamplePanel(SceneObject body)
    {
        var panel = SceneKit.Fill(body, "SamplesPanel");
        panel.Add<FadeGroup>();
        TabPill(panel, -140);

        var playBg = SceneKit.Fill(panel, "SamplePlayBg", 40, 36, 40, 16);
        playBg.Add<FadeGroup>();
        Box(playBg, DrumLook.Panel, 32);
        ModePill(playBg, 0, Color32.Hex(0x1F4A37));

        var recBg = SceneKit.Fill(panel, "SampleRecordBg", 40, 36, 40, 16);
        var recGroup = recBg.Add<FadeGroup>();
        recGroup.Alpha = 0; recGroup.Interactable = false; recGroup.BlocksInput = false;
        Box(recBg, DrumLook.Record, 32);
        Box(SceneKit.Fill(recBg, "Inner", 4, 4, 4, 4), DrumLook.RecordDeep, 28);
        ModePill(recBg, 1, Color32.Hex(0x6A1A22));

        // Mode header: play mode and record mode.
        var play = ModeButton(panel, "ButtonSamplePlay", 0, DrumIcons.Play, Color32.Hex(0x3DD68C), "Play");
        play.Add<EventsHeaderSample>();
        var rec = ModeButton(panel, "ButtonSampleRecord", 1, DrumIcons.RecordDot, DrumLook.Record, "Record");
        rec.Add<EventsHeaderSample>();

        HintField(panel, "FtueSampleField", new Vector2(680, -36), new Vector2(1340, 96), "");

        const float padW = 452, padH = 292, gap = 36;
        var pads = SceneKit.Place(panel, "Pads", new Vector2(0.5f, 1), new Vector2(0, -170),
                                  new Vector2(4 * padW + 3 * gap, 2 * padH + gap), new Vector2(0.5f, 1));
        for (int i = 0; i < 8; i++)
            BuildPad(pads, i, new Vector2((i % 4) * (padW + gap), -(i / 4) * (padH + gap)), new Vector2(padW, padH));
    }

    static void ModePill(SceneObject bg, int index, Color32 color)
    {
        var pill = SceneKit.Place(bg, "ModePill", new Vector2(0, 1), new Vector2(24 + index * 300, -20), new Vector2(284, 96), new Vector2(0, 1));
        Box(pill, color, 48).RaycastTarget = false;
    }

    static SceneObject ModeButton(SceneObject panel, string name, int index, Texture icon, Color32 iconColor, string label)
    {
        // Lined up with its pill in the two backgrounds (which sit 40 in and 16 down).
        var b = SceneKit.Place(panel, name, new Vector2(0, 1), new Vector2(64 + index * 300, -36), new Vector2(284, 96), new Vector2(0, 1));
        var hit = Box(b, Color32.Clear, 48);
        b.Add<Button>().Target = hit;
        var ic = SceneKit.Place(b, "Icon", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        var img = ic.Add<Image>();
        img.Picture = icon; img.Color = iconColor; img.RaycastTarget = false;
        var text = SceneKit.Place(b, "Label", new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(170, 80), new Vector2(0, 0.5f));
        SceneKit.Text(text, label, 36, DrumLook.Text, bold: true, align: TextAlign.Left);
        return b;
    }

    static void BuildPad(SceneObject pads, int channel, Vector2 position, Vector2 size)
    {
        var color = DrumLook.ChannelColor(channel);
        var pad = SceneKit.Place(pads, "SampleButton" + channel, new Vector2(0, 1), position, size, new Vector2(0, 1));
        var face = Box(pad, color, 34);
        var button = pad.Add<Button>();
        button.Target = face;
        button.PressedTint = new Color32(170, 170, 170, 255);
        pad.Add<EventsRecordButton>();

        // Lights up on every hit of the pad's sound.
        var light = SceneKit.Fill(pad, "Glow");
        var glow = pad.Add<PadGlow>();
        glow.channel = channel;
        glow.glow = Box(light, new Color32(255, 255, 255, 0), 34);
        glow.glow.RaycastTarget = false;

        PadNumber(pad, channel, DrumLook.TextOnPad with { A = 150 });
        SoundName(pad, channel, DrumLook.TextOnPad);

        // A pad that holds the user's own recording says so.
        var badge = pad.Add<PadBadge>();
        badge.channel = channel;
        var micIcon = SceneKit.Place(pad, "MicIcon", new Vector2(0, 0), new Vector2(30, 30), new Vector2(44, 44), Vector2.Zero);
        var micImg = micIcon.Add<Image>();
        micImg.Picture = DrumIcons.Mic; micImg.Color = DrumLook.TextOnPad; micImg.RaycastTarget = false;
        badge.icon = micImg;
        var micText = SceneKit.Place(pad, "MicLabel", new Vector2(0, 0), new Vector2(80, 26), new Vector2(240, 52), Vector2.Zero);
        badge.text = SceneKit.Text(micText, "My recording", 28, DrumLook.TextOnPad, bold: true, align: TextAlign.Left);

        // Recording marks: fade groups at alpha 0 while the pad is not recording; they let touches through.
        // While recording the pad turns red with its name in white, a REC label and the progress ring.
        var mark = SceneKit.Fill(pad, "RecordMark");
        MarkGroup(mark);
        Box(mark, Color32.Hex(0xFF2436), 34).RaycastTarget = false;
        // A second red layer: the marks show at alpha 0.7, and two layers cover the pad's own colour.
        Box(SceneKit.Fill(mark, "Red"), Color32.Hex(0xFF2436), 34).RaycastTarget = false;
        PadNumber(mark, channel, Color32.White);
        SoundName(mark, channel, Color32.White);
        var dot = SceneKit.Place(mark, "RecDot", new Vector2(0, 0), new Vector2(34, 40), new Vector2(30, 30), Vector2.Zero);
        var dotImg = dot.Add<Image>();
        dotImg.Picture = DrumIcons.RecordDot; dotImg.Color = Color32.White; dotImg.RaycastTarget = false;
        var recText = SceneKit.Place(mark, "RecLabel", new Vector2(0, 0), new Vector2(76, 26), new Vector2(260, 60), Vector2.Zero);
        SceneKit.Text(recText, "REC", 36, Color32.White, bold: true, align: TextAlign.Left);
        var track = SceneKit.Place(mark, "RingTrack", new Vector2(1, 0), new Vector2(-26, 22), new Vector2(136, 136), new Vector2(1, 0));
        var trackImg = track.Add<Image>();
        trackImg.Picture = DrumIcons.Ring; trackImg.Color = new Color32(120, 0, 12, 255); trackImg.RaycastTarget = false;

        var ring = SceneKit.Place(pad, "ProgressCircle", new Vector2(1, 0), new Vector2(-26, 22), new Vector2(136, 136), new Vector2(1, 0));
        MarkGroup(ring);
        var fill = ring.Add<Image>();
        fill.Picture = DrumIcons.Ring;
        fill.Fill = FillMethod.Radial360;
        fill.FillAmount = 0;
        fill.Color = DrumLook.Text;
        fill.RaycastTarget = false;
    }

    static Image Box(SceneObject o, Color32 color, float radius) => SceneKit.Shape(o, color, radius);

    static void PadNumber(SceneObject parent, int channel, Color32 color)
    {
        var number = SceneKit.Place(parent, "Number", new Vector2(0, 1), new Vector2(34, -22), new Vector2(120, 50), new Vector2(0, 1));
        SceneKit.Text(number, (channel + 1).ToString(CultureInfo.InvariantCulture), 32, color, bold: true, align: TextAlign.Left);
    }

    static void SoundName(SceneObject parent, int channel, Color32 color)
    {
        var name = SceneKit.Place(parent, "SoundName", new Vector2(0, 1), new Vector2(34, -74), new Vector2(400, 80), new Vector2(0, 1));
        SceneKit.Text(name, DrumLook.SoundName(channel), 56, color, bold: true, align: TextAlign.Left);
    }

    static void MarkGroup(SceneObject o)
    {
        var g = o.Add<FadeGroup>();
        g.Alpha = 0; g.Interactable = false; g.BlocksInput = false;
    }

    static SceneObject HintField(SceneObject parent, string name, Vector2 position, Vector2 size, string text, TextAlign align = TextAlign.Left)
    {
        var o = SceneKit.Place(parent, name, new Vector2(0, 1), position, size, new Vector2(0, 1));
        var display = SceneKit.Text(o, text, 32, DrumLook.TextMuted, align: align);
        var field = o.Add<TextField>();
        field.Display = display;
        field.Editable = false;
        field.Text = text;
        return o;
    }

    // ---- Mix panel ----------------------------------------------------------

    static void BuildMixPanel(SceneObject body)
    {
        var panel = SceneKit.Fill(body, "MixPanel");
        var group = panel.Add<FadeGroup>();
        group.Alpha = 0; group.Interactable = false; group.BlocksInput = false;
        // Ahead of the grid's own start, so the tiles are first laid out at the height the window gives.
        var fit = panel.Add<GridFit>();
        fit.gridTop = GridTop;
        fit.baseHeight = GridHeight;
        fit.keptPanelHeight = CanvasWidth * 9 / 16 - TopBar;
        // The melody row and the song chain take room under the grid: it grows twice as fast into a taller window.
        fit.growthRate = 2;
        TabPill(panel, 140);

        // Transport: rewind, play/pause, stop.
        var rewind = RoundButton(panel, "ButtonRewind", new Vector2(80, -40), 112, DrumLook.PanelRaised, DrumIcons.Rewind);
        rewind.Add<EventsHeaderMix>();
        var play = RoundButton(panel, "ButtonPlay", new Vector2(216, -30), 132, DrumLook.Accent, null);
        play.Add<EventsHeaderMix>();
        PlayPauseImage(play, "ImageMixPlay", DrumIcons.Play, shown: true, nudge: 5);
        PlayPauseImage(play, "ImageMixPause", DrumIcons.Pause, shown: false, nudge: 0);
        var stop = RoundButton(panel, "ButtonStop", new Vector2(372, -40), 112, DrumLook.PanelRaised, DrumIcons.Stop);
        stop.Add<EventsHeaderMix>();

        HintField(panel, "FtueMixField", new Vector2(540, -48), new Vector2(900, 96), "Tap squares where you want sounds to play");

        // Tempo, readable at a glance: - 120 BPM +
        var down = RoundButton(panel, "ButtonTempoDown", new Vector2(-444, -48), 96, DrumLook.PanelRaised, DrumIcons.Minus, right: true);
        down.Add<EventsHeaderMix>();
        down.Add<PressRepeat>();
        var tempo = SceneKit.Place(panel, "MixTempoField", new Vector2(1, 1), new Vector2(-228, -30), new Vector2(200, 96), new Vector2(1, 1));
        var tempoText = SceneKit.Text(tempo, "120", 76, DrumLook.Text, bold: true);
        var tempoField = tempo.Add<TextField>();
        tempoField.Display = tempoText;
        tempoField.Editable = false;
        tempoField.Text = "120";
        // Tapping the number in time sets the tempo.
        SceneKit.HitArea(tempo);
        var tap = tempo.Add<Button>();
        tap.Target = tempoText;
        tap.PressedTint = new Color32(150, 150, 150, 255);
        tempo.Add<EventsHeaderMix>();
        var bpm = SceneKit.Place(panel, "TempoUnit", new Vector2(1, 1), new Vector2(-228, -118), new Vector2(200, 40), new Vector2(1, 1));
        SceneKit.Text(bpm, "BPM", 26, DrumLook.TextMuted, bold: true);
        var up = RoundButton(panel, "ButtonTempoUp", new Vector2(-116, -48), 96, DrumLook.PanelRaised, DrumIcons.Plus, right: true);
        up.Add<EventsHeaderMix>();
        up.Add<PressRepeat>();

        var grid = BuildGrid(panel);
        BuildGrooveRow(panel);
        BuildPatternControls(panel, grid);
        BuildExportButton(panel);
        BuildUndoButton(panel);
    }

    /// <summary>Under the grid: swing (- 50% +), the metronome and Clear, lined up with the grid's edges.</summary>
    static void BuildGrooveRow(SceneObject panel)
    {
        var caption = SceneKit.Place(panel, "SwingCaption", new Vector2(0, 1), new Vector2(56, -GrooveTop), new Vector2(132, GrooveHeight), new Vector2(0, 1));
        SceneKit.Text(caption, "Swing", 26, DrumLook.TextMuted, bold: true, align: TextAlign.Left);
        var down = RoundButton(panel, "ButtonSwingDown", new Vector2(200, -GrooveTop), GrooveHeight, DrumLook.PanelRaised, DrumIcons.Minus);
        down.Add<EventsGroove>();
        const float valueLeft = 200 + GrooveHeight + 8, valueWidth = 116;
        var value = SceneKit.Place(panel, "MixSwingField", new Vector2(0, 1), new Vector2(valueLeft, -GrooveTop), new Vector2(valueWidth, GrooveHeight), new Vector2(0, 1));
        var valueText = SceneKit.Text(value, "50%", 36, DrumLook.Text, bold: true);
        var valueField = value.Add<TextField>();
        valueField.Display = valueText;
        valueField.Editable = false;
        valueField.Text = "50%";
        var up = RoundButton(panel, "ButtonSwingUp", new Vector2(valueLeft + valueWidth + 8, -GrooveTop), GrooveHeight, DrumLook.PanelRaised, DrumIcons.Plus);
        up.Add<EventsGroove>();

        var metronome = IconButton(panel, "ButtonMetronome", new Vector2(0, 1), new Vector2(560, -GrooveTop), new Vector2(280, GrooveHeight), new Vector2(0, 1),
                                   DrumLook.PanelRaised, DrumIcons.Metronome, "Metronome", 28);
        metronome.Add<EventsGroove>();

        // Lined up with the grid's right edge.
        var clear = IconButton(panel, "ButtonClear", new Vector2(0, 1), new Vector2(200 + GridWidth, -GrooveTop), new Vector2(196, GrooveHeight), new Vector2(1, 1),
                               DrumLook.PanelRaised, DrumIcons.Cross, "Clear", 28);
        clear.Add<EventsGroove>();
    }

    static SceneObject RoundButton(SceneObject parent, string name, Vector2 position, float size, Color32 color, Texture? icon, bool right = false)
    {
        var corner = right ? new Vector2(1, 1) : new Vector2(0, 1);
        var b = SceneKit.Place(parent, name, corner, position, new Vector2(size, size), corner);
        var face = Box(b, color, size / 2);
        b.Add<Button>().Target = face;
        if (icon is not null)
        {
            var ic = SceneKit.Place(b, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
            var img = ic.Add<Image>();
            img.Picture = icon; img.Color = DrumLook.Text; img.RaycastTarget = false;
        }
        return b;
    }

    static void PlayPauseImage(SceneObject button, string name, Texture icon, bool shown, float nudge)
    {
        var o = SceneKit.Place(button, name, new Vector2(0.5f, 0.5f), new Vector2(nudge, 0), new Vector2(72, 72));
        var g = o.Add<FadeGroup>();
        g.Alpha = shown ? 1 : 0; g.Interactable = shown; g.BlocksInput = shown;
        var img = o.Add<Image>();
        img.Picture = icon; img.Color = DrumLook.TextOnPad;
    }

    static SceneObject BuildGrid(SceneObject panel)
    {
        var grid = SceneKit.Place(panel, "PatternGrid", new Vector2(0, 1), new Vector2(200, -GridTop), new Vector2(GridWidth, GridHeight), new Vector2(0, 1));
        var layout = new GridLayout(GridWidth, GridHeight, 16, 8);

        // Each group of four steps sits on its own plate, so the beats read at a glance.
        for (int g = 0; g < 4; g++)
        {
            float left = layout.TileLeft(4 * g) - 10, right = layout.TileLeft(4 * g + 3) + layout.tileWidth + 10;
            var plate = grid.CreateChild("Group" + g);
            plate.Rect.Place(Vector2.Zero, new Vector2(left, 0), new Vector2(right - left, 0), Vector2.Zero);
            plate.Rect.AnchorMax = new Vector2(0, 1);   // as tall as the grid, whatever height it is given
            Box(plate, Color32.Hex(0x1D2131), 18).RaycastTarget = false;
        }

        // Channel names beside the rows, in the pads' colours.
        for (int c = 0; c < 8; c++)
        {
            float top = layout.TileTop(c);
            // The label is the row's mixer strip: tap to mute, drag up or down for the volume.
            var label = SceneKit.Place(panel, "ChannelLabel" + c, new Vector2(0, 1), new Vector2(40, -(GridTop + top)),
                                       new Vector2(152, layout.tileHeight), new Vector2(0, 1));
            SceneKit.HitArea(label);
            var chip = SceneKit.Place(label, "Chip", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(10, layout.tileHeight - 16), new Vector2(0, 0.5f));
            var chipBox = Box(chip, DrumLook.ChannelColor(c), 5);
            chipBox.RaycastTarget = false;
            var text = SceneKit.Place(label, "Name", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(130, layout.tileHeight), new Vector2(0, 0.5f));
            var name = SceneKit.Text(text, DrumLook.SoundName(c), 24, DrumLook.Text, bold: true, align: TextAlign.Left);
            // The row's level under its name, shown while it is not 100 %.
            var level = SceneKit.Place(label, "Level", new Vector2(0, 0.5f), new Vector2(38, -(layout.tileHeight / 2 - 12)), new Vector2(110, 20), new Vector2(0, 0.5f));
            var strip = label.Add<EventsChannelLabel>();
            strip.levelText = SceneKit.Text(level, "", 20, DrumLook.TextMuted, bold: true, align: TextAlign.Left);
            strip.nameText = name;
            strip.chip = chipBox;
            strip.soundName = DrumLook.SoundName(c);
            strip.chipHeight = layout.tileHeight - 16;
        }

        BuildMelodyRow(panel, layout);

        var manager = grid.Add<TileManager>();
        grid.Add<TileDrag>();
        for (int k = 0; k < 4; k++)
        {
            bool beat = k == 0;
            manager.tileObject.Add(new ObjectTemplate("Tile" + k, o => BuildTile(o, beat)));
        }

        // The playhead: anchored on the grid's left edge, moved by its anchored x.
        var bar = grid.CreateChild("LocationBar");
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(0, 1);
        bar.Rect.Pivot = new Vector2(0, 0.5f);
        // As tall as the grid's box and as wide as the column it stands on (the bar takes the column's nudge).
        bar.Rect.SizeDelta = new Vector2(layout.tileWidth, 0);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Add<FadeGroup>().BlocksInput = false;
        bar.Add<LocationBar>();
        var glow = SceneKit.Fill(bar, "Glow");
        Box(glow, new Color32(255, 255, 255, 36), 10).RaycastTarget = false;
        var cap = bar.CreateChild("Cap");
        cap.Rect.AnchorMin = new Vector2(0, 1); cap.Rect.AnchorMax = Vector2.One; cap.Rect.Pivot = new Vector2(0.5f, 1);
        cap.Rect.SizeDelta = new Vector2(0, 8);
        Box(cap, DrumLook.Accent, 4).RaycastTarget = false;
        return grid;
    }

    /// <summary>The ninth row: the melody lane's notes on the grid's columns, with a label that mutes it and sets its volume.</summary>
    static void BuildMelodyRow(SceneObject panel, GridLayout layout)
    {
        var label = SceneKit.Place(panel, "MelodyLabel", new Vector2(0, 1), new Vector2(40, -MelodyTop), new Vector2(152, MelodyHeight), new Vector2(0, 1));
        SceneKit.HitArea(label);
        var chip = SceneKit.Place(label, "Chip", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(10, MelodyHeight - 12), new Vector2(0, 0.5f));
        var chipBox = Box(chip, Color32.Hex(0xF2C94C), 5);
        chipBox.RaycastTarget = false;
        var text = SceneKit.Place(label, "Name", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(130, MelodyHeight), new Vector2(0, 0.5f));
        var name = SceneKit.Text(text, "Melody", 24, DrumLook.Text, bold: true, align: TextAlign.Left);
        var strip = label.Add<EventsChannelLabel>();
        strip.melodyRow = true;
        strip.nameText = name;
        strip.chip = chipBox;
        strip.soundName = "Melody";
        strip.chipHeight = MelodyHeight - 12;

        var lane = SceneKit.Place(panel, "MelodyLane", new Vector2(0, 1), new Vector2(200, -MelodyTop), new Vector2(GridWidth, MelodyHeight), new Vector2(0, 1));
        Box(lane, Color32.Hex(0x1D2131), 12).RaycastTarget = false;
        var bars = lane.Add<MelodyStrip>();
        bars.xOffset = layout.xOffset;
        bars.width = GridWidth;
        bars.height = MelodyHeight;
        for (int i = 0; i < MelodyStrip.MaxBars; i++)
        {
            var bar = lane.CreateChild("Note" + i);
            var img = Box(bar, bars.color, 3);
            img.RaycastTarget = false;
            img.Enabled = false;
            bars.bars.Add(img);
        }
    }

    /// <summary>A tile design: a dim cell that takes the press, and a lit face in the channel's colour whose fade group shows the step.</summary>
    internal static void BuildTile(SceneObject o, bool beat)
    {
        o.Rect.Stretch();
        var cell = Box(o, beat ? DrumLook.CellBeat : DrumLook.Cell, 10);
        o.Add<Button>().Target = cell;
        var lit = SceneKit.Fill(o, "Lit");
        var g = lit.Add<FadeGroup>();
        g.Alpha = 0; g.Interactable = false; g.BlocksInput = false;
        var face = Box(lit, Color32.White, 10);
        face.RaycastTarget = false;
        o.Add<Tile>();
        var color = o.Add<TileColor>();
        color.face = face;
        color.cell = cell;
    }
}
