/*
 * Checks the arithmetic that places a UI rectangle in its parent and maps it to window pixels. The
 * first tests build a bare LayoutRect with Rect, set it by corner offsets or by position and size,
 * and compare what Compute or the offsets give back; they need no host. The last two load a Canvas
 * into a headless host of a chosen window size, because the scale depends on the window. Layout
 * counts y upwards from the bottom, while ScreenRect counts it from the top.
 */
using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.Tests.Support;
using Tapjam.Platform.UI;

namespace Tapjam.Platform.Tests;

public class LayoutRectTests
{
    static LayoutRect Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
        => new() { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot };

    // A grid 1940 x 490: unit 20, tile 100 x 50, row unit 10; each group of four nudged together.
    [Theory]
    [InlineData(0, 0, 42f, 142f, 430f, 480f)]
    [InlineData(0, 1, 147.5f, 247.5f, 430f, 480f)]
    [InlineData(0, 2, 252.5f, 352.5f, 430f, 480f)]
    [InlineData(0, 3, 358f, 458f, 430f, 480f)]
    [InlineData(0, 4, 522f, 622f, 430f, 480f)]
    [InlineData(0, 15, 1798f, 1898f, 430f, 480f)]
    [InlineData(7, 0, 42f, 142f, 10f, 60f)]
    public void CornerOffsetsOfTheGridExamplePutTilesOnTheirEdges(int channel, int slot, float left, float right, float bottom, float top)
    {
        const float W = 1940, H = 490, xOffset = 20, tileWidth = 100, rowUnit = 10, tileHeight = 50;
        float[] nudge = { 22, 7.5f, -7.5f, -22 };
        // Slot 4 gives 20 + 120 * 4 + 22 = 522: slot % 4 picks the nudge by the place within the
        // group, so slot 4 starts again at 22.
        float x = xOffset + (xOffset + tileWidth) * slot + nudge[slot % 4];
        float topFromTop = rowUnit + (rowUnit + tileHeight) * channel;

        var r = Rect(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        // With the anchors on the parent's corners, OffsetMin is measured from the lower-left
        // corner and OffsetMax from the upper-right, so the latter is negative inside the parent.
        // Channel 0, slot 0 gives (42, 490 - 60) = (42, 430) and (-(1940 - 142), -10) = (-1798,
        // -10).
        r.OffsetMin = new Vector2(x, H - (tileHeight + topFromTop));
        r.OffsetMax = new Vector2(-(W - (tileWidth + x)), -topFromTop);

        var placed = r.Compute(new RectF(0, 0, W, H));
        Assert.Equal(left, placed.X, 3);
        Assert.Equal(right, placed.XMax, 3);
        Assert.Equal(bottom, placed.Y, 3);
        Assert.Equal(top, placed.YMax, 3);
        // SizeDelta is the size less the span between the anchors, here the whole parent: 100 -
        // 1940 = -1840 and 50 - 490 = -440.
        Assert.Equal(new Vector2(tileWidth - W, tileHeight - H), r.SizeDelta);
        // Reading the corners back gives what was set.
        Assert.Equal(x, r.OffsetMin.X, 3);
        Assert.Equal(-(W - (tileWidth + x)), r.OffsetMax.X, 3);
    }

    [Fact]
    public void SlotFifteensUpperRightOffsetIsMinus42()
    {
        var r = Rect(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        r.OffsetMin = new Vector2(1798, 430);
        r.OffsetMax = new Vector2(-(1940 - (100 + 1798)), -10);
        Assert.Equal(-42f, r.OffsetMax.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.8f)]
    public void SettingOneCornerKeepsTheOtherWhateverThePivot(float px, float py)
    {
        var r = Rect(new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f), new Vector2(px, py));
        r.AnchoredPosition = new Vector2(5, -3);
        r.SizeDelta = new Vector2(40, 12);
        // Read before the other corner is set. Both corners follow from position and size, so a
        // setter that changed just one of these without regard to the pivot could drag this corner
        // along.
        var max = r.OffsetMax;
        r.OffsetMin = new Vector2(-7, 11);
        Assert.Equal(max.X, r.OffsetMax.X, 4);
        Assert.Equal(max.Y, r.OffsetMax.Y, 4);
        Assert.Equal(-7f, r.OffsetMin.X, 4);
        Assert.Equal(11f, r.OffsetMin.Y, 4);
    }

    [Fact]
    public void AnchoredPositionIsMeasuredFromTheAnchorToThePivot()
    {
        var r = Rect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        r.AnchoredPosition = new Vector2(16, -16);
        r.SizeDelta = new Vector2(120, 56);
        var placed = r.Compute(new RectF(0, 0, 1520, 720));
        // Anchor and pivot are both the upper-left corner, so the top edge lies at 720 - 16 = 704
        // and the bottom edge 56 lower, at 648.
        Assert.Equal(new RectF(16, 720 - 16 - 56, 120, 56), placed);
    }

    [Fact]
    public void ScreenRectFollowsTheCanvasScale()
    {
        using var host = new Hosting.HeadlessHost(new[] { new LambdaScene("S", s =>
        {
            var c = s.CreateObject("Canvas");
            var canvas = c.Add<Canvas>();
            canvas.ReferenceWidth = 760;
            canvas.ReferenceHeight = 360;
            c.CreateChild("Box").Rect.Place(new Vector2(0, 0), new Vector2(10, 20), new Vector2(100, 50), Vector2.Zero);
        }) }, width: 1520, height: 720);
        host.LoadScene(0);
        var box = host.Scene!.Find("Box")!.Rect;
        // Scale 2: 100 x 50 units become 200 x 100 pixels; y measured from the top of the window.
        Assert.Equal(new RectF(20, 720 - 40 - 100, 200, 100), box.ScreenRect);
        Assert.Equal(new Vector2(100, 50), box.Size);
    }

    [Theory]
    [InlineData(1520, 720, false, 1f)]
    [InlineData(3040, 1440, false, 2f)]
    [InlineData(760, 1440, false, 1f)]    // half as wide, twice as high: blended half and half
    [InlineData(760, 1440, true, 0.5f)]   // expanded: the width decides, the whole reference area fits
    [InlineData(3040, 720, true, 1f)]
    public void TheCanvasScaleMapsTheReferenceResolutionOntoTheWindow(int w, int h, bool expand, float scale)
    {
        using var host = new Hosting.HeadlessHost(new[] { new LambdaScene("S", s => s.CreateObject("C").Add<Canvas>().Expand = expand) }, width: w, height: h);
        host.LoadScene(0);
        var canvas = host.Scene!.Find("C")!.Get<Canvas>()!;
        // The default reference area is 1520 x 720. A window of 760 x 1440 has the ratios 0.5 and
        // 2: blended they give 1, the geometric mean and not the average 1.25, while Expand takes
        // the smaller, 0.5.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas area is the window measured in canvas units; for the expanded 760 wide window
        // that is 760 / 0.5 = 1520.
        Assert.Equal(w / scale, canvas.CanvasArea.Width, 2);
    }
}
