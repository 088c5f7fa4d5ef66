using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>
/// The desktop program: opens the window, wires the host to it, and runs the frame loop until the window is
/// closed, the frame time given by <c>--exit-after</c> is reached, <see cref="RequestExit"/> is called, or the system asks the
/// program to stop (<see cref="CloseSignals"/>).
/// </summary>
public sealed class DesktopApp
{
    /// <summary>Exit status when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The virtual X server, at the size the game and its window tests are made for, that a machine without a display runs the game in.</summary>
    public const string VirtualDisplay = "xvfb-run -a -s \"-screen 0 1920x1080x24\"";
    /// <summary>Exit status when the window or its drawing context cannot be created.</summary>
    public const int NoWindowExitCode = 4;
    public const string Title = "Zarvo";
    private const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    private readonly DesktopOptions options;
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly RaylibAudio audio;
    private readonly CloseSignals signals;
    private readonly Queue<double> screenshotsDue;
    private readonly Queue<(double At, int X, int Y)> clicksDue;
    private readonly Queue<(double At, string Text)> typingDue;
    private bool releaseDue;
    private int? exitCode;

    private DesktopApp(DesktopOptions options, GameHost host, RaylibRenderer renderer, RaylibInput input, RaylibAudio audio, CloseSignals signals)
    {
        this.signals = signals;
        this.options = options;
        Host = host;
        this.renderer = renderer;
        this.input = input;
        this.audio = audio;
        screenshotsDue = new Queue<double>(options.ScreenshotAt);
        clicksDue = new Queue<(double, int, int)>(options.Clicks);
        typingDue = new Queue<(double, string)>(options.Typing);
    }

    public GameHost Host { get; }

    /// <summary>Ends the loop after this frame; <see cref="Run(DesktopOptions, Action{GameHost})"/> returns the code.</summary>
    public void RequestExit(int code = 0) => exitCode ??= code;

