using System.Numerics;
using Zarvo.Model;

namespace Zarvo.Host;

/// <summary>
/// The host without a window: a fixed frame step, scripted input, no sound device and a device clock that
/// moves with frame time. It carries the helpers screen tests use: advance time in frames, tap a node through
/// real hit testing, press keys, type, and read texts, animator parameters and the sounds played.
/// Errors in components and routines are rethrown so a test sees them.
/// </summary>
public sealed class HeadlessHost : GameHost, IDisposable
{
    /// <summary>The default frame: 60 frames a second.</summary>
    public const double DefaultFrameStep = 1.0 / 60.0;

    private HeadlessHost(HostServices services, FixedFrameClock clock, ScriptedInput input, HeadlessRenderer renderer,
        RecordingAudioSink audio, ManualDeviceClock deviceClock)
        : base(services)
    {
        Clock = clock;
        ScriptedInput = input;
        Renderer = renderer;
        AudioSink = audio;
        ManualClock = deviceClock;
        audio.Host = this;
        clock.Ticked = dt => deviceClock.Advance(TimeSpan.FromSeconds(dt));
        RethrowErrors = true;
    }

    /// <summary>
    /// A headless host keeping its store and log in <paramref name="dataFolder"/> (null: memory only).
    /// The device clock starts at <paramref name="startUtc"/> (1 June 2026 noon UTC unless given). Text is
    /// measured by <paramref name="textMeasurer"/> (real font metrics) or else by a rough estimate. HTTP goes to
    /// <paramref name="http"/>: by default a <see cref="ScriptedTransport"/> with nothing scripted, so every request
    /// is refused and no test opens a socket unless it asks for one. A scripted transport counts its delays in
    /// this host's frame time.
    /// </summary>
    public static HeadlessHost Create(string? dataFolder = null, double frameStep = DefaultFrameStep, long seed = 1,
        DateTimeOffset? startUtc = null, ITextMeasurer? textMeasurer = null, IHttpTransport? http = null)
    {
        var deviceClock = new ManualDeviceClock(startUtc ?? new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var log = dataFolder == null ? DiagnosticLog.InMemory(deviceClock) : DiagnosticLog.ToFolder(dataFolder, deviceClock);
        var store = dataFolder == null ? LocalStore.InMemory(log, deviceClock) : LocalStore.Open(dataFolder, log, deviceClock);
        var random = new SeededRandom(seed);
        var clock = new FixedFrameClock(frameStep);
        var input = new ScriptedInput();
        var renderer = new HeadlessRenderer();
        var audio = new RecordingAudioSink();
        var services = new HostServices
        {
            Renderer = renderer,
            TextMeasurer = textMeasurer ?? new ApproximateTextMeasurer(),
            Input = input,
            AudioSink = audio,
            FrameClock = clock,
            Store = store,
            Log = log,
            DeviceClock = deviceClock,
            Random = random,
            Guids = new SeededGuids(new SeededRandom(~seed)), // its own stream: GUIDs do not shift the game's draws
            Http = http ?? new ScriptedTransport(),
        };
        var host = new HeadlessHost(services, clock, input, renderer, audio, deviceClock);
        (services.Http as ScriptedTransport)?.Attach(host);
        return host;
    }

    public FixedFrameClock Clock { get; }
    public ScriptedInput ScriptedInput { get; }
    public HeadlessRenderer Renderer { get; }
    public RecordingAudioSink AudioSink { get; }
    public ManualDeviceClock ManualClock { get; }

    public IReadOnlyList<PlayedSound> PlayedSounds => AudioSink.Played;

    // ---- time ----

    public void AdvanceFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            RunFrame();
    }

