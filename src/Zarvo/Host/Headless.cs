using System.Numerics;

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

/// <summary>One thing the headless renderer was asked to draw.</summary>
public readonly record struct DrawRecord(string Kind, Node Node, Color Multiply, string? Text);

/// <summary>Draws nothing; with <see cref="Recording"/> on it keeps the last frame's draw calls.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawRecord> frame = [];

    public bool Recording { get; set; }
    public int FramesDrawn { get; private set; }
    public int ItemsLastFrame { get; private set; }
    public IReadOnlyList<DrawRecord> LastFrame => frame;

    public void BeginFrame(Vector2 canvasSize)
    {
        frame.Clear();
        ItemsLastFrame = 0;
    }

    public void DrawPanel(in DrawItem item, Panel panel) => Record("panel", item, null);
    public void DrawPicture(in DrawItem item, Picture picture, PixelImage image) => Record("picture", item, picture.PictureName);
    public void DrawRing(in DrawItem item, Ring ring) => Record("ring", item, null);
    public void DrawText(in DrawItem item, TextLabel label, TextLayout layout) => Record("text", item, label.PlainText);
    public void PushClip(in DrawItem item) => Record("clip", item, null);
    public void PopClip() { }

    public void EndFrame() => FramesDrawn++;

    private void Record(string kind, in DrawItem item, string? text)
    {
        ItemsLastFrame++;
        if (Recording)
            frame.Add(new DrawRecord(kind, item.Node, item.Multiply, text));
    }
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
