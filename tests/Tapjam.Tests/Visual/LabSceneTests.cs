/*
 * Runs the lab scene, number 4, in a headless host and checks its microphone monitor and the
 * layout of its plates and ring. Each test creates a host, loads the scene, lets it run or step so
 * that texts and rects settle, and only then looks objects up by name or type. The monitor tests
 * swap the microphone device and compare status text, lamp colour and voice volume. The layout
 * tests repeat over many window sizes and compare screen rects, with Apart and Inside doing the
 * geometry for the plates.
 */
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Platform.World;
using Tapjam.Tests.Support;
using Tapjam.Visual;

namespace Tapjam.Tests.Visual;

public class LabSceneTests
{
    [Fact]
    public void Lab_scene_builds_the_ring_the_player_and_the_monitor_and_runs()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(4);
        host.Run(1.0);
        var scene = host.Scene!;
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
        Assert.NotNull(scene.Find("0"));
        Assert.NotNull(scene.Find("30 Tiny"));
        Assert.NotNull(scene.FindFirst<MusicPlayer>());
        // No device is passed here and the status stays at WaitingText, whereas an explicit
        // NoMicrophone in the next test leads to NoMicrophoneText.
        Assert.Equal(MicInput.WaitingText, scene.Find("MicStatus")!.Get<Tapjam.Platform.UI.TextElement>()!.Text);
        Assert.Contains(host.Engine.WorldLayers, l => l is Camera);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("refused")]
    [InlineData("present")]
    public void The_labs_microphone_lamp_is_grey_without_a_microphone_and_lit_with_one(string device)
    {
        // A missing device and one that refuses must look the same to the user; only the last case
        // supplies a working one.
        IMicrophoneDevice mic = device switch
        {
            "none" => new NoMicrophone(),
            "refused" => new FakeMicrophone { Refuse = true },
            _ => new FakeMicrophone(),
        };
        using var host = TapjamHeadless.Create(microphone: mic);
        host.LoadScene(4);
        host.Run(0.3);
        var scene = host.Scene!;
        var lamp = scene.Find("MicDot")!.Get<Tapjam.Platform.UI.Graphic>()!.Color;
        var status = scene.Find("MicStatus")!.Get<Tapjam.Platform.UI.TextElement>()!.Text;
        var monitor = scene.FindFirst<MicInput>()!;
        if (device == "present")
        {
            // Nothing has been fed to the fake device, so this only rules out the no-microphone
            // text instead of naming the one shown. The lamp is expected to be lit already.
            Assert.NotEqual(MicInput.NoMicrophoneText, status);
            Assert.Equal(monitor.dotOnColor, lamp);
        }
        else
        {
            Assert.Equal(MicInput.NoMicrophoneText, status);
            Assert.Equal(monitor.dotOffColor, lamp);
            // Matching dotOffColor would also pass if that colour were vivid, so the gap between
            // the largest and smallest channel is limited too: 120, 130, 140 has a gap of 20 and
            // passes, 200, 60, 60 has 140 and fails.
            Assert.True(Math.Max(lamp.R, Math.Max(lamp.G, lamp.B)) - Math.Min(lamp.R, Math.Min(lamp.G, lamp.B)) < 40, "the lamp is grey");
        }
    }

    // Mute through the button on the plate: the status, the lamp and the speaker all say muted, and
    // Unmute brings all three back.
    [Fact]
    public void The_muted_monitor_says_so_and_its_lamp_goes_grey()
    {
        var fake = new FakeMicrophone();
        using var host = TapjamHeadless.Create(microphone: fake);
        host.LoadScene(4);
        // 44100 / 60 gives 735 samples, a sixtieth of a second at 44.1 kHz.
        var frame = new float[44100 / 60];
        Array.Fill(frame, 0.3f);
        // Feeding comes before each step so that the step finds new samples; the twenty rounds
        // supply 14,700 in all, enough for the status to reach HearingText.
        for (int i = 0; i < 20; i++) { fake.Feed(frame); host.Step(); }
        var scene = host.Scene!;
        var status = scene.Find("MicStatus")!.Get<Tapjam.Platform.UI.TextElement>()!;
        var lamp = scene.Find("MicDot")!.Get<Tapjam.Platform.UI.Graphic>()!;
        var monitor = scene.FindFirst<MicInput>()!;
        var voice = scene.Find("MicPlate")!.Get<Voice>()!;
        Assert.Equal(MicInput.HearingText, status.Text);

        host.Tap("MonitorToggle");
        Assert.Equal(MicInput.MutedText, status.Text);
        Assert.Equal(monitor.dotOffColor, lamp.Color);
        Assert.Equal(0f, voice.Volume);
        // The label names what the next tap will do, so it reads Unmute while the monitor is
        // muted.
        Assert.Equal("Unmute", scene.Find("MonitorToggle")!.FindChild("Label")!.Get<Tapjam.Platform.UI.TextElement>()!.Text);

        host.Tap("MonitorToggle");
        Assert.Equal(MicInput.HearingText, status.Text);
        Assert.Equal(monitor.dotOnColor, lamp.Color);
        Assert.Equal(1f, voice.Volume);
    }

    // The plates take other sizes on the known phone screens; their texts must stay clear of the
    // monitor's button and inside the plate on every one of them.
    [Theory]
    [MemberData(nameof(KnownScreens.Sizes), MemberType = typeof(KnownScreens))]
    [InlineData(1920, 1080)]
    public void The_plate_texts_stay_clear_of_the_button_and_inside_their_plate(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        host.LoadScene(4);
        host.Run(0.5);
        var scene = host.Scene!;
        var status = scene.Find("MicStatus")!;
        var button = scene.Find("MonitorToggle")!;
        var micPlate = scene.Find("MicPlate")!;
        var name = scene.Find("PlayerPlate")!.FindDescendant("SongName")!;
        var playerPlate = scene.Find("PlayerPlate")!;

        // The button sits to the right of the status, so comparing the facing edges is enough.
        Assert.True(status.Rect.ScreenRect.XMax <= button.Rect.ScreenRect.X, $"status ends at {status.Rect.ScreenRect.XMax}, button starts at {button.Rect.ScreenRect.X}");
        Assert.True(status.Rect.ScreenRect.X >= micPlate.Rect.ScreenRect.X);
        Assert.True(name.Rect.ScreenRect.XMax <= playerPlate.Rect.ScreenRect.XMax, $"song name ends at {name.Rect.ScreenRect.XMax}, plate at {playerPlate.Rect.ScreenRect.XMax}");
        foreach (var o in new[] { status, name })
        {
            var t = o.Get<Tapjam.Platform.UI.TextElement>()!;
            // A rect can be clear of its neighbours while its text spills out of it, so the text's
            // own width is measured as well. The 0.01 absorbs float rounding.
            Assert.True(host.Engine.Renderer.MeasureText(t.Text, t.FontSize, t.Bold).X <= o.Rect.Size.X + 0.01f,
                $"'{t.Text}' at {t.FontSize} does not fit {o.Rect.Size.X}");
        }
    }

    // Nothing on the two plates overlaps, and the plates themselves stay apart and on screen.
    [Theory]
    [MemberData(nameof(KnownScreens.Sizes), MemberType = typeof(KnownScreens))]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(3840, 2160)]
    public void The_plates_and_what_is_on_them_do_not_overlap(int width, int height)
    {
        using var host = TapjamHeadless.Create(width: width, height: height);
        host.LoadScene(4);
        host.Run(0.5);
        var scene = host.Scene!;
        // Screen rects count Y downwards from the top of the window: a part lies below another
        // when its Y is at least the other's YMax.
        Platform.Rendering.RectF Rect(string name) => scene.Find(name)!.Rect.ScreenRect;
        var player = Rect("PlayerPlate");
        var mic = Rect("MicPlate");
        var window = new Platform.Rendering.RectF(0, 0, width, height);
        // This fixes the order as well as the gap: the player plate must be on the left.
        Assert.True(player.XMax <= mic.X, $"the player plate ends at {player.XMax}, the microphone plate starts at {mic.X}");
        Inside(player, window, "PlayerPlate", "the window");
        Inside(mic, window, "MicPlate", "the window");

        Apart(scene, "PlayerPlate", "StartStop", "SongName", "Slider");
        Apart(scene, "MicPlate", "MicDot", "MicStatus", "MonitorToggle");
        // The slider's handle stays on its track, clear of the song name.
        Assert.True(Rect("Handle").Y >= Rect("SongName").YMax, $"handle {Rect("Handle")} runs into the name {Rect("SongName")}");
    }

    // The ring, with its tallest bars and a rider on each, stays between the title and the plates and
    // inside the window over the camera's whole round and its rise and fall; the plates keep to the foot of
    // the window, clear of each other, and the ring fills most of the band it is given.
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1024, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(800, 600, true)]
    [InlineData(1520, 720, false)]
    [InlineData(2560, 1440, false)]
    [InlineData(3040, 1440, false)]
    [InlineData(3840, 2160, false)]
    [InlineData(2340, 1080, false)]
    public void The_ring_stays_between_the_title_and_the_plates(int width, int height, bool resized)
    {
        // Resized rows start at 1520x720 and change size while the scene is live, which tests the
        // adaptation to a new window; the others start at their final size.
        using var host = TapjamHeadless.Create(width: resized ? 1520 : width, height: resized ? 720 : height);
        host.LoadScene(4);
        host.Run(0.3);
        if (resized)
        {
            host.Input.SetScreenSize(width, height);
            // The steps let the scene react to the new size before any rect is read.
            host.Steps(3);
        }
        var scene = host.Scene!;
        Platform.Rendering.RectF R(string name) => scene.Find(name)!.Rect.ScreenRect;
        var title = R("Title");
        var player = R("PlayerPlate");
        var mic = R("MicPlate");
        Assert.True(player.XMax <= mic.X, $"the plates overlap: {player} and {mic}");
        Assert.True(title.YMax <= MathF.Min(player.Y, mic.Y), "the title runs into the plates");
        // The plates sit at the foot of the window, not across the middle of a tall one.
        Assert.True(height - player.YMax <= 0.12f * height, $"the player plate ends {height - player.YMax} pixels above the bottom of {width}x{height}");

        var camera = scene.FindFirst<Camera>()!;
        var orbit = scene.FindFirst<OrbitCamera>()!;
        // Starting at the opposite extremes makes the first projected point replace both. Since Y
        // grows downwards, bottom collects the largest value.
        float top = float.MaxValue, bottom = float.MinValue;
        // Steps of 0.75 up to 60 give 80 camera positions. Place sets each one directly, so no
        // frames have to be run between them.
        for (float t = 0; t < 60; t += 0.75f)
        {
            orbit.Place(t);
            for (int i = 0; i < 48; i++)
            {
                float a = i * MathF.PI * 2 / 48;
                // Of the 48 directions, 7.5° apart, each gives two points: one at floor level on
                // the wider radius 7.4, and one 7.6 high on radius 6.5 for the tallest bars with
                // their riders.
                foreach (var p in new[] { new System.Numerics.Vector3(MathF.Cos(a) * 7.4f, 0, MathF.Sin(a) * 7.4f),
                                          new System.Numerics.Vector3(MathF.Cos(a) * 6.5f, 7.6f, MathF.Sin(a) * 6.5f) })
                {
                    // This has to hold before px is used, as a point behind the camera has no
                    // meaningful place on the screen.
                    Assert.True(camera.WorldToScreen(p, width, height, out var px, out _), "a point of the ring is behind the camera");
                    Assert.True(px.X >= 0 && px.X <= width && px.Y >= title.YMax && px.Y <= MathF.Min(player.Y, mic.Y),
                                $"{p} shows at {px} at t = {t}: outside the band from {title.YMax} to {MathF.Min(player.Y, mic.Y)} of {width}x{height}");
                    top = MathF.Min(top, px.Y);
                    bottom = MathF.Max(bottom, px.Y);
                }
            }
        }
        float band = MathF.Min(player.Y, mic.Y) - title.YMax;
        // The bounds above catch a ring drawn too large, this one a ring drawn too small. The
        // extent is gathered over the whole round, not per position: a band of 400 pixels needs at
        // least 300 between the highest and lowest point.
        Assert.True(bottom - top >= 0.75f * band, $"the ring takes only {bottom - top} of the {band} pixels it has");
    }

    /// <summary>Each named part lies inside its plate, and no two of them overlap.</summary>
    static void Apart(Platform.Core.Scene scene, string plateName, params string[] names)
    {
        var plate = scene.Find(plateName)!;
        // Parts are looked up beneath the plate, so an object of the same name elsewhere in the
        // scene is not picked up.
        var rects = names.Select(n => (n, r: plate.FindDescendant(n)!.Rect.ScreenRect)).ToArray();
        foreach (var (n, r) in rects) Inside(r, plate.Rect.ScreenRect, n, plateName);
        // Starting j after i compares each pair once and no part with itself: three names give
        // 0-1, 0-2 and 1-2.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                // Two rects overlap only if they cross on both axes by more than 0.01, so touching
                // edges pass: with a.XMax = 100 and b.X = 100, the test 100 < 99.99 is false.
                bool overlap = a.X < b.XMax - 0.01f && b.X < a.XMax - 0.01f && a.Y < b.YMax - 0.01f && b.Y < a.YMax - 0.01f;
                Assert.False(overlap, $"{rects[i].n} {a} overlaps {rects[j].n} {b}");
            }
    }

    /// <summary>
    /// All four edges get 0.01 of slack, so a part flush with its container's edge counts as inside
    /// despite rounding.
    /// </summary>
    static void Inside(Platform.Rendering.RectF inner, Platform.Rendering.RectF outer, string what, string where) =>
        Assert.True(inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f,
                    $"{what} {inner} is not inside {where} {outer}");
}
