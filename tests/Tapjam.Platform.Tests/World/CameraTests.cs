/*
 * Checks how the world camera turns 3D scenes into pixels, first through WorldToScreen on single
 * points and then through the triangles a frame sends to the renderer. The drawing tests build a
 * scene, put a RecordingRenderer on the engine, step the host and read the batch, where array
 * order is painting order. They tell objects apart by vertex colour, so the material colours
 * chosen in a scene are part of its assertions. FloorScene supplies the shared setting for
 * clipping, fog and reflection. Views are 800 x 600 pixels, with y growing downward.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.World;
using static Tapjam.Platform.Tests.World.WorldFixture;

namespace Tapjam.Platform.Tests.World;

public class CameraTests
{
    /// <summary>
    /// The camera is left unmoved, looking along -Z. It is created while Host builds the scene, so
    /// it is set once Host returns; the caller disposes the host.
    /// </summary>
    static (Hosting.HeadlessHost host, Camera cam) CameraAtOrigin(float fov = 90f)
    {
        Camera cam = null!;
        var host = Host(s =>
        {
            cam = s.CreateObject("Camera").Add<Camera>();
            cam.FieldOfView = fov;
        }, 800, 600);
        return (host, cam);
    }

    [Theory]
    // Straight ahead is the middle; at 90° the top edge is as high as the point is far.
    [InlineData(0f, 0f, -5f, 400f, 300f)]
    [InlineData(0f, 5f, -5f, 400f, 0f)]
    [InlineData(0f, -2.5f, -5f, 400f, 450f)]
    // Aspect 4:3: the right edge is 4/3 as far out as the top edge.
    [InlineData(20f / 3, 0f, -5f, 800f, 300f)]
    public void Perspective_projection_maps_view_points_to_pixels(float x, float y, float z, float px, float py)
    {
        var (host, cam) = CameraAtOrigin();
        using var owner = host;
        // For (0, -2.5, -5) the slope is -2.5 / 5 = -0.5, so the pixel is 300 + 0.5 * 300 = 450.
        // Sideways, 20/3 over 5 is 4/3, which the aspect of 4/3 brings to 1, the right edge at
        // 800.
        Assert.True(cam.WorldToScreen(new Vector3(x, y, z), 800, 600, out var pixel, out var depth));
        Assert.Equal(px, pixel.X, 2);
        Assert.Equal(py, pixel.Y, 2);
        // Depth is the positive distance along the view direction, so it has the opposite sign of
        // z.
        Assert.Equal(-z, depth, 4);
    }

    [Fact]
    public void Farther_things_look_smaller_and_points_behind_are_not_shown()
    {
        var (host, cam) = CameraAtOrigin(60f);
        using var owner = host;
        cam.WorldToScreen(new Vector3(1, 0, -5), 800, 600, out var near, out _);
        cam.WorldToScreen(new Vector3(1, 0, -10), 800, 600, out var far, out _);
        // Offsets are measured from the middle column, 400. Twice the distance halves the offset;
        // 1.9 leaves room for rounding.
        Assert.True(near.X - 400 > 1.9f * (far.X - 400));
        // Positive z lies behind a camera that looks along -Z, and the return value is what
        // reports it.
        Assert.False(cam.WorldToScreen(new Vector3(0, 0, 5), 800, 600, out _, out _));
    }

    [Fact]
    public void A_moved_camera_sees_from_its_placement()
    {
        var (host, cam) = CameraAtOrigin();
        using var owner = host;
        cam.Object.Transform.Position = new Vector3(0, 10, 10);
        // Aim after moving: the direction depends on where the camera stands.
        cam.Object.Transform.LookAt(new Vector3(0, 0, 0));
        Assert.True(cam.WorldToScreen(Vector3.Zero, 800, 600, out var centre, out var depth));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        // The target lies on the view axis, so its depth is the full distance: the root of 10² +
        // 10², about 14.14.
        Assert.Equal(MathF.Sqrt(200), depth, 3);
    }

    [Fact]
    public void Cubes_are_drawn_flat_shaded_in_their_colour_far_faces_first_through_one_geometry_call()
    {
        MeshRenderer nearCube = null!, farCube = null!;
        var rec = new RecordingRenderer(800, 600);
        using var host = Host(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Add<Camera>();
            cam.Transform.Position = new Vector3(0, 3, 8);
            cam.Transform.LookAt(Vector3.Zero);
            nearCube = s.CreateObject("Near").Add<MeshRenderer>();
            nearCube.Material.Color = new Color32(255, 0, 0);
            nearCube.Object.Transform.Position = new Vector3(0.3f, 0, 2);
            farCube = s.CreateObject("Far").Add<MeshRenderer>();
            farCube.Material.Color = new Color32(0, 0, 255);
            farCube.Object.Transform.Position = new Vector3(-0.3f, 0, -3);
        });
        // Set after the scene is built and before the first step, so the frame drawn below is the
        // one recorded.
        host.Engine.Renderer = rec;
        host.Step();

        var batch = Assert.Single(rec.Batches);
        // Seen from above and in front: top and front faces of each cube, two triangles each.
        Assert.Equal(2 * 2 * 2 * 3, batch.Length);
        // The index is attached before filtering, so i remains the vertex's place in the whole
        // batch, and with it the painting order.
        var reds = batch.Select((v, i) => (v, i)).Where(p => p.v.Color.R > 0).ToList();
        var blues = batch.Select((v, i) => (v, i)).Where(p => p.v.Color.B > 0).ToList();
        Assert.True(blues.Max(p => p.i) < reds.Min(p => p.i), "the far cube is painted first");
        // One shade per face: every triangle's three vertices share a colour; lit top and side differ.
        for (int t = 0; t < batch.Length; t += 3)
            Assert.True(batch[t].Color == batch[t + 1].Color && batch[t].Color == batch[t + 2].Color);
        // Two shades for the two visible faces, top and front; the next check shows that shading
        // dims the red without mixing in other channels.
        Assert.Equal(2, reds.Select(p => p.v.Color).Distinct().Count());
        Assert.All(reds, p => Assert.True(p.v.Color.G == 0 && p.v.Color.B == 0));
    }

    [Fact]
    public void A_lower_layer_is_painted_under_nearer_higher_layers()
    {
        var rec = new RecordingRenderer(800, 600);
        using var host = Host(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Add<Camera>();
            cam.Transform.Position = new Vector3(0, 6, 6);
            cam.Transform.LookAt(Vector3.Zero);
            var floor = s.CreateObject("Floor").Add<MeshRenderer>();
            floor.Mesh = Mesh3D.Disc(10, 16);
            floor.Material.Color = new Color32(0, 200, 0);
            // The disc, 10 in radius, also reaches nearer to the camera than the cube at z = -4,
            // so sorting by distance alone could paint parts of it over the cube. The lower layer
            // has to win over distance.
            floor.Layer = -1;
            s.CreateObject("Cube").Add<MeshRenderer>().Object.Transform.Position = new Vector3(0, 0, -4);
        });
        host.Engine.Renderer = rec;
        host.Step();
        var batch = rec.Batches.Single();
        // The floor has green and no red, while the cube keeps its default material, which has
        // red.
        int lastFloor = Array.FindLastIndex(batch, v => v.Color.G > 0 && v.Color.R == 0);
        int firstCube = Array.FindIndex(batch, v => v.Color.R > 0);
        // The first condition fails when no floor was drawn. A missing cube fails too, as its
        // index is then -1.
        Assert.True(lastFloor >= 0 && lastFloor < firstCube);
    }

    /// <summary>
    /// Turns its object every frame, so that a fresh painting differs from the one before and can
    /// be counted.
    /// </summary>
    sealed class Spin : Component
    {
        public override void OnFrame() => Object.Transform.Rotate(new Vector3(0, 3, 0));
    }

    [Fact]
    public void A_paint_rate_paints_the_moving_view_that_often_and_draws_the_last_painting_in_between()
    {
        var rec = new RecordingRenderer(800, 600);
        using var host = Host(s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Add<Camera>().PaintRate = 10;
            cam.Transform.Position = new Vector3(0, 3, 8);
            cam.Transform.LookAt(Vector3.Zero);
            s.CreateObject("Cube").Add<MeshRenderer>().Object.Add<Spin>();
        });
        host.Engine.Renderer = rec;
        int paintings = 0;
        UiVertex[]? last = null;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            var batch = Assert.Single(rec.Batches);
            // A batch equal to the previous frame's is the old painting drawn again. The first
            // frame has nothing to compare with and counts as a painting.
            if (last is null || !batch.SequenceEqual(last)) paintings++;
            last = batch;
        }
        // Two seconds of a cube turning every frame: twenty paintings, each of where it then was.
        Assert.InRange(paintings, 19, 21);
    }

    [Fact]
    public void The_camera_leaves_the_draw_layers_with_its_scene()
    {
        var (host, cam) = CameraAtOrigin();
        using var owner = host;
        // This cam is the test's own reference, taken when the tuple was split, so it still means
        // the first camera after the reload.
        Assert.Contains(cam, host.Engine.WorldLayers);
        host.LoadScene(0);
        Assert.DoesNotContain(cam, host.Engine.WorldLayers);
    }

    /// <summary>
    /// A green floor on layer -1, seen from 2 units above its centre. Extra objects come from the
    /// callback, which runs last in the build; no step is taken, so callers can still set fog or
    /// reflection on the returned world before drawing.
    /// </summary>
    static (Hosting.HeadlessHost host, RecordingRenderer rec, World3D world) FloorScene(Action<Scene>? more = null)
    {
        var rec = new RecordingRenderer(800, 600);
        World3D world = null!;
        var host = Host(s =>
        {
            world = World3D.Of(s);
            var cam = s.CreateObject("Camera");
            cam.Add<Camera>();
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.Transform.LookAt(new Vector3(0, 0, -10));
            var floor = s.CreateObject("Floor").Add<MeshRenderer>();
            floor.Mesh = Mesh3D.Disc(50, 8); // long fan triangles that reach behind the camera
            floor.Material.Color = new Color32(0, 200, 0);
            floor.Layer = -1;
            more?.Invoke(s);
        });
        host.Engine.Renderer = rec;
        return (host, rec, world);
    }

    [Fact]
    public void A_floor_that_reaches_behind_the_camera_is_cut_at_the_near_plane_not_dropped()
    {
        var (host, rec, _) = FloorScene();
        using var owner = host;
        host.Step();
        var batch = rec.Batches.Single();
        // Eight fan triangles of three vertices are the least expected; cutting a corner off a
        // triangle leaves four sides, which take two triangles to draw.
        Assert.True(batch.Length >= 8 * 3);
        // The cut floor reaches the bottom edge of the view and nothing lands at infinity.
        Assert.True(batch.Max(v => v.Position.Y) >= 599);
        Assert.All(batch, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
    }

    [Fact]
    public void Fog_fades_far_faces_toward_its_colour()
    {
        var (host, rec, world) = FloorScene(s =>
        {
            s.CreateObject("Near").Add<MeshRenderer>().Object.Transform.Position = new Vector3(0, 0.5f, -4);
            s.CreateObject("Far").Add<MeshRenderer>().Object.Transform.Position = new Vector3(0, 0.5f, -40);
        });
        using var owner = host;
        world.FogColor = new Color32(0, 0, 250);
        // Fog begins at 10 and is complete at 30: the near cube, about 4 away, lies before it, and
        // the far one, about 40 away, beyond it.
        world.FogStart = 10;
        world.FogEnd = 30;
        host.Step();
        var cubes = rec.Batches.Single().Where(v => v.Color.R > 0 || v.Color.B > 0).ToList();
        Assert.True(cubes.Any(v => v.Color.R > 100 && v.Color.R == v.Color.B), string.Join(" ", cubes.Select(v => v.Color).Distinct())); // the near cube keeps its grey
        Assert.Contains(cubes, v => v.Color.B == 250 && v.Color.R == 0);  // the far one is lost in the fog
    }

    [Fact]
    public void The_ground_mirror_draws_dimmed_upside_down_copies_between_the_floor_and_the_meshes()
    {
        var (host, rec, world) = FloorScene(s => s.CreateObject("Cube").Add<MeshRenderer>().Object.Transform.Position = new Vector3(0, 0.5f, -6));
        using var owner = host;
        host.Step();
        // The first frame, without reflection, gives the vertex count the mirrored frame must
        // exceed.
        int plain = rec.Batches.Single().Length;
        world.Reflection = 0.3f;
        world.ReflectionGround = new Color32(0, 0, 0);
        host.Step();
        var batch = rec.Batches.Single();
        Assert.True(batch.Length > plain);
        // Three groups by red: none for the floor, 1 to 99 for the dimmed copy and over 100 for
        // the cube itself. Their places in the batch must follow in that order, so that the copy
        // covers the floor and the cube covers the copy.
        int lastFloor = Array.FindLastIndex(batch, v => v.Color.R == 0 && v.Color.G > 0);
        int firstDim = Array.FindIndex(batch, v => v.Color.R is > 0 and < 100);
        int firstBright = Array.FindIndex(batch, v => v.Color.R > 100);
        Assert.True(lastFloor < firstDim && firstDim < firstBright);
        // The copy hangs below the horizon line of the cube's foot.
        Assert.True(batch.Where(v => v.Color.R is > 0 and < 100).Max(v => v.Position.Y) > batch.Where(v => v.Color.R > 100).Max(v => v.Position.Y));
    }
}
