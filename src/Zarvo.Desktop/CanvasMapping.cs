using System.Numerics;

namespace Zarvo.Desktop;

/// <summary>
/// How the canvas (1080 units high, y up) sits in a window of some pixel size: scaled by height, centred
/// horizontally (the canvas width follows the window's shape, so the bars are at most a pixel wide).
/// </summary>
public readonly record struct CanvasMapping(Vector2 CanvasSize, float Scale, Vector2 Offset)
{
    public const float CanvasHeight = 1080f;

    /// <summary>The canvas for a window of this size in pixels.</summary>
    public static CanvasMapping ForWindow(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var canvasWidth = MathF.Round(CanvasHeight * w / h);
        var scale = h / CanvasHeight;
        var offsetX = (w - canvasWidth * scale) / 2f;
        return new CanvasMapping(new Vector2(canvasWidth, CanvasHeight), scale, new Vector2(offsetX, 0));
    }

    /// <summary>A window point (pixels, y down from the top-left corner) in canvas units (y up from the lower-left corner).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale, CanvasSize.Y - (window.Y - Offset.Y) / Scale);

    /// <summary>A canvas point in window pixels; the inverse of <see cref="WindowToCanvas"/>.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(canvas.X * Scale + Offset.X, (CanvasSize.Y - canvas.Y) * Scale + Offset.Y);
}
