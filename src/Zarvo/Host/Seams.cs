using System.Numerics;

namespace Zarvo.Host;

// The seams a back end fills in. The headless back end (this folder) implements each of them for tests
// and the simulator; the desktop back end implements them over the window, the GPU and the sound device.

/// <summary>Draws what the draw pass hands it, in tree order (later calls on top).</summary>
public interface IRenderer
{
    /// <summary>A new frame of a canvas of this size (canvas units, y up).</summary>
    void BeginFrame(Vector2 canvasSize);
    void DrawPanel(in DrawItem item, Panel panel);
    /// <summary>Draws <paramref name="image"/>, the picture named by <see cref="Picture.PictureName"/> (the same object every frame: cache textures by it).</summary>
    void DrawPicture(in DrawItem item, Picture picture, PixelImage image);
    void DrawRing(in DrawItem item, Ring ring);
    void DrawText(in DrawItem item, TextLabel label, TextLayout layout);
    /// <summary>Until the matching <see cref="PopClip"/>, draw only inside the item's rectangle (its bounding box on the canvas).</summary>
    void PushClip(in DrawItem item);
    void PopClip();
    void EndFrame();
}

/// <summary>
/// One drawing component to draw. <see cref="World"/> maps the node's own space (y up, origin at the pivot)
/// onto the canvas (y up, origin at the lower-left corner); <see cref="Rect"/> is the node's rectangle in its own
/// space. Every colour the component holds is to be multiplied by <see cref="Multiply"/>, which carries the
/// opacity of the enclosing groups and a button's state colour.
/// </summary>
public readonly record struct DrawItem(Node Node, Matrix3x2 World, Rect Rect, Color Multiply)
{
    /// <summary>
    /// For back ends that draw with y down (as windows do): maps a point given from the rectangle's top-left
    /// corner (x right, y down, in the node's units) to the canvas with y down (0 at the top edge).
    /// Draw the rectangle as (0, 0, width, height) under this matrix.
    /// </summary>
    public Matrix3x2 TopLeftYDown(float canvasHeight) =>
        new Matrix3x2(1, 0, 0, -1, Rect.X, Rect.Top) * World * new Matrix3x2(1, 0, 0, -1, 0, canvasHeight);

    /// <summary>A point of the node's own space (y up) as seen from the rectangle's top-left corner with y down.</summary>
    public Vector2 FromTopLeft(Vector2 local) => new(local.X - Rect.X, Rect.Top - local.Y);
}

/// <summary>Measures text as the renderer will draw it, in canvas units.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Distance from one line's top to the next line's top at this size.</summary>
    float LineHeight(float size);
}

/// <summary>Reads the devices once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills in this frame's input; the pointer in canvas units (y up).</summary>
    void Poll(InputFrame frame);
}

/// <summary>Plays sound. Without a device every call may do nothing.</summary>
public interface IAudioSink
{
    /// <summary>Starts a voice and returns its id.</summary>
    int Play(SoundClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVoicePitch(int voice, float pitch);
    float MasterVolume { set; }
}

/// <summary>The length of each frame: a fixed step headless, the measured frame time in a window.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    double NextFrameDelta();
}

/// <summary>The window the canvas is shown in: full screen on or off (headless, a flag that changes nothing).</summary>
public interface IWindowControl
{
    bool FullScreen { get; set; }
}
