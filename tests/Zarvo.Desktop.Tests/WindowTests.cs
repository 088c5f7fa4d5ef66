using System.Diagnostics;
using System.Globalization;
using Zarvo.Desktop.Tools;

namespace Zarvo.Desktop.Tests;

/// <summary>What the tests that open a window say when they are skipped.</summary>
internal static class WindowTest
{
    /// <summary>The command that runs this project's tests with a display.</summary>
    public const string Command = DesktopApp.VirtualDisplay + " dotnet test tests/Zarvo.Desktop.Tests";

    public const string SkipReason = "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): run " + Command;
}

/// <summary>A test that opens a window: skipped, saying why, when there is no display (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopApp.MissingDisplay(Environment.GetEnvironmentVariable) != null)
            Skip = WindowTest.SkipReason;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopApp.MissingDisplay(Environment.GetEnvironmentVariable) != null)
            Skip = WindowTest.SkipReason;
    }
}

/// <summary>
/// Runs the desktop program (or the tools program built on it) in its own process, with its own data folder, and stops it
/// if it hangs.
/// </summary>
internal sealed class DesktopRun(string program = DesktopRun.DesktopProgram) : IDisposable
{
    public const string DesktopProgram = "Zarvo.Desktop.dll", ToolsProgram = "Zarvo.Desktop.Tools.dll";

    /// <summary>
    /// Runs the frames back to back, each a 32nd of a second of frame time (sums of it are exact), for a run whose moments are
    /// all frame times: the same frames are drawn and saved however fast the machine draws, and sooner than in real time where it
    /// draws more than 32 a second. Runs that wait on something outside the frame loop (a server, a browser, a signal) stay on
    /// the measured time.
    /// </summary>
    public static readonly string[] FrameTime = ["--frame-step", "0.03125"];
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("zarvo-desktop-").FullName;
    public string ShotFolder => Path.Combine(DataFolder, "shots");

    public (int ExitCode, string Output) Run(IEnumerable<string> args, bool withDisplay = true, Dictionary<string, string>? environment = null,
        TimeSpan? limit = null)
    {
        using var running = Start(args, withDisplay, environment);
        return running.WaitForExit(limit ?? DefaultLimit);
    }

    /// <summary>Starts the program and returns at once; the caller waits for its exit.</summary>
    public RunningProgram Start(IEnumerable<string> args, bool withDisplay = true, Dictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment[Zarvo.Host.UserDataFolder.OverrideVariable] = DataFolder;
        foreach (var (name, value) in environment ?? [])
            psi.Environment[name] = value;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return new RunningProgram(Process.Start(psi)!);
    }

    public void Dispose() => Directory.Delete(DataFolder, recursive: true);
}