    /// <summary>Runs as many whole frames as it takes for frame time to pass <paramref name="seconds"/> (none while paused).</summary>
    public void Advance(double seconds)
    {
        var target = Time + seconds;
        while (Time < target - 1e-9 && !IsPaused)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Steps of a screen test on this host: act, wait until, assert, each failing with its name.</summary>
    public HeadlessSteps Steps() => new(this);

    // ---- finding and reading ----

    /// <summary>An active node by name or path; throws with the name when there is none.</summary>
    public Node Get(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"No active node '{nameOrPath}'.");

    /// <summary>The text (without tags) of the first label on the node or below it.</summary>
    public string TextOf(string nameOrPath) =>
        Get(nameOrPath).GetInChildren<TextLabel>()?.PlainText ?? throw new InvalidOperationException($"No text label at '{nameOrPath}'.");

    public Animator AnimatorOf(string nameOrPath) => Get(nameOrPath).Require<Animator>();

    /// <summary>The product of the opacity groups' alphas from the node up.</summary>
    public static float EffectiveAlpha(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.Group is { IsActiveAndEnabled: true } g)
            {
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups)
                    break;
            }
        }
        return alpha;
    }

    public int TimesPlayed(string clip) => PlayedSounds.Count(p => p.Clip == clip);

    // ---- pointer and keyboard ----

    /// <summary>
    /// Taps the centre of a node through hit testing: a frame with the press, a frame with the release.
    /// Returns the control the tap clicked (null when it hit nothing that takes taps).
    /// </summary>
    public Control? Tap(string nameOrPath) => Tap(Get(nameOrPath));

    /// <summary>
    /// Taps a node where it can be seen: its centre, or when something lies over the centre (a fanned hand
    /// of cards), the first point of a grid over its rectangle where hit testing reaches the node or a
    /// node below it. When no such point exists the tap goes to the centre, to whatever covers it.
    /// </summary>
    public Control? Tap(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return TapAt(VisiblePoint(node));
    }

    private Vector2 VisiblePoint(Node node)
    {
        const int grid = 7;
        var center = node.WorldCenter;
        if (Reaches(center))
            return center;
        var rect = node.LocalRect;
        var world = node.WorldMatrix;
        for (var i = 0; i < grid; i++)
        {
            for (var j = 0; j < grid; j++)
            {
                var local = new Vector2(rect.X + rect.Width * (i + 0.5f) / grid, rect.Y + rect.Height * (j + 0.5f) / grid);
                var point = Vector2.Transform(local, world);
                if (Reaches(point))
                    return point;
            }
        }
        return center;

        bool Reaches(Vector2 p)
        {
            HitTest(p, out var hit);
            for (var n = hit; n != null; n = n.Parent)
            {
                if (n == node)
                    return true;
            }
            return false;
        }
    }

    public Control? TapAt(Vector2 canvasPoint)
    {
        Input.LastClicked = null;
        ScriptedInput.Pointer = canvasPoint;
        ScriptedInput.PressPointer();
        RunFrame();
        ScriptedInput.ReleasePointer();
        RunFrame();
        return Input.LastClicked;
    }

    /// <summary>Presses at one point, moves in even steps over <paramref name="frames"/> frames and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        ScriptedInput.Pointer = from;
        ScriptedInput.PressPointer();
        RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            ScriptedInput.Pointer = Vector2.Lerp(from, to, i / (float)frames);
            RunFrame();
        }
        ScriptedInput.ReleasePointer();
        RunFrame();
    }

    /// <summary>Presses a key for one frame (with modifier keys held).</summary>
    public void PressKey(Key key, params Key[] modifiers)
    {
        ScriptedInput.PressKey(key, modifiers);
        RunFrame();
    }

    /// <summary>Types into whatever has the keyboard, in one frame.</summary>
    public void Type(string text)
    {
        ScriptedInput.Type(text);
        RunFrame();
    }

    /// <summary>Taps a field to give it the keyboard, then types into it.</summary>
    public void TypeInto(string nameOrPath, string text)
    {
        Tap(nameOrPath);
        Type(text);
    }

    public void Dispose() => Log.Dispose();
}
