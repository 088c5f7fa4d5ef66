/*
 * Draws a fixed series of game screens to PNG files and compares two such series. Take opens one
 * window and, for each size, builds a host with NewHost, steps it through title, lobby and table
 * with simulated clicks, and saves the renderer's canvas at each stop; Same reads the files back.
 * Runs can be compared because NewHost supplies a fixed frame step, a clock moved by the frames
 * and seeded random numbers. Each stage starts where the last one stopped, so changing a wait or a
 * click alters the later pictures of that size as well.
 */
using System.Globalization;
using Raylib_cs;
using Zarvo.Desktop;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Screens;

namespace Zarvo.WindowBench;

/// <summary>
/// The same pictures on every run, for checking that a change leaves the screen as it was: the menu scene at
/// its start and once settled, and a seeded Playground table dealt and in play, each drawn by the window's
/// renderer on fixed frames with a fixed clock, at two window sizes.
/// </summary>
internal static class Shots
{
    /// <summary>
    /// The first size also opens the real window; the pictures themselves come from the renderer's
    /// canvas, so the window is not resized for the second.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1920, 1080), (1024, 768)];

    public static int Take(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Sizes[0].W, Sizes[0].H, "Window bench shots");
        if (!Raylib.IsWindowReady())
            return 4;
        var fonts = new FontSet(FontSet.DefaultFolder());
        try
        {
            foreach (var (w, h) in Sizes)
            {
                var mapping = CanvasMapping.ForWindow(w, h);
                using var renderer = new RaylibRenderer(fonts) { PixelScale = mapping.Scale };
                var host = NewHost(renderer, new RaylibTextMeasurer(fonts), mapping.CanvasSize);
                void Shot(string name, double seconds)
                {
                    // Seconds count from the previous shot. The small tolerance absorbs rounding
                    // in the repeated sum: 2 seconds should be 120 frames, but a total a hair
                    // below 2 would otherwise run one more.
                    for (var t = 0.0; t < seconds - 1e-9; t += FrameStep) host.RunFrame();
                    Save(renderer, Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{w}x{h}.png")));
                }
                GameServices.Start(host);
                host.Scenes.Load(SceneIndex.LobbyScene);
                Shot("title", 2);
                host.Find("GuestButton")?.Get<Button>()?.Click();
                Shot("lobby", 3);
                LobbyGameModes.StartPlayground(host, isTurbo: false);
                Shot("table-dealt", 8);
                // Single throws unless exactly one table controller is active, so the run stops
                // here if the table did not open.
                host.AllActive<Zarvo.Table.GameViewController>().Single().ButtonViewBar.Node.Find("NoSwitchButton")?.Get<Button>()?.Click();
                Shot("table-play", 2);
                Shot("table-later", 6);
                host.Shutdown();
            }
        }
        finally
        {
            // Fonts are freed while the window's graphics context still exists; each renderer has
            // already gone at the end of its loop pass.
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"shots saved in {folder}");
        return 0;
    }

    /// <summary>
    /// Shared by the frame count in Shot and the host's frame clock, which keeps a shot's seconds
    /// equal to the host's.
    /// </summary>
    private const double FrameStep = 1 / 60.0;

    private static GameHost NewHost(IRenderer renderer, ITextMeasurer measurer, System.Numerics.Vector2 canvas)
    {
        // Starts at a fixed moment and is moved only by the Ticked callback below, one frame step
        // at a time, so device time and frame time advance together.
        var deviceClock = new ManualDeviceClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var log = DiagnosticLog.InMemory(deviceClock);
        var http = new ScriptedTransport();
        // The guids have a generator of their own, seeded with ~5 = -6, so making an id does not
        // shift the game's random sequence.
        var host = new GameHost(new HostServices
        {
            Renderer = renderer,
            TextMeasurer = measurer,
            Input = new ScriptedInput(),
            AudioSink = new RecordingAudioSink(),
            FrameClock = new FixedFrameClock(FrameStep) { Ticked = dt => deviceClock.Advance(TimeSpan.FromSeconds(dt)) },
            Store = LocalStore.InMemory(log, deviceClock),
            Log = log,
            DeviceClock = deviceClock,
            Random = new SeededRandom(5),
            Guids = new SeededGuids(new SeededRandom(~5L)),
            Http = http,
        })
        { CanvasSize = canvas, RedrawEveryFrame = true };
        // Host and transport refer to each other, so the transport goes in first and learns of the
        // host once it exists.
        http.Attach(host);
        return host;
    }

    private static void Save(RaylibRenderer renderer, string path)
    {
        var image = Raylib.LoadImageFromTexture(renderer.CanvasTexture);
        // OpenGL keeps a render texture's rows bottom up, so the image is flipped to save upright.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>Compares the shots of two folders pixel by pixel.</summary>
    public static unsafe int Same(string a, string b)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var differ = 0;
        // The first folder decides which names are compared, in sorted order so that two reports
        // line up.
        var names = Directory.GetFiles(a, "*.png").Select(Path.GetFileName).Order().ToList();
        foreach (var name in names)
        {
            var other = Path.Combine(b, name!);
            if (!File.Exists(other))
            {
                Console.WriteLine($"{name}: missing in {b}");
                differ++;
                continue;
            }
            var (x, y) = (Raylib.LoadImage(Path.Combine(a, name!)), Raylib.LoadImage(other));
            // Four bytes per pixel in both images let one uint comparison cover a whole pixel,
            // whatever format the PNG loaded as.
            Raylib.ImageFormat(ref x, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref y, PixelFormat.UncompressedR8G8B8A8);
            var pixels = 0;
            var first = "";
            if (x.Width != y.Width || x.Height != y.Height)
            {
                // -1 marks unequal sizes, counted as a difference below, and keeps the loop from
                // indexing two buffers of different length.
                pixels = -1;
            }
            else
            {
                var px = (uint*)x.Data;
                var py = (uint*)y.Data;
                for (var i = 0; i < x.Width * x.Height; i++)
                {
                    if (px[i] == py[i]) continue;
                    // Lists the first four differences only, but counts them all. The index gives
                    // the place: in a picture 1920 wide, i = 1925 is (5,1).
                    if (pixels++ < 4) first += $" ({i % x.Width},{i / x.Width}) {px[i]:X8}/{py[i]:X8}";
                }
            }
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
            Console.WriteLine(pixels == 0 ? $"{name}: same" : pixels < 0 ? $"{name}: sizes differ" : $"{name}: {pixels} pixels differ, first at{first}");
            if (pixels != 0) differ++;
        }
        Console.WriteLine(differ == 0 ? $"all {names.Count} shots the same" : $"{differ} of {names.Count} shots differ");
        return differ == 0 ? 0 : 1;
    }
}