    /// <summary>Saves the canvas as the last frame drew it, at the window's resolution, as a PNG.</summary>
    public void SaveCanvas(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.LoadImageFromTexture(renderer.CanvasTexture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>Why no window can be opened here, or null when a display is there to try.</summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? "Zarvo needs a graphical display, and neither DISPLAY nor WAYLAND_DISPLAY is set. "
              + "Start it from a desktop session, or under a virtual X server: " + VirtualDisplay + " dotnet run --project src/Zarvo.Desktop"
              + " from the source, " + VirtualDisplay + " ./Zarvo.Desktop in an unpacked package."
            : null;
    }

    /// <summary>
    /// Opens the window, lets <paramref name="buildScenes"/> register the scenes on the host, loads
    /// <see cref="DesktopOptions.StartScene"/> and runs frames. Returns the process's exit status.
    /// </summary>
    public static int Run(DesktopOptions options, Action<GameHost> buildScenes)
    {
        using var signals = new CloseSignals();
        return Run(options, buildScenes, signals);
    }

    /// <summary>
    /// Runs as <see cref="Run(DesktopOptions, Action{GameHost})"/> does, closing once <paramref name="signals"/> has received
    /// one: a caller with more to close after the window keeps the signals from ending the process meanwhile.
    /// </summary>
    public static int Run(DesktopOptions options, Action<GameHost> buildScenes, CloseSignals signals)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(buildScenes);
        ArgumentNullException.ThrowIfNull(signals);
        if (MissingDisplay(Environment.GetEnvironmentVariable) is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }

        var settingsFolder = WindowSettings.DefaultFolder();
        var settings = WindowSettings.Load(settingsFolder);
        var (width, height) = options.Window ?? (settings.Width, settings.Height);

        Raylib.SetTraceLogLevel(RaylibLogLevel);
        // Keep running while minimised so the host can pause and the loop still answers the system.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var audio = RaylibAudio.Open(RaylibLogLevel);
        var window = new RaylibWindow(settings);
        // The game is built while the window opens: neither needs the other before the first frame.
        var building = Task.Run(() => Build(options, buildScenes, audio, window, CanvasMapping.ForWindow(width, height)));
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Zarvo could not open a {width}×{height} window with OpenGL on this display.");
            building.Wait();
            building.Result.Dispose();
            audio.Dispose();
            return NoWindowExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        // No target rate: the loop paces itself to the display and sleeps, where raylib's wait would spin.
        Raylib.SetTargetFPS(0);
        if (settings.FullScreen && options.Window == null)
            window.FullScreen = true;

        var game = building.GetAwaiter().GetResult();
        var host = game.Host;
        var app = new DesktopApp(options, host, game.Renderer, game.Input, audio, signals);
        var code = 0;
        try
        {
            game.Failure?.Throw();
            app.FollowWindow();
            code = app.Loop(window);
        }
        finally
        {
            // Closing the program sends it to the background, as leaving a phone's app does: reminders get scheduled.
            host.SetPaused(true);
            window.Remember();
            if (options.Window == null)
                TrySave(settings, settingsFolder);
            game.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>
    /// The host with the game's scenes built and the first one loaded, for a window of the given shape; made on a
    /// thread of its own while the window opens (nothing here draws). A failure in the game's own building is kept
    /// for the window's thread to throw.
    /// </summary>
    private static BuiltGame Build(DesktopOptions options, Action<GameHost> buildScenes, RaylibAudio audio, RaylibWindow window, CanvasMapping mapping)
    {
        var fonts = new FontSet(FontSet.DefaultFolder());
        var renderer = new RaylibRenderer(fonts) { PixelScale = mapping.Scale };
        var input = new RaylibInput { Mapping = mapping };
        var http = new HttpTransport();
        var services = HostServices.ForDevice(renderer, new RaylibTextMeasurer(fonts), input, audio,
            options.FrameStep is { } step ? new FixedFrameClock(step) : new StopwatchFrameClock(), new RaylibClipboard(), window: window);
        services.Http = http;
        var host = new GameHost(services) { CanvasSize = mapping.CanvasSize };
        var game = new BuiltGame(host, fonts, renderer, input, http);
        try
        {
            if (!audio.IsReady)
                host.Log.Write("No sound device: running silent");
            buildScenes(host);
            host.Scenes.Load(options.StartScene);
        }
        catch (Exception e)
        {
            game.Failure = ExceptionDispatchInfo.Capture(e);
        }
        return game;
    }

    /// <summary>What <see cref="Build"/> made; disposing it shuts the host down and frees the rest.</summary>
    private sealed class BuiltGame(GameHost host, FontSet fonts, RaylibRenderer renderer, RaylibInput input, HttpTransport http) : IDisposable
    {
        public GameHost Host => host;
        public RaylibRenderer Renderer => renderer;
        public RaylibInput Input => input;
        public ExceptionDispatchInfo? Failure { get; set; }

        public void Dispose()
        {
            host.Shutdown();
            renderer.Dispose();
            fonts.Dispose();
            http.Dispose();
        }
    }

    private static void TrySave(WindowSettings settings, string folder)
    {
        try
        {
            settings.Save(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The window settings could not be saved: {e.Message}");
        }
    }

    private int Loop(RaylibWindow window)
    {
        var wall = Stopwatch.StartNew();
        // A run told to stop after some frame time also stops by the wall clock, should frames crawl.
        var wallLimit = options.ExitAfter is { } after ? after * 4 + 10 : double.PositiveInfinity;
        var pacer = new FramePacer(wall);
        var lastPresent = double.NegativeInfinity;
        var drawn = 0L;
        while (exitCode == null && signals.Received == null && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                window.FullScreen = !window.FullScreen;
            FollowWindow();
            var (paused, focused) = (Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
            // A window brought back or to the front may have lost what it showed.
            if (paused != Host.IsPaused || focused != Host.IsFocused)
                lastPresent = double.NegativeInfinity;
            Host.SetPaused(paused);
            Host.SetFocused(focused);
            audio.Update();
            PlayClicks();
            while (typingDue.TryPeek(out var typed) && Host.Time >= typed.At)
                input.PlayedTyping += typingDue.Dequeue().Text;
            Host.RunFrame();
            if (Host.LastFrameDrawn)
                drawn++;
            if (Host.LastFrameDrawn && renderer.BorrowedAtlas)
                Host.RequestRedraw();
            while (screenshotsDue.TryPeek(out var at) && Host.Time >= at)
            {
                screenshotsDue.Dequeue();
                if (options.ScreenshotDir != null)
                    SaveCanvas(Path.Combine(options.ScreenshotDir, ScreenshotName(at)));
            }
            // A still canvas is shown again now and then, for windows that lost what they showed.
            var now = wall.Elapsed.TotalSeconds;
            if (Host.LastFrameDrawn || now - lastPresent >= StillPresentSeconds)
            {
                Present();
                lastPresent = now;
                if (options.PrintFirstFrame && Host.FrameCount == 1)
                    Console.WriteLine("first frame shown");
            }
            else
            {
                Raylib.PollInputEvents();
            }
            options.OnFrame?.Invoke(this);
            if (options.ExitAfter is { } limit && (Host.Time >= limit || wall.Elapsed.TotalSeconds >= wallLimit))
                RequestExit(0);
            if (options.FrameStep == null)
                pacer.Wait(Host.Display.RefreshRate);
        }
        if (signals.Received is { } signal)
            Host.Log.Write($"Closing on {signal}");
        var seconds = wall.Elapsed.TotalSeconds;
        Host.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Window frames: {Host.FrameCount} in {seconds:0.0} s ({Host.FrameCount / Math.Max(seconds, 1e-3):0.0} per second), {drawn} drawn"));
        return exitCode ?? 0;
    }

    // Seconds between showings of a canvas that has not changed.
    private const double StillPresentSeconds = 1;

    // Raylib's event playback sets the mouse as the devices would: a press in one frame, the release in the next.
    private void PlayClicks()
    {
        if (releaseDue)
        {
            Raylib.PlayAutomationEvent(MouseEvent(MouseButtonUp, (int)MouseButton.Left, 0));
            releaseDue = false;
        }
        else if (clicksDue.TryPeek(out var click) && Host.Time >= click.At)
        {
            clicksDue.Dequeue();
            Raylib.PlayAutomationEvent(MouseEvent(MousePosition, click.X, click.Y));
            Raylib.PlayAutomationEvent(MouseEvent(MouseButtonDown, (int)MouseButton.Left, 0));
            releaseDue = true;
        }
    }

    // Raylib's automation event types for the mouse.
    private const uint MouseButtonUp = 5, MouseButtonDown = 6, MousePosition = 7;

    private static unsafe AutomationEvent MouseEvent(uint type, int a, int b)
    {
        var e = new AutomationEvent { Type = type };
        e.Params[0] = a;
        e.Params[1] = b;
        return e;
    }

    /// <summary>The file name of the screenshot taken at this frame time ("screenshot-1.5s.png").</summary>
    public static string ScreenshotName(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"screenshot-{seconds:0.###}s.png");

    /// <summary>Keeps the canvas's shape, the pointer mapping and the display figures in step with the window.</summary>
    private void FollowWindow()
    {
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w <= 0 || h <= 0)
            return; // minimised: keep the last shape
        var mapping = CanvasMapping.ForWindow(w, h);
        if (mapping != input.Mapping)
            Host.RequestRedraw(); // a new size or shape: the canvas is drawn anew at the window's resolution
        input.Mapping = mapping;
        renderer.PixelScale = mapping.Scale;
        if (Host.CanvasSize != mapping.CanvasSize)
            Host.CanvasSize = mapping.CanvasSize;
        var monitor = Raylib.GetCurrentMonitor();
        Host.Display = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Math.Max(1, Raylib.GetMonitorRefreshRate(monitor)));
    }

    /// <summary>Shows the canvas in the window: drawn at the window's resolution, it is copied texel for pixel.</summary>
    private void Present()
    {
        var mapping = input.Mapping;
        var texture = renderer.CanvasTexture;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, texture.Width, -texture.Height); // render textures read bottom-up
        var dest = new Rectangle(MathF.Round(mapping.Offset.X), MathF.Round(mapping.Offset.Y), texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }
}

/// <summary>Ends each frame at the display's rate by sleeping out what is left of it, never by spinning.</summary>
internal sealed class FramePacer(Stopwatch clock)
{
    private double frameEnd;

    public void Wait(int refreshRate)
    {
        var period = 1.0 / Math.Clamp(refreshRate, 24, 240);
        var now = clock.Elapsed.TotalSeconds;
        // After a long frame the schedule starts again from now, rather than rushing frames to catch up.
        frameEnd = Math.Max(frameEnd + period, now);
        var left = frameEnd - now;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}

/// <summary>Full screen as a borderless window over the whole monitor; the windowed size is kept for when it ends.</summary>
internal sealed class RaylibWindow(WindowSettings settings) : IWindowControl
{
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == FullScreen)
                return;
            if (value)
                RememberSize();
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Records the window's state in the settings (its windowed size only while it is windowed).</summary>
    public void Remember()
    {
        if (!FullScreen)
            RememberSize();
        settings.FullScreen = FullScreen;
    }

    private void RememberSize() => (settings.Width, settings.Height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
