/*
 * Checks Visualizer, which turns the sound being played into a ring of 31 bars with a small
 * falling cube above each. Ring builds the scene with a cube template and returns the component
 * once its bars exist. Some tests inspect the freshly built ring, one calls EaseBars by hand to
 * follow single easing steps, and others run the host for seconds so that sound, easing and
 * physics act together. Bars stand on y = 0, so a bar's height scale is also the height at which
 * its tiny cube rests.
 */
using System.Globalization;
using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.World;
using Tapjam.Visual;
using static Tapjam.Tests.Visual.VisualFixture;

namespace Tapjam.Tests.Visual;

public class VisualizerTests
{
    /// <summary>
    /// The template is assigned right after the component is added, still within the scene build,
    /// and the bars are made from it when the scene starts. The more callback runs last and can add
    /// further objects.
    /// </summary>
    static (Platform.Hosting.HeadlessHost host, Visualizer vis) Ring(float templateScale = 1f, Action<Scene>? more = null, Vector3? at = null)
    {
        Visualizer vis = null!;
        var host = Host(s =>
        {
            var o = s.CreateObject("Visualizer");
            if (at is { } p) o.Transform.Position = p;
            vis = o.Add<Visualizer>();
            vis.cubePrefab = Cube(templateScale);
            more?.Invoke(s);
        });
        return (host, vis);
    }

    [Fact]
    public void Scene_start_builds_31_named_coloured_bars_on_a_ring_and_a_tiny_cube_above_each()
    {
        // Placed off the origin so that a ring centred on the visualizer would fail the radius
        // check.
        var (host, vis) = Ring(at: new Vector3(3, 1, -2));
        using var owner = host;
        Assert.Equal(Enumerable.Range(0, 31), vis.cubes.Keys);
        Assert.Equal(Enumerable.Range(0, 31), vis.pcubes.Keys);
        Assert.Equal(Enumerable.Range(0, 31), vis.spectrumDataList.Keys);
        Assert.Equal((40, 60), vis.spectrumRanges[0]);
        Assert.Equal((2251, 2500), vis.spectrumRanges[30]);

        for (int i = 0; i < 31; i++)
        {
            var bar = vis.cubes[i];
            var tiny = vis.pcubes[i];
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), bar.Name);
            Assert.Equal(i + " Tiny", tiny.Name);
            Assert.Same(vis.Object, bar.Parent);
            Assert.Same(vis.Object, tiny.Parent);
            Assert.True(bar.ActiveInHierarchy && tiny.ActiveInHierarchy);

            // Radius 6 about the world origin, not about the visualizer; 360/31 degrees apart.
            var p = bar.Transform.Position;
            Assert.Equal(6f, new Vector2(p.X, p.Z).Length(), 3);
            Assert.Equal(0f, p.Y, 4);
            // Angles grow towards negative Z, hence the minus sign. Atan2 returns -180 to 180, so
            // 360 is added and the remainder taken: bar 16 reads about -174.19 and becomes 185.81.
            float angle = MathF.Atan2(-p.Z, p.X) * 180 / MathF.PI;
            Assert.Equal(360f / 31 * i, (angle + 360) % 360, 2);

