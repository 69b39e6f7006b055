using System.Numerics;
using Tapjam.Piano;
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;
using Tapjam.Tests.Piano;
using Tapjam.Tests.Support;

namespace Tapjam.Tests.AppShell;

/// <summary>
/// A live resize lays a screen out again by the same rules as a start at the new size: the screen
/// started at 1520 x 720 and then resized must look (every retained rectangle and every immediate-mode
/// picture) and answer touches exactly like the same screen started at the new size.
/// </summary>
public class ResizeTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var d = new TheoryData<int, int, int>();
        foreach (int scene in new[] { 2, 3, 4 })
        {
            d.Add(scene, 800, 600);
            d.Add(scene, 1920, 1080);
            d.Add(scene, 2960, 1440);   // a screen with layout corrections
        }
        d.Add(4, 1280, 720);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_resized_screen_is_laid_out_like_one_started_at_that_size(int scene, int width, int height)
    {
        // One host at a time: the drum screen's managers register per thread.
        Dictionary<string, RectF> expected;
        List<(string Name, RectF Rect)> pictures;
        using (var fresh = Start(scene, width, height))
        {
            fresh.Steps(1);
            expected = Rects(fresh.Scene!);
            pictures = [.. ((RecordingRenderer)fresh.Engine.Renderer).Textures];
        }
        using var resized = Start(scene, 1520, 720);
        resized.Input.SetScreenSize(width, height);
        resized.Steps(2);

        var actual = Rects(resized.Scene!);
        Assert.Equal(string.Join("\n", expected.Keys.Order()), string.Join("\n", actual.Keys.Order()));
        foreach (var (path, rect) in expected)
            Assert.True(Near(rect, actual[path]), $"{path}: {actual[path]} after the resize, {rect} when started at {width}x{height}");

        var resizedPictures = ((RecordingRenderer)resized.Engine.Renderer).Textures;
        Assert.Equal(pictures.Count, resizedPictures.Count);
        for (int i = 0; i < pictures.Count; i++)
            Assert.True(pictures[i].Name == resizedPictures[i].Name && Near(pictures[i].Rect, resizedPictures[i].Rect),
                $"picture {i}: {resizedPictures[i]} after the resize, {pictures[i]} when started at {width}x{height}");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void After_a_resize_the_piano_plays_down_to_the_bottom_of_the_window(int width, int height)
    {
        using var host = Start(3, 1520, 720);
        var piano = host.Scene!.FindFirst<PianoTouchScript>()!;
        host.Input.SetScreenSize(width, height);
        host.Steps(2);
        // Keys 10 to 20 across the window: at 800 x 600 the old key width would show about 5.
        Assert.InRange(width / piano.DrawnWhiteRects[0].Width, 10f, 20f);
        var id = host.TouchDown(new Vector2(width / 2f, height - 3));
        host.Step();
        Assert.Contains(true, piano.PlayedSound.ToArray());
        host.TouchUp(id, new Vector2(width / 2f, height - 3));
        host.Steps(2);
    }

    static HeadlessHost Start(int scene, int width, int height)
    {
        var host = TapjamHeadless.Create(width: width, height: height);
        host.Engine.Renderer = new RecordingRenderer(width, height);
        host.LoadScene(scene);
        host.Steps(2);
        return host;
    }

    static Dictionary<string, RectF> Rects(Scene scene)
    {
        var into = new Dictionary<string, RectF>();
        foreach (var root in scene.Roots) Collect(root, "", into);
        return into;
    }

    static void Collect(SceneObject o, string parent, Dictionary<string, RectF> into)
    {
        var path = parent + "/" + o.Name;
        if (o.HasRect) into.TryAdd(path, o.Rect.ScreenRect);
        foreach (var c in o.Children) Collect(c, path, into);
    }

    static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < 0.05f
        && MathF.Abs(a.Width - b.Width) < 0.05f && MathF.Abs(a.Height - b.Height) < 0.05f;
}
