using System.Numerics;
using Tapjam.DrumUi;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.Platform;
using Tapjam.Shell;
using Tapjam.Songs;
using Tapjam.Visual;

namespace Tapjam.Scenes;

/// <summary>Scene 4: the lab. The visualizer ring over a dark floor, a simple song player and the microphone monitor.</summary>
public sealed class LabScene : ISceneBuilder
{
    public string Name => "Lab";
    public string? ScreenTitle => "Lab";

    const float ReferenceHeight = 720;
    static readonly Color32 Sky = Color32.Hex(0x080A12);
    static readonly Color32 Floor = Color32.Hex(0x161A28);
    static readonly Color32 PlateTop = Color32.Hex(0x2A3048, 235);
    static readonly Color32 PlateBottom = Color32.Hex(0x141826, 235);

    public void Build(Scene scene)
    {
        AdClient.Ensure(scene.Engine);
        EventsShortcuts.Ensure(scene.Engine);
        BuildWorld(scene);

        var canvas = SceneKit.Canvas(scene);
        // The whole reference width stays on screen, so the two plates never run into each other.
        canvas.Add<CanvasFit>();
        var nav = canvas.Add<back>();
        SceneKit.Text(SceneKit.Place(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 80)), "Lab", 52, bold: true);
        SceneKit.BackButton(canvas, nav);

