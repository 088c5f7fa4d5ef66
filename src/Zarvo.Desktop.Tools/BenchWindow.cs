using Raylib_cs;
using Zarvo.Host;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// The window a benchmark draws into, unthrottled, with its canvas mapping, fonts and renderer; disposing it
/// frees the GPU resources before the window that owns them.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    private BenchWindow(int width, int height)
    {
        Width = width;
        Height = height;
        Mapping = CanvasMapping.ForWindow(width, height);
        Fonts = new FontSet(FontSet.DefaultFolder());
        Renderer = new RaylibRenderer(Fonts) { PixelScale = Mapping.Scale };
    }

    public int Width { get; }
    public int Height { get; }
    public CanvasMapping Mapping { get; }
    public FontSet Fonts { get; }
    public RaylibRenderer Renderer { get; }

    /// <summary>Opens the window (1920×1080 unless the options say otherwise); null with the exit status when it cannot.</summary>
    public static BenchWindow? Open(DesktopOptions options, string title, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(options);
        exitCode = 0;
        if (DesktopApp.MissingDisplay(Environment.GetEnvironmentVariable) is { } why)
        {
            Console.Error.WriteLine(why);
            exitCode = DesktopApp.NoDisplayExitCode;
            return null;
        }
        var (width, height) = options.Window ?? (1920, 1080);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, DesktopApp.Title + " " + title);
        if (!Raylib.IsWindowReady())
        {
            exitCode = DesktopApp.NoWindowExitCode;
            return null;
        }
        Raylib.SetTargetFPS(0);
        return new BenchWindow(width, height);
    }

    /// <summary>A host with scripted input, no sound, a fixed frame step and an in-memory store.</summary>
    public static GameHost Host(IRenderer renderer, ITextMeasurer measurer, System.Numerics.Vector2 canvas)
    {
        var clock = new SystemDeviceClock();
        var log = DiagnosticLog.InMemory(clock);
        return new GameHost(new HostServices
        {
            Renderer = renderer,
            TextMeasurer = measurer,
            Input = new ScriptedInput(),
            AudioSink = new RecordingAudioSink(),
            FrameClock = new FixedFrameClock(1 / 60.0),
            Store = LocalStore.InMemory(log, clock),
            Log = log,
        })
        { CanvasSize = canvas, RedrawEveryFrame = true }; // the benchmarks measure drawing, changed or not
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
