using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zarvo.Host;

/// <summary>A clock that gives every frame the same length.</summary>
public sealed class FixedFrameClock(double step) : IFrameClock
{
    public double Step { get; set; } = step;

    /// <summary>Called with each frame's length (the headless host moves its device clock along).</summary>
    public Action<double>? Ticked { get; set; }

    public double NextFrameDelta()
    {
        Ticked?.Invoke(Step);
        return Step;
    }
}

/// <summary>Input set by code: tests and autoplay move the pointer, press, type.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> keys = [];
    private readonly HashSet<Key> held = [];
    private readonly System.Text.StringBuilder text = new();
    private bool pressed;
    private bool released;
    private float wheel;

    public Vector2 Pointer { get; set; }
    public bool PointerHeld { get; private set; }

    public void PressPointer()
    {
        PointerHeld = true;
        pressed = true;
    }

    public void ReleasePointer()
    {
        PointerHeld = false;
        released = true;
    }

    public void Scroll(float amount) => wheel += amount;

    /// <summary>Presses a key in the next frame, with modifier keys held during it.</summary>
    public void PressKey(Key key, params Key[] modifiers)
    {
        keys.Add(key);
        foreach (var m in modifiers)
            held.Add(m);
    }

    public void Type(string typed) => text.Append(typed);

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.PointerPosition = Pointer;
        frame.PointerHeld = PointerHeld;
        frame.PointerPressed = pressed;
        frame.PointerReleased = released;
        frame.Wheel = wheel;
        frame.KeysPressed.AddRange(keys);
        foreach (var k in held)
            frame.KeysHeld.Add(k);
        foreach (var k in keys)
            frame.KeysHeld.Add(k);
        frame.Text.Append(text);
        pressed = released = false;
        wheel = 0;
        keys.Clear();
        held.Clear();
        text.Clear();
    }
}

/// <summary>Text metrics without a font: every character half the size wide (a little more in bold).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.55f : 0.5f);
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>
/// One thing the headless renderer was asked to draw: its kind, node, multiply colour and text (a label's plain
/// text, a picture's name); where it landed and inside how many clips; and its look as the renderer was given it
/// (colours, shape, fill, laid-out runs), so that two frames can be compared.
/// </summary>
public readonly record struct DrawRecord(string Kind, Node Node, Color Multiply, string? Text, Matrix3x2 World, Rect Rect, int ClipDepth, string Look);

/// <summary>Draws nothing; with <see cref="Recording"/> on it keeps the last frame's draw calls.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawRecord> frame = [];
    private int clipDepth;

    public bool Recording { get; set; }
    public int FramesDrawn { get; private set; }
    public int ItemsLastFrame { get; private set; }
    public IReadOnlyList<DrawRecord> LastFrame => frame;
    /// <summary>The canvas size the last frame drawn was begun with.</summary>
    public Vector2 CanvasSize { get; private set; }

    public void BeginFrame(Vector2 canvasSize)
    {
        frame.Clear();
        ItemsLastFrame = 0;
        clipDepth = 0;
        CanvasSize = canvasSize;
    }

    public void DrawPanel(in DrawItem item, Panel panel)
    {
        if (Count())
            Record("panel", item, null, Invariant($"{panel.Color} {panel.CornerRadius} {panel.OutlineColor} {panel.OutlineWidth} {panel.Gradient} {panel.GradientColor}"));
    }

    public void DrawPicture(in DrawItem item, Picture picture, PixelImage image)
    {
        if (Count())
            Record("picture", item, picture.PictureName, Invariant($"{picture.Color} {picture.Fill} {picture.FillAmount} {picture.PreserveAspect} {RuntimeHelpers.GetHashCode(image)}"));
    }

    public void DrawRing(in DrawItem item, Ring ring)
    {
        if (Count())
            Record("ring", item, null, Invariant($"{ring.Color} {ring.Thickness} {ring.FillAmount} {ring.TrackColor}"));
    }

    public void DrawText(in DrawItem item, TextLabel label, TextLayout layout)
    {
        if (Count())
            Record("text", item, label.PlainText, Invariant($"{label.Color} {label.SelectionLength} {layout.Caret} {layout.Selection} {string.Join(" ", layout.Runs)}"));
    }

    public void PushClip(in DrawItem item)
    {
        if (Count())
            Record("clip", item, null, "");
        clipDepth++;
    }

    public void PopClip() => clipDepth--;

    public void EndFrame() => FramesDrawn++;

    private bool Count()
    {
        ItemsLastFrame++;
        return Recording;
    }

    private void Record(string kind, in DrawItem item, string? text, string look) =>
        frame.Add(new DrawRecord(kind, item.Node, item.Multiply, text, item.World, item.Rect, clipDepth, look));

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}

/// <summary>A sound that was started, as the headless sink saw it.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, float Pitch, bool Loop, double Time, long Frame);

/// <summary>Plays nothing and records every sound started.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly List<PlayedSound> played = [];
    private readonly HashSet<int> stopped = [];
    private int nextVoice;

    /// <summary>Set by the host so records carry the frame time.</summary>
    internal GameHost? Host { get; set; }

    public IReadOnlyList<PlayedSound> Played => played;
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyCollection<int> StoppedVoices => stopped;

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        played.Add(new PlayedSound(clip.Name, volume * MasterVolume, pitch, loop, Host?.Time ?? 0, Host?.FrameCount ?? 0));
        return nextVoice++;
    }

    public void Stop(int voice) => stopped.Add(voice);

    public void SetVoicePitch(int voice, float pitch) { }
}

/// <summary>A window that only remembers what it is told.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public bool FullScreen { get; set; }
}