/// <summary>A started desktop program: its output is collected as it runs, and it is stopped should it outlast the wait.</summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly Task<string> stdout, stderr;

    public RunningProgram(Process process)
    {
        this.process = process;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => process.HasExited;

    /// <summary>Sends the program a signal by its name, as <c>kill -TERM</c> does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public (int ExitCode, string Output) WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The desktop program did not stop within {limit.TotalSeconds} s: {stdout.Result + stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}

public class WindowTests
{
    private static string[] DemoShot(string folder, params string[] more) =>
        ["--demo", "--screenshot-dir", folder, "--screenshot-at", "0.5", "--exit-after", "1", .. DesktopRun.FrameTime, .. more];

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_demo_opens_at_each_size_with_the_whole_canvas_on_screen_and_clicks_land_where_shown(int w, int h)
    {
        using var run = new DesktopRun(DesktopRun.ToolsProgram);
        // A click on the middle button where the window shows it, and one on an empty part of the canvas.
        var mapping = CanvasMapping.ForWindow(w, h);
        var target = mapping.CanvasToWindow(DemoScene.ButtonCentre(1, mapping.CanvasSize));
        var (code, output) = run.Run(DemoShot(run.ShotFolder, "--window", $"{w}x{h}",
            "--click-at", $"0.2@{(int)target.X},{(int)target.Y}", "--click-at", $"0.35@{w / 2},{h / 2}"));
        Assert.True(code == 0, output);
        var log = File.ReadAllLines(Path.Combine(run.DataFolder, "zarvo.log"));
        Assert.Equal([$"Clicked {DemoScene.ButtonNames[1]}"], log.Where(l => l.Contains("Clicked", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));

        var shot = Png.Read(Path.Combine(run.ShotFolder, DesktopApp.ScreenshotName(0.5)));
        // The canvas is drawn at the window's resolution, as wide as the window (to the pixel) and as high.
        Assert.InRange(shot.Width, w - 1, w + 1);
        Assert.Equal(h, shot.Height);
        AssertCornerMarkers(shot, h / 1080f);
    }

    // Each corner of the image shows its marker: nothing is cut off, and the canvas's y-up origin is the lower-left corner.
    private static void AssertCornerMarkers(Png shot, float scale)
    {
        var inset = (int)(DemoScene.MarkerSize * scale / 2);
        foreach (var (name, anchor, color) in DemoScene.Markers)
        {
            var x = anchor.X == 0 ? inset : shot.Width - 1 - inset;
            var y = anchor.Y == 1 ? inset : shot.Height - 1 - inset; // image rows run from the top
            var (r, g, b) = shot.At(x, y);
            var expected = ((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255));
            Assert.True(expected == (r, g, b), $"{name} at ({x}, {y}) is ({r}, {g}, {b}), expected {expected}");
        }
    }

    [WindowFact]
    public void The_window_opens_at_the_size_it_had_last_time()
    {
        using var run = new DesktopRun(DesktopRun.ToolsProgram);
        new WindowSettings { Width = 1024, Height = 768 }.Save(run.DataFolder);
        var (code, output) = run.Run(DemoShot(run.ShotFolder));
        Assert.True(code == 0, output);

        var shot = Png.Read(Path.Combine(run.ShotFolder, DesktopApp.ScreenshotName(0.5)));
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        var kept = WindowSettings.Load(run.DataFolder);
        Assert.Equal((1024, 768, false), (kept.Width, kept.Height, kept.FullScreen));
    }

    // ALSA's null device stands in for a sound card, so the sound path runs as it does on a player's machine.
    [WindowFact]
    public void With_a_sound_device_clicks_play_their_sound_and_the_program_ends_cleanly()
    {
        using var run = new DesktopRun(DesktopRun.ToolsProgram);
        var home = Path.Combine(run.DataFolder, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var mapping = CanvasMapping.ForWindow(1280, 720);
        var target = mapping.CanvasToWindow(DemoScene.ButtonCentre(0, mapping.CanvasSize));
        var click = $"@{(int)target.X},{(int)target.Y}";
        var (code, output) = run.Run(["--demo", "--window", "1280x720", "--click-at", "0.2" + click, "--click-at", "0.3" + click,
            "--click-at", "0.4" + click, "--exit-after", "0.8", .. DesktopRun.FrameTime], environment: new() { ["HOME"] = home });
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "zarvo.log"));
        Assert.Equal(3, log.Split("Clicked Play").Length - 1);
        if (File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/aarch64-linux-gnu/libasound.so.2"))
            Assert.DoesNotContain("No sound device", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(DesktopRun.DesktopProgram, "--exit-after", "1")]
    [InlineData(DesktopRun.ToolsProgram, "--demo", "--exit-after", "1")]
    public void Without_a_display_it_says_so_and_fails(string program, params string[] args)
    {
        using var run = new DesktopRun(program);
        var (code, output) = run.Run(args, withDisplay: false);
        Assert.Equal(DesktopApp.NoDisplayExitCode, code);
        Assert.Contains("DISPLAY", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }
}