            var tp = tiny.Transform.Position;
            Assert.Equal(new Vector3(p.X, 20, p.Z), tp);
            Assert.Equal(new Vector3(0.5f), tiny.Transform.LocalScale);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(bar.Transform.Rotation, tiny.Transform.Rotation)) > 0.9999f);

            var colour = Color32.FromHsv(i / 31f, 1, 1);
            Assert.Equal(colour, bar.Get<MeshRenderer>()!.Material.Color);
            Assert.Equal(colour, tiny.Get<MeshRenderer>()!.Material.Color);

            var body = tiny.Get<Rigidbody>()!;
            Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ, body.Constraints);
            Assert.Equal(CollisionDetection.ContinuousDynamic, body.CollisionDetection);
            Assert.Equal(0f, body.SleepThreshold);
            // Bars are moved by scaling alone; only the tiny cubes are physics bodies.
            Assert.Null(bar.Get<Rigidbody>());
        }
        Assert.Equal(new Color32(255, 0, 0), vis.cubes[0].Get<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_bar_eases_40_percent_of_the_way_each_frame()
    {
        var (host, vis) = Ring(templateScale: 2f);
        using var owner = host;
        var bar = vis.cubes[4].Transform;
        // Sets a known starting height, whatever easing has already happened during loading.
        bar.LocalScale = new Vector3(1);
        vis.Bands[4].dataNormalized = 0.5f;
        vis.EaseBars();
        // A level of 0.5 aims at height 3: 1 + 0.4 * (3 - 1) = 1.8, then 1.8 + 0.4 * (3 - 1.8) =
        // 2.28.
        Assert.Equal(1.8f, bar.LocalScale.Y, 5);
        vis.EaseBars();
        Assert.Equal(2.28f, bar.LocalScale.Y, 5);

        // Width and depth settle at 1 from the template's own 2.
        var wide = vis.cubes[5].Transform;
        wide.LocalScale = new Vector3(2); // as the template left it
        // The distance to 1 shrinks by 40 percent each time: 1, 0.6, 0.36, 0.216.
        foreach (var expected in new[] { 1.6f, 1.36f, 1.216f })
        {
            vis.EaseBars();
            Assert.Equal(expected, wide.LocalScale.X, 5);
            Assert.Equal(expected, wide.LocalScale.Z, 5);
        }
    }

    [Fact]
    public void Silence_brings_every_bar_down_to_0_06_and_each_tiny_cube_lands_on_its_bar()
    {
        var (host, vis) = Ring();
        using var owner = host;
        // Long enough for the tiny cubes to fall from y = 20 and come to rest, and for the bars to
        // settle.
        host.Run(4.0);
        for (int i = 0; i < 31; i++)
        {
            Assert.Equal(0.06f, vis.cubes[i].Transform.LocalScale.Y, 4);
            var bar = vis.cubes[i].Transform.Position;
            var tiny = vis.pcubes[i].Transform.Position;
            Assert.Equal(bar.X, tiny.X, 5);
            Assert.Equal(bar.Z, tiny.Z, 5);
            Assert.Equal(0.06f, tiny.Y, 3); // resting on the bar's top
        }
    }

    [Fact]
    public void A_tone_raises_its_own_band_to_full_height_and_carries_its_tiny_cube()
    {
        Voice voice = null!;
        var (host, vis) = Ring(more: s =>
        {
            voice = s.CreateObject("Tone").Add<Voice>();
        });
        using var owner = host;
        // 425 Hz lies in the middle of band 15, well away from its neighbours' edges.
        voice.Clip = Sine(425, 5);
        host.Run(1.0); // tiny cubes land on the low bars first
        voice.Play();
        host.Run(1.5);

        Assert.Equal(1f, vis.spectrumDataList[15].dataNormalized); // 401..450 Hz
        // A full level of 1 gives height 6, the same factor that makes 0.5 aim at 3.
        Assert.Equal(6f, vis.cubes[15].Transform.LocalScale.Y, 2);
        Assert.Equal(6f, vis.pcubes[15].Transform.Position.Y, 2);
        // Band 2 lies far from the tone. The limit of 0.5 leaves room for a little spill instead
        // of demanding the silent 0.06.
        Assert.True(vis.cubes[2].Transform.LocalScale.Y < 0.5f);
        Assert.True(vis.pcubes[2].Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void Without_a_template_there_are_no_bars_and_a_log_line()
    {
        Visualizer vis = null!;
        // Ring would supply a template, so the scene is built directly here.
        using var host = Host(s => vis = s.CreateObject("Visualizer").Add<Visualizer>());
        host.Steps(3);
        Assert.Empty(vis.cubes);
        Assert.Contains("Visualizer: no cube template set; no bars", host.Log.Lines);
    }
}
