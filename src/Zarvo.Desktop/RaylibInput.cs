using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Text;
using Raylib_cs;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>Mouse and keyboard from the window, the pointer mapped into canvas units.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>The host's keys and the window keys they come from, in the order held keys are read.</summary>
    public static readonly ImmutableArray<KeyValuePair<KeyboardKey, Key>> Keys = [.. BuildKeys()];

    private static readonly FrozenDictionary<KeyboardKey, Key> KeyFor = Keys.ToFrozenDictionary();

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public CanvasMapping Mapping { get; set; } = CanvasMapping.ForWindow(1920, 1080);

    /// <summary>Typing played into the window by <c>--type-at</c>: text, and "{tab}" or "{enter}" for those keys; played a piece a frame.</summary>
    public string PlayedTyping { get; set; } = "";

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        PlayTyping(frame);
        frame.PointerPosition = Mapping.WindowToCanvas(Raylib.GetMousePosition());
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();

        // Fresh presses in the order they came, then the keys the system repeats while held.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyFor.TryGetValue((KeyboardKey)k, out var key))
                frame.KeysPressed.Add(key);
        }
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(rl))
                frame.KeysPressed.Add(key);
            if (Raylib.IsKeyDown(rl))
                frame.KeysHeld.Add(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
                frame.Text.Append(new Rune(c).ToString());
        }
    }

    // One piece a frame: a key, or the text up to the next key, so that the text goes to the field the key leads to.
    private void PlayTyping(InputFrame frame)
    {
        if (PlayedTyping.Length == 0) return;
        foreach (var (name, key) in new[] { ("{tab}", Key.Tab), ("{enter}", Key.Enter) })
        {
            if (!PlayedTyping.StartsWith(name, StringComparison.Ordinal)) continue;
            frame.KeysPressed.Add(key);
            PlayedTyping = PlayedTyping[name.Length..];
            return;
        }
        var next = PlayedTyping.IndexOf('{', 1);
        var piece = next < 0 ? PlayedTyping : PlayedTyping[..next];
        frame.Text.Append(piece);
        PlayedTyping = PlayedTyping[piece.Length..];
    }

    private static Dictionary<KeyboardKey, Key> BuildKeys()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (var i = 0; i < 26; i++)
            map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.D0 + i;
            map[KeyboardKey.Kp0 + i] = Key.D0 + i;
        }
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.End] = Key.End;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.F5] = Key.F5;
        map[KeyboardKey.F11] = Key.F11;
        map[KeyboardKey.F12] = Key.F12;
        return map;
    }
}

/// <summary>Plays the host's clips through the sound device; silent when there is none.</summary>
public sealed class RaylibAudio : IAudioSink, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> voices = [];
    private readonly List<int> finished = [];
    private int nextVoice = 1;

    private RaylibAudio(bool ready) => IsReady = ready;

    /// <summary>
    /// Opens the default sound device, quietly; without one every call does nothing (and the caller logs it once).
    /// <paramref name="logLevel"/> is raylib's log level to return to.
    /// </summary>
    public static RaylibAudio Open(TraceLogLevel logLevel)
    {
        var ready = QuietNative.Run(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }, logLevel);
        return new RaylibAudio(ready);
    }

    public bool IsReady { get; }

    public float MasterVolume
    {
        set
        {
            if (IsReady)
                Raylib.SetMasterVolume(value);
        }
    }

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextVoice++;
        if (!IsReady)
            return id;
        // Each voice is an alias of the clip's one buffer, so a clip can overlap itself.
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Raylib.PlaySound(alias);
        voices[id] = (alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVoicePitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
            Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and frees finished ones.</summary>
    public void Update()
    {
        if (!IsReady)
            return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Alias);
            else
                finished.Add(id);
        }
        foreach (var id in finished)
            Stop(id);
    }

    private Sound SoundOf(SoundClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
            return sound;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        foreach (var id in voices.Keys.ToList())
            Stop(id);
        foreach (var s in sounds.Values)
            Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>The measured time between frames, capped so a stall (a dragged or hidden window) is not one huge step.</summary>
public sealed class StopwatchFrameClock : IFrameClock
{
    /// <summary>The longest frame the host is told of, seconds.</summary>
    public const double MaxDelta = 0.1;

    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private double last;
    private bool started;

    public double NextFrameDelta()
    {
        var now = watch.Elapsed.TotalSeconds;
        var delta = started ? Math.Min(MaxDelta, now - last) : 0;
        started = true;
        last = now;
        return delta;
    }
}

/// <summary>The system clipboard, through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
