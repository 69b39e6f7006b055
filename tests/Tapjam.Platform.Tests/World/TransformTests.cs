/*
 * Checks object placement in the transform hierarchy, and the winding of the built-in meshes,
 * against numbers worked out by hand. Most transform tests capture scene objects in the lambda
 * given to WorldFixture.Host, which loads the scene before returning, so the variables are filled
 * by the time the test reads them. The mesh tests need no host: they walk the index array three at
 * a time and judge each triangle by its cross product.
 */
using System.Numerics;
using Tapjam.Platform.World;
using static Tapjam.Platform.Tests.World.WorldFixture;

namespace Tapjam.Platform.Tests.World;

public class TransformTests
{
    [Fact]
    public void A_child_is_placed_by_its_parents_scale_rotation_and_position()
    {
        SceneObject parent = null!, child = null!;
        using var host = Host(s =>
        {
            parent = s.CreateObject("Parent");
            child = parent.CreateChild("Child");
        });
        var p = parent.Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalRotation = Transform3D.Euler(new Vector3(0, 90, 0));
        p.LocalScale = new Vector3(2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scaled to 2, turned a quarter about y (+x goes to −z), then moved to x = 10.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(p.Right, child.Transform.Right);

        child.Transform.Position = new Vector3(0, 4, 0);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        // The parent's placement undone in reverse order: (0, 4, 0) less (10, 0, 0) is (-10, 4,
        // 0), the quarter turn back gives (0, 4, -10), and halving gives (0, 2, -5).
        Near(new Vector3(0, 2, -5), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_placement()
    {
        SceneObject a = null!, b = null!;
        using var host = Host(s => { a = s.CreateObject("A"); b = s.CreateObject("B"); });
        a.Transform.LocalPosition = new Vector3(3, 1, 0);
        a.Transform.LocalRotation = Transform3D.Euler(new Vector3(0, 45, 0));
        b.Transform.LocalPosition = new Vector3(5, 5, 5);
        var rotation = b.Transform.Rotation;

        b.SetParent(a, keepWorldPlacement: true);

        Near(new Vector3(5, 5, 5), b.Transform.Position);
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, b.Transform.Rotation)) > 0.9999f);
        // The parent is moved and turned, so an unchanged world placement needs new local values.
        Assert.NotEqual(new Vector3(5, 5, 5), b.Transform.LocalPosition);
    }

    [Fact]
    public void Turning_about_the_own_vertical_then_moving_along_the_own_x_axis_walks_a_ring()
    {
        SceneObject o = null!;
        using var host = Host(s => o = s.CreateObject("Bar"));
        var t = o.Transform;
        for (int i = 0; i < 4; i++)
        {
            // Rotate and Translate build on the current state, so each pass starts again from the
            // origin, unturned.
            t.Position = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.Rotate(new Vector3(0, 90 * i, 0));
            t.Translate(new Vector3(6, 0, 0));
            Assert.Equal(6f, new Vector2(t.Position.X, t.Position.Z).Length(), 4);
            Assert.Equal(0f, t.Position.Y, 4);
        }
        // A quarter turn ends on the z axis, half a turn on −x.
        t.Position = Vector3.Zero; t.LocalRotation = Quaternion.Identity;
        // The radius check in the loop would also hold for moves along the world's x axis; ending
        // on −x shows that the object's own axis is used.
        t.Rotate(new Vector3(0, 180, 0)); t.Translate(new Vector3(6, 0, 0));
        Near(new Vector3(-6, 0, 0), t.Position);
    }

    [Fact]
    public void Euler_angles_turn_z_first_then_x_then_y()
    {
        // The order shows in the result: with y first, +z would go to +x and the x turn would
        // leave it there.
        var q = Transform3D.Euler(new Vector3(90, 90, 0));
        // x by 90 sends +z to −y... then y by 90 leaves −y alone; +y goes to +z, then to +x.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_at_points_the_minus_z_axis_at_the_target()
    {
        SceneObject o = null!;
        using var host = Host(s => o = s.CreateObject("Eye"));
        o.Transform.Position = new Vector3(0, 5, 10);
        o.Transform.LookAt(Vector3.Zero);
        // Forward is the +z axis, so its negative must match the unit vector from the eye to the
        // origin.
        Near(Vector3.Normalize(new Vector3(0, -5, -10)), -o.Transform.Forward);
    }
}

public class MeshTests
{
    public static IEnumerable<object[]> Solids() => new[]
    {
        new object[] { "cube", Mesh3D.Cube() },
        new object[] { "standing", Mesh3D.StandingCube() },
        new object[] { "sliced", Mesh3D.StandingCube(5) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_of_a_box_turns_its_front_outward(string name, Mesh3D mesh)
    {
        // The average of the corners lies inside a convex box, so outward can be measured from it.
        var centre = Vector3.Zero;
        foreach (var p in mesh.Positions) centre += p;
        centre /= mesh.Positions.Length;
        var area = Vector3.Zero;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Triangles[t]], b = mesh.Positions[mesh.Triangles[t + 1]], c = mesh.Positions[mesh.Triangles[t + 2]];
            // Its direction follows the winding of a, b, c, and its length is twice the triangle's
            // area.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces inward");
            // Over a closed surface these vectors cancel; a single missing face would leave its
            // own behind.
            area += n;
        }
        WorldFixture.Near(Vector3.Zero, area); // a closed surface
    }

    [Fact]
    public void Floor_discs_face_up()
    {
        foreach (var mesh in new[] { Mesh3D.Disc(3, 12), Mesh3D.Floor(3, 4, 12) })
            for (int t = 0; t < mesh.Triangles.Length; t += 3)
            {
                Vector3 a = mesh.Positions[mesh.Triangles[t]], b = mesh.Positions[mesh.Triangles[t + 1]], c = mesh.Positions[mesh.Triangles[t + 2]];
                // A flat disc has no inside to measure from, so the sign of Y alone decides.
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
            }
    }
}
