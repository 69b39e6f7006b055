/*
 * Checks how GradientTopBottom recolours mesh vertices by height, first on hand-made meshes and
 * then in the scene with the menu buttons. The mesh tests pair Quad, which builds a quad in a
 * marker colour, with Effect, which puts the component into a headless host; they call ModifyMesh
 * directly and read the vertices back. Each test takes over the host that Effect returns and
 * disposes it through its own using variable.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Shell;
using Tapjam.Tests.Support;
using static Tapjam.Tests.Visual.VisualFixture;

namespace Tapjam.Tests.Visual;

public class GradientTests
{
    /// <summary>
    /// RectF takes a height, hence top - bottom. The colour 9,9,9,9 is neither end of the default
    /// gradient, so a vertex the effect left alone can be told from a recoloured one.
    /// </summary>
    static MeshData Quad(float bottom = 0, float top = 100)
    {
        var m = new MeshData();
        m.AddQuad(new RectF(0, bottom, 50, top - bottom), new Color32(9, 9, 9, 9));
        return m;
    }

    static (Platform.Hosting.HeadlessHost, GradientTopBottom) Effect(bool active = true)
    {
        // The null lasts only until Host runs the callback, which has to happen before g is read
        // for the returned tuple.
        GradientTopBottom g = null!;
        var host = Host(s =>
        {
            var o = s.CreateObject("Element");
            o.Add<Image>();
            g = o.Add<GradientTopBottom>();
            g.Enabled = active;
        });
        return (host, g);
    }

    /// <summary>
    /// In the last row y = 25 of 100 gives a fraction of 0.25: red 255 * 0.25 = 63.75 becomes 63,
    /// blue 255 * 0.75 = 191.25 becomes 191, and alpha follows red.
    /// </summary>
    [Theory]
    // Defaults: black at the bottom, white at the top, the fraction of mid-height dropped.
    [InlineData(255, 255, 255, 255, 0, 0, 0, 255, 0f, 0, 0, 0, 255)]
    [InlineData(255, 255, 255, 255, 0, 0, 0, 255, 100f, 255, 255, 255, 255)]
    [InlineData(255, 255, 255, 255, 0, 0, 0, 255, 50f, 127, 127, 127, 255)]
    [InlineData(255, 0, 0, 255, 0, 0, 255, 0, 25f, 63, 0, 191, 63)]
    public void Each_vertex_gets_the_colour_of_its_height(int tr, int tg, int tb, int ta, int br, int bg, int bb, int ba, float y, int r, int g, int b, int a)
    {
        var (host, effect) = Effect();
        using var owner = host;
        effect.topColor = new Color32((byte)tr, (byte)tg, (byte)tb, (byte)ta);
        effect.bottomColor = new Color32((byte)br, (byte)bg, (byte)bb, (byte)ba);
        var mesh = Quad();
        // The probe lies within the quad's span of 0 to 100, so the quad alone sets the range it
        // is measured against.
        int probe = mesh.AddVertex(new UiVertex(25, y, Color32.White));
        effect.ModifyMesh(mesh);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), mesh.GetVertex(probe).Color);
    }

    [Fact]
    public void Heights_are_taken_from_the_triangles_even_when_the_element_is_not_at_zero()
    {
        var (host, effect) = Effect();
        using var owner = host;
        var mesh = Quad(bottom: -40, top: -20);
        effect.ModifyMesh(mesh);
        // Relies on AddQuad's vertex order: index 0 is at the bottom edge, index 1 at the top.
        Assert.Equal(Color32.Black, mesh.GetVertex(0).Color);
        Assert.Equal(Color32.White, mesh.GetVertex(1).Color);
    }

    [Fact]
    public void A_disabled_effect_and_an_empty_mesh_are_left_unchanged()
    {
        var (host, effect) = Effect(active: false);
        using var owner = host;
        var mesh = Quad();
        effect.ModifyMesh(mesh);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color32(9, 9, 9, 9), v.Color));

        // The component goes back on before its object is switched off, so only the inactive
        // object can hold the effect back here.
        effect.Enabled = true;
        effect.Object.SetActive(false);
        effect.ModifyMesh(mesh);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color32(9, 9, 9, 9), v.Color));

        // Both switches are on again, so the empty mesh meets a working effect.
        effect.Object.SetActive(true);
        var empty = new MeshData();
        effect.ModifyMesh(empty);
        Assert.Equal(0, empty.VertexCount);
    }

    [Fact]
    public void A_flat_mesh_takes_the_bottom_colour()
    {
        var (host, effect) = Effect();
        using var owner = host;
        // Equal edges leave a height range of zero, where a plain division for the fraction would
        // be 0 / 0.
        var mesh = Quad(bottom: 5, top: 5);
        effect.ModifyMesh(mesh);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(Color32.Black, v.Color));
    }

    [Fact]
    public void The_home_menu_buttons_are_drawn_with_their_gradient()
    {
        using var host = TapjamHeadless.Create();
        host.LoadScene(1);
        foreach (var name in new[] { "ButtonDrum", "ButtonPiano", "ButtonLab", "ButtonQuit" })
        {
            var g = host.Scene!.Find(name)!.GetInChildren<GradientTopBottom>();
            Assert.NotNull(g);
            Assert.NotEqual(g!.topColor, g.bottomColor);
        }
    }
}
