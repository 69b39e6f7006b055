/*
 * Checks where managerImage puts its two rects, i1 and i2, at given screen sizes. OnScreen builds
 * a small scene with known starting values and hands back both rects with their host. The theory
 * then compares them with a row from Rows straight after loading, without stepping a frame. Two
 * more tests cover a component whose rects were not set and the plates of scene 4.
 */
using System.Numerics;
using Tapjam.Platform.UI;
using Tapjam.Shell;
using Tapjam.Tests.Support;
using static Tapjam.Tests.Visual.VisualFixture;

namespace Tapjam.Tests.Visual;

public class ManagerImageTests
{
    /// <summary>
    /// The four values differ from one another and from the corrected ones, so a swapped or
    /// half-applied layout shows up as a mismatch.
    /// </summary>
    static readonly Vector2 ScenePos1 = new(11, -22), ScenePos2 = new(-33, -44);
    static readonly Vector2 SceneSize1 = new(100, 50), SceneSize2 = new(200, 60);

    /// <summary>
    /// The rects are assigned inside the build callback, which runs while Host loads the scene, so
    /// they are set by the time this returns. The caller must dispose the host.
    /// </summary>
    static (LayoutRect i1, LayoutRect i2, Platform.Hosting.HeadlessHost host) OnScreen(int w, int h)
    {
        LayoutRect i1 = null!, i2 = null!;
        var host = Host(s =>
        {
            var header = s.CreateObject("Header");
            i1 = header.CreateChild("Left").Rect;
            i2 = header.CreateChild("Right").Rect;
            i1.AnchoredPosition = ScenePos1; i1.SizeDelta = SceneSize1;
            i2.AnchoredPosition = ScenePos2; i2.SizeDelta = SceneSize2;
            var m = header.Add<managerImage>();
            m.i1 = i1;
            m.i2 = i2;
        }, w, h);
        return (i1, i2, host);
    }

    /// <summary>
    /// Columns are width, height, then position and size for i1 and for i2. At 1520 x 720, i1 is
    /// expected to keep its scene position and change only in size.
    /// </summary>
    public static IEnumerable<object[]> Rows() => new[]
    {
        new object[] { 1520, 720, ScenePos1, new Vector2(675, 84.9f), new Vector2(-55, -240.9f), new Vector2(675, 84.9f) },
        new object[] { 2960, 1440, new Vector2(45, -257.9f), new Vector2(635, 63.85f), new Vector2(-60, -257.9f), new Vector2(635, 63.85f) },
        new object[] { 2340, 1080, new Vector2(45, -254.6f), new Vector2(670, 72.57f), new Vector2(-60, -254.6f), new Vector2(670, 72.57f) },
        new object[] { 2160, 1080, new Vector2(45, -255), new Vector2(620, 71.37f), new Vector2(-60, -255), new Vector2(620, 71.37f) },
        new object[] { 2560, 1440, new Vector2(45, -256.1f), new Vector2(540, 66.88f), new Vector2(-60, -256.1f), new Vector2(540, 66.88f) },
        // Any other screen keeps the scene's layout, a turned phone too.
        new object[] { 1920, 1080, ScenePos1, SceneSize1, ScenePos2, SceneSize2 },
        new object[] { 720, 1520, ScenePos1, SceneSize1, ScenePos2, SceneSize2 },
        new object[] { 1080, 2340, ScenePos1, SceneSize1, ScenePos2, SceneSize2 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Known_screens_get_their_row_and_others_keep_the_scene_layout(int w, int h, Vector2 pos1, Vector2 size1, Vector2 pos2, Vector2 size2)
    {
        var (i1, i2, host) = OnScreen(w, h);
        // A deconstructed tuple element cannot itself be a using declaration, so a second local
        // takes on the disposal.
        using var owner = host;
        Assert.Equal(pos1, i1.AnchoredPosition);
        Assert.Equal(size1, i1.SizeDelta);
        Assert.Equal(pos2, i2.AnchoredPosition);
        Assert.Equal(size2, i2.SizeDelta);
    }

    [Fact]
    public void Unset_elements_are_skipped()
    {
        using var host = Host(s => s.CreateObject("Header").Add<managerImage>(), 2340, 1080);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void The_lab_header_plates_take_the_corrections()
    {
        using var host = TapjamHeadless.Create(width: 2340, height: 1080);
        host.LoadScene(4);
        var player = host.Scene!.Find("PlayerPlate")!.Rect;
        var mic = host.Scene.Find("MicPlate")!.Rect;
        // One value is taken from each plate: together they show that both are wired to the 2340 x
        // 1080 row.
        Assert.Equal(new Vector2(45, -254.6f), player.AnchoredPosition);
        Assert.Equal(new Vector2(670, 72.57f), mic.SizeDelta);
    }
}
