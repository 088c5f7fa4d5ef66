/*
 * Checks at three window widths that the visible graphics of a dealt table lie within the canvas.
 * The test sizes the canvas, starts a match, collects the paths of the nodes that Inside rejects
 * and expects none, so a failure names the offenders.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Table;

public class LayoutTests
{
    // The canvas is 1080 high and as wide as the window's shape: 16:9, 16:10 and 4:3 windows.
    [Theory]
    [InlineData(1920)]
    [InlineData(1728)]
    [InlineData(1440)]
    public void Nothing_that_shows_on_the_table_lies_off_the_canvas(float canvasWidth)
    {
        using var f = new TableFixture();
        // The size must be set before StartPlayground, which runs a frame to lay the lobby out
        // anew before it taps.
        f.Host.CanvasSize = new Vector2(canvasWidth, 1080);
        f.StartPlayground();
        f.Host.Advance(7);
        var offCanvas = f.Host.SceneRoot.Descendants()
            .Where(n => n.ActiveInHierarchy && n.Get<Graphic>() is { } g && g.Color.A > 0.05f && HeadlessHost.EffectiveAlpha(n) > 0.05f)
            .Where(n => n.Name is not ("Felt" or "Shade"))
            .Where(n => !Inside(n, canvasWidth))
            .Select(n => n.Path)
            .ToList();
        Assert.Empty(offCanvas);
    }

    private static bool Inside(Node node, float canvasWidth)
    {
        var rect = node.LocalRect;
        var world = node.WorldMatrix;
        foreach (var corner in new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.X + rect.Width, rect.Y + rect.Height) })
        {
            // One unit of slack absorbs rounding: at width 1440, x may run from -1 to 1441 and y
            // from -1 to 1081.
            var p = Vector2.Transform(corner, world);
            if (p.X < -1 || p.Y < -1 || p.X > canvasWidth + 1 || p.Y > 1081) return false;
        }
        return true;
    }
}
