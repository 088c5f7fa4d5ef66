/*
 * Checks how CanvasMapping fits a canvas 1080 units high to a window: its size and scale, the
 * conversion of points both ways, and a window without any area. Window y runs down from the top
 * and canvas y runs up from the bottom.
 */
using System.Numerics;

namespace Zarvo.Desktop.Tests;

public class CanvasMappingTests
{
    /// <summary>
    /// The width is the window's width divided by the scale, rounded: 1000 × 700 gives 700 / 1080 ≈
    /// 0.648, and 1000 / 0.648 ≈ 1542.9, so 1543.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920)]
    [InlineData(1920, 1080, 1920)]
    [InlineData(1024, 768, 1440)]
    [InlineData(2560, 1080, 2560)]
    [InlineData(1000, 700, 1543)]
    public void The_canvas_is_1080_high_and_as_wide_as_the_window_shape(int w, int h, int canvasWidth)
    {
        var m = CanvasMapping.ForWindow(w, h);
        Assert.Equal(new Vector2(canvasWidth, 1080), m.CanvasSize);
        Assert.Equal(h / 1080f, m.Scale, 5);
        // The scaled canvas covers the window to within a pixel: nothing of it is cut off.
        Assert.InRange(m.CanvasSize.X * m.Scale, w - 1, w + 1);
        Assert.InRange(m.Offset.X, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1000, 700)]
    public void Window_corners_and_centre_map_to_the_canvas_with_y_flipped(int w, int h)
    {
        var m = CanvasMapping.ForWindow(w, h);
        var (cw, ch) = (m.CanvasSize.X, m.CanvasSize.Y);
        var cases = new (Vector2 Window, Vector2 Canvas)[]
        {
            (new(0, 0), new(0, ch)),            // top-left of the window is the canvas's upper-left corner
            (new(w, 0), new(cw, ch)),
            (new(0, h), new(0, 0)),             // bottom-left is the origin
            (new(w, h), new(cw, 0)),
            (new(w / 2f, h / 2f), new(cw / 2, ch / 2)),
            (new(w / 4f, h * 0.75f), new(cw / 4, ch / 4)),
        };
        // Rounding the canvas width can shift a point by a fraction of a unit, hence the loose
        // first tolerance. The way back starts from the computed point, so it must be nearly
        // exact.
        foreach (var (window, canvas) in cases)
        {
            var got = m.WindowToCanvas(window);
            Assert.True(Vector2.Distance(canvas, got) < 1f, $"{window} -> {got}, expected {canvas}");
            Assert.True(Vector2.Distance(window, m.CanvasToWindow(got)) < 1e-3f);
        }
    }

    /// <summary>
    /// Height divided by 1080 would give a scale of zero here, and converting to canvas units would
    /// then divide by zero.
    /// </summary>
    [Fact]
    public void A_degenerate_window_still_gives_a_usable_mapping()
    {
        var m = CanvasMapping.ForWindow(0, 0);
        Assert.True(m.Scale > 0);
        Assert.True(m.CanvasSize.X >= 1);
    }
}