        // The plates keep to the foot of the window: the header is the lowest 720 units of the canvas, which
        // is the whole canvas on the reference screen and leaves a tall window's height to the ring.
        var header = SceneKit.Place(canvas, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, ReferenceHeight), new Vector2(0.5f, 0));
        header.Rect.AnchorMin = Vector2.Zero;
        header.Rect.AnchorMax = new Vector2(1, 0);
        var player = BuildPlayer(scene, header);
        var monitor = BuildMonitor(scene, header);

        // Corrections of the two plates for the phone screens the layout above does not fit.
        var fix = header.Add<managerImage>();
        fix.i1 = player.Rect;
        fix.i2 = monitor.Rect;
    }

    static void BuildWorld(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        var camera = cam.Add<Camera>();
        camera.Background = Sky;
        camera.FieldOfView = 46f;
        // The slow orbit and the easing bars look as smooth painted 24 times a second as at the display's
        // rate, and the view fills the window: every painting redraws all of it.
        camera.PaintRate = 24;
        var orbit = cam.Add<OrbitCamera>();
        orbit.target = new Vector3(0, -0.8f, 0);
        orbit.radius = 18.5f;
        orbit.height = 9.5f;
        // Between the title and the plates, whatever the window's shape.
        cam.Add<LabFraming>();
        // Bars that jump up make their riders hop, not fly off.
        var world = World3D.Of(scene);
        world.Physics.MaxDepenetrationVelocity = 5f;
        // The floor fades into the night instead of ending at an edge.
        world.FogColor = Sky;
        world.FogStart = 16f;
        world.FogEnd = 48f;
        world.Reflection = 0.22f;
        world.ReflectionGround = Color32.Hex(0x1F2438);

        var floor = Ground(scene, "Floor", Mesh3D.Floor(60f, 18, 72), Floor, -3, 0);
        Ground(scene, "Floor Ring", Mesh3D.Disc(7.4f, 96), Color32.Hex(0x1F2438), -2, 0.002f);
        Ground(scene, "Floor Hub", Mesh3D.Disc(4.6f, 96), Floor, -1, 0.004f);
        var floorBox = floor.Add<BoxCollider>();
        floorBox.Center = new Vector3(0, -0.5f, 0);
        floorBox.Size = new Vector3(30, 1, 30);

        var vis = scene.CreateObject("Visualizer");
        var v = vis.Add<Visualizer>();
        // Sides in short bands, so tall bars paint in the right order against their neighbours.
        var mesh = Mesh3D.StandingCube(4);
        v.cubePrefab = new ObjectTemplate("Cube", o =>
        {
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            o.Add<BoxCollider>().FitTo(mesh);
            o.SetActive(false);
        });
    }

    /// <summary>A flat piece of ground; lower layers are painted first.</summary>
    static SceneObject Ground(Scene scene, string name, Mesh3D mesh, Color32 color, int layer, float height)
    {
        var o = scene.CreateObject(name);
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        r.Layer = layer;
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        return o;
    }

    /// <summary>The left plate: start/stop, the song's name and the position slider.</summary>
    static SceneObject BuildPlayer(Scene scene, SceneObject header)
    {
        var plate = Plate(header, "PlayerPlate", new Vector2(0, 0.5f), new Vector2(45, -250), new Vector2(0, 0.5f));

        var songPath = scene.Engine.Assets.ClipPaths("songs/").FirstOrDefault();
        var clip = songPath is null ? null : scene.Engine.Assets.LoadClip(songPath);
        if (clip is null) scene.Engine.Log.Write("Lab: no built-in song to play");
        var voice = plate.Add<Voice>();
        voice.Clip = clip;
        voice.Loop = true;
        plate.Add<MusicPlayer>();
        var ui = plate.Add<Ui>();

        var button = SceneKit.Button(plate, "StartStop", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(66, 56), "Play", () => ui.OnClickStartStop(null), SceneKit.Accent);
        FitHeight(button, 66);
        var label = button.FindChild("Label")!.Get<TextElement>()!;
        label.FontSize = 20;
        button.Add<StartStopLabel>().label = label;

        // The name takes the upper half of the plate and the slider the lower half, whatever height the
        // plate has on a given screen; the name runs to the plate's right edge and shrinks to fit.
        var songName = plate.CreateChild("SongName");
        songName.Rect.AnchorMin = new Vector2(0, 0.5f);
        songName.Rect.AnchorMax = Vector2.One;
        songName.Rect.OffsetMin = new Vector2(100, 0);
        songName.Rect.OffsetMax = new Vector2(-24, -4);
        FitTextWidth.Attach(SceneKit.Text(songName, clip is null ? "No song" : SongTitle(songPath!, clip), 20, align: TextAlign.Left));

        var track = plate.CreateChild("Slider");
        track.Rect.AnchorMin = new Vector2(0, 0.25f);
        track.Rect.AnchorMax = new Vector2(1, 0.25f);
        track.Rect.OffsetMin = new Vector2(100, -12);
        track.Rect.OffsetMax = new Vector2(-24, 12);
        SceneKit.Shape(SceneKit.Fill(track, "Track", 0, 8, 0, 8), Color32.Hex(0x0C0E16), 4);
        var fill = SceneKit.Fill(track, "Fill", 0, 8, 0, 8);
        SceneKit.Shape(fill, SceneKit.Accent, 4).RaycastTarget = false;
        var handle = SceneKit.Place(track, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(22, 22));
        SceneKit.Shape(handle, SceneKit.TextColor, 11).RaycastTarget = false;
        SceneKit.Shape(track, Color32.Clear); // the hit area of the whole track
        var slider = track.Add<Slider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.OnUserInput = _ => ui.OnSliderValueChanged(null);
        ui.slider = slider;
        return plate;
    }

    /// <summary>The right plate: the microphone monitor and its status.</summary>
    static SceneObject BuildMonitor(Scene scene, SceneObject header)
    {
        var plate = Plate(header, "MicPlate", new Vector2(1, 0.5f), new Vector2(-60, -250), new Vector2(1, 0.5f));
        var voice = plate.Add<Voice>();
        // The status ends where the button begins (its right edge 84 in, 140 wide) and shrinks to fit:
        // the plate is narrower on some screens.
        var status = SceneKit.Text(SceneKit.Fill(plate, "MicStatus", 96, 0, 84 + 140 + 12, 0), "", 24, align: TextAlign.Left);
        FitTextWidth.Attach(status);
        var monitor = plate.Add<MicInput>();
        monitor.text = status;
        monitor.dot = SceneKit.Shape(SceneKit.Place(plate, "MicDot", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(22, 22)), monitor.dotOnColor, 11);

        // A monitor on a laptop's speakers can howl: let the user silence it.
        var mute = SceneKit.Button(plate, "MonitorToggle", new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(140, 50), "Mute", null!, SceneKit.Panel);
        FitHeight(mute, 140);
        var label = mute.FindChild("Label")!.Get<TextElement>()!;
        label.FontSize = 20;
        mute.Get<Button>()!.OnClick = () =>
        {
            monitor.Muted = !monitor.Muted;
            label.Text = monitor.Muted ? "Unmute" : "Mute";
        };
        return plate;
    }

    /// <summary>Makes a button of the given width as tall as a share of its plate, centred on the plate's middle line.</summary>
    static void FitHeight(SceneObject button, float width)
    {
        var r = button.Rect;
        var x = r.AnchoredPosition.X;
        r.AnchorMin = new Vector2(r.AnchorMin.X, 0.15f);
        r.AnchorMax = new Vector2(r.AnchorMax.X, 0.85f);
        r.SizeDelta = new Vector2(width, 0);
        r.AnchoredPosition = new Vector2(x, 0);
    }

    static SceneObject Plate(SceneObject header, string name, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var plate = SceneKit.Place(header, name, anchor, position, new Vector2(650, 80), pivot);
        SceneKit.Shape(plate, PlateTop, 18);
        GradientTopBottom.Apply(plate, PlateTop, PlateBottom);
        return plate;
    }

    static string SongTitle(string path, Clip clip) =>
        string.IsNullOrEmpty(clip.Name) ? path[(path.LastIndexOf('/') + 1)..] : clip.Name;
}
