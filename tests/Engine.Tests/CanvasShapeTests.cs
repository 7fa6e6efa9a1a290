/*
 * Checks canvas scaling and the anchoring helpers at six window sizes. Each case starts a headless
 * host of that size, compares the canvas size in units, places one panel per anchor, runs a frame
 * and compares world rectangles computed from the canvas size.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The reference canvas at window shapes other than its own: the room it gets and where anchored elements land.</summary>
[Collection("Engine")]
public sealed class CanvasShapeTests
{
    /// <summary>
    /// The scale is the geometric mean of width/1920 and height/1080. For 1280x800 that is
    /// sqrt(0.667 * 0.741) = 0.703, giving about 1821 by 1138 units. For 2560x1080 it would leave
    /// only 935 units of height, below the floor of 1080, so the scale becomes 1 and the width
    /// 2560.
    /// </summary>
    [Theory]
    // width, height, canvas units expected (width and height matched half each, floored at 1440x1080)
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 800, 1821.4, 1138.4)]
    [InlineData(800, 600, 1662.8, 1247.1)]
    [InlineData(1920, 1200, 1821.4, 1138.4)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(1000, 1000, 1440, 1440)]
    public void AnchorsHoldAtEveryShape(int width, int height, float unitsWide, float unitsHigh)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = Factory.Canvas();
        Assert.Equal(unitsWide, canvas.size.X, 0.2f);
        Assert.Equal(unitsHigh, canvas.size.Y, 0.2f);
        var root = Factory.Panel(canvas, "Root");
        var band = Factory.Panel(root, "Band").AcrossTop(0, 12);
        var top = Factory.Panel(root, "Top").AtTop(40, 800, 100);
        var corner = Factory.Panel(root, "Corner").AtBottomRight(40, 16, 240, 40);
        var bottom = Factory.Panel(root, "Bottom").AtBottom(20, 800, 64);
        var left = Factory.Panel(root, "Left").AtBottomLeft(24, 24, 300, 60);
        var topRight = Factory.Panel(root, "TopRight").AtTopRight(64, 40, 200, 134);
        var middle = Factory.Panel(root, "Middle").Centered(760, 470);
        host.RunFrames(1);

        // World rectangles start at the bottom left with y upwards. On 1920x1080, Top lies 40
        // below the top edge and is 100 high, so its lower left corner is (560, 940).
        var size = canvas.size;
        Near(new Rect(0, size.Y - 12, size.X, 12), band.rectTransform.GetWorldRect());
        Near(new Rect((size.X - 800) / 2, size.Y - 140, 800, 100), top.rectTransform.GetWorldRect());
        Near(new Rect(size.X - 280, 16, 240, 40), corner.rectTransform.GetWorldRect());
        Near(new Rect((size.X - 800) / 2, 20, 800, 64), bottom.rectTransform.GetWorldRect());
        Near(new Rect(24, 24, 300, 60), left.rectTransform.GetWorldRect());
        Near(new Rect(size.X - 264, size.Y - 174, 200, 134), topRight.rectTransform.GetWorldRect());
        Near(new Rect((size.X - 760) / 2, (size.Y - 470) / 2, 760, 470), middle.rectTransform.GetWorldRect());
        // The whole canvas is the whole window: its far corner maps to the window's.
        Assert.True(Vector2.Distance(new Vector2(width, 0), canvas.CanvasToScreen(size)) < 0.01f);
    }

    /// <summary>
    /// Comparing both corners covers position and size; the tolerance absorbs float rounding.
    /// </summary>
    private static void Near(Rect expected, Rect actual) =>
        Assert.True(Vector2.Distance(expected.min, actual.min) < 0.01f && Vector2.Distance(expected.max, actual.max) < 0.01f, $"expected {expected}, got {actual}");
}
