/*
 * Tests how the program reads its options, explains a missing display, stores its window settings
 * and starts on a machine without sound. Options pass through layers: a parser takes what it knows
 * and hands on the remaining arguments in their order, and the game options, last in line, refuse
 * what nobody took. The classes at the end start the real program and judge it by its log and
 * stored files.
 */
using Zarvo.Desktop.Tools;

namespace Zarvo.Desktop.Tests;

public class OptionsAndSettingsTests
{
    [Fact]
    public void Options_are_read_and_the_rest_kept_in_order()
    {
        // Times and clicks are given out of order on purpose: "2.5, 0.5,1" must come back as 0.5,
        // 1, 2.5, and the click at 0.5 before the one at 2.
        var tools = ToolOptions.Parse(["--playground", "turbo", "--window", "1024x768", "--screenshot-dir", "shots",
            "--screenshot-at", "2.5, 0.5,1", "--exit-after", "3", "--frame-step", "0.02", "--demo", "--click-at", "2@10,-4", "--click-at", "0.5@640,360", "--autoplay"]);
        var o = tools.Desktop;
        Assert.Equal((1024, 768), o.Window);
        Assert.Equal("shots", o.ScreenshotDir);
        Assert.Equal([0.5, 1, 2.5], o.ScreenshotAt);
        Assert.Equal(3, o.ExitAfter);
        Assert.Equal(0.02, o.FrameStep);
        Assert.True(tools.Demo);
        // A click is written as seconds@x,y. The option may be repeated, and a negative coordinate
        // is accepted.
        Assert.Equal([(0.5, 640, 360), (2, 10, -4)], o.Clicks);
        // The value "turbo" stays behind its option, so the next parser still reads the pair
        // correctly.
        Assert.Equal(["--playground", "turbo", "--autoplay"], o.Remaining);
    }

    [Fact]
    public void The_desktop_program_leaves_the_tools_options_to_the_game_options_which_refuse_them()
    {
        // The desktop parser takes just --window and its value here. It does not judge the rest,
        // so a tool option is refused one step later.
        var o = DesktopOptions.Parse(["--demo", "--window", "1024x768", "--preview", "account", "--bench-draw", "0", "--surge-autoplay"]);
        Assert.Equal((1024, 768), o.Window);
        Assert.Equal(["--demo", "--preview", "account", "--bench-draw", "0", "--surge-autoplay"], o.Remaining);
        // The first unknown option ends the parsing, so the message names --demo and none of those
        // after it.
        Assert.Equal("Unknown option --demo.", Assert.Throws<FormatException>(() => GameOptions.Parse(o.Remaining)).Message);
    }

    [Theory]
    [InlineData("--window", "1024")]
    [InlineData("--window", "0x768")]
    [InlineData("--window", "axb")]
    [InlineData("--screenshot-at", "1,x")]
    [InlineData("--screenshot-at", "-1")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--click-at", "1@2")]
    [InlineData("--click-at", "640,360")]
    [InlineData("--exit-after", null)]
    [InlineData("--frame-step", "0")]
    [InlineData("--frame-step", "0.5")]
    public void Bad_values_are_refused(string option, string? value)
    {
        // A null value stands for an option that comes last on the command line with nothing
        // behind it.
        string[] args = value == null ? [option] : [option, value];
        Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData("--bench-draw", "0")]
    [InlineData("--bench-draw", "many")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--bench-seconds", "0")]
    [InlineData("--bench-seconds", "-1")]
    [InlineData("--bench-case", null)]
    [InlineData("--preview", null)]
    [InlineData("--window", "0x768")]
    public void Bad_tool_values_are_refused(string option, string? value)
    {
        // The --window case shows that a bad desktop value is refused through the tools parser as
        // well.
        string[] args = value == null ? [option] : [option, value];
        Assert.Throws<FormatException>(() => ToolOptions.Parse(args));
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":0", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void A_missing_display_is_named(string? display, string? wayland, bool missing)
    {
        // The environment is passed in as a function, so the result does not depend on the display
        // of the machine running the test. Either variable being set is enough for null, which
        // means no complaint.
        var why = DesktopApp.MissingDisplay(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.Equal(missing, why != null);
        if (missing)
        {
            Assert.Contains("DISPLAY", why, StringComparison.Ordinal);
            Assert.Contains("xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run --project src/Zarvo.Desktop", why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Window_settings_survive_a_save_and_a_damaged_file_gives_the_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("zarvo-settings-").FullName;
        try
        {
            // The folder is still empty, so this first read gives the defaults that the later
            // steps compare with.
            Assert.Equal((1280, 720, false), Read(folder));
            new WindowSettings { Width = 1500, Height = 900, FullScreen = true }.Save(folder);
            Assert.Equal((1500, 900, true), Read(folder));

            File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), "{ not json");
            Assert.Equal((1280, 720, false), Read(folder));

            // A window of 10 by 10 is too small to use, so both sizes fall back to the defaults on
            // reading.
            new WindowSettings { Width = 10, Height = 10 }.Save(folder);
            Assert.Equal((1280, 720, false), Read(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        static (int, int, bool) Read(string folder)
        {
            var s = WindowSettings.Load(folder);
            return (s.Width, s.Height, s.FullScreen);
        }
    }
}

public class RunOnlyTempoTests
{
    [WindowFact]
    public void A_tempo_from_the_command_line_is_for_that_run_only()
    {
        // Both runs below use this one object and so the same data folder. Only then could a tempo
        // stored by the first run show up in the second.
        using var run = new DesktopRun();
        var (code, output) = run.Run(["--window", "640x360", "--tempo", "3", "--exit-after", "1"]);
        Assert.True(code == 0, output);
        var log = Path.Combine(run.DataFolder, Zarvo.Host.DiagnosticLog.FileName);
        Assert.Contains("Game tempo is 3", File.ReadAllText(log), StringComparison.Ordinal);
        var stored = File.ReadAllText(Path.Combine(run.DataFolder, Zarvo.Host.LocalStore.FileName));
        // The log has proved that the tempo was in force, and the store must not hold it.
        Assert.DoesNotContain("\"float\": 3", stored, StringComparison.Ordinal);

        // Without this the second check would find the first run's line again and fail.
        File.Delete(log);
        (code, output) = run.Run(["--window", "640x360", "--exit-after", "1"]);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Game tempo is 3", File.ReadAllText(log), StringComparison.Ordinal);
    }
}

public class SilentStartTests
{
    [WindowFact]
    public void Without_a_sound_device_the_program_starts_silent_with_one_log_line()
    {
        using var run = new DesktopRun();
        var (code, output) = run.Run(["--window", "640x360", "--exit-after", "0.5"]);
        Assert.True(code == 0, output);
        var log = File.ReadAllLines(Path.Combine(run.DataFolder, Zarvo.Host.DiagnosticLog.FileName));
        // On a machine with a sound device there is nothing to check, so the test ends here and
        // passes.
        if (!log.Any(l => l.Contains("No sound device", StringComparison.Ordinal))) return; // a machine with sound
        // Counting the lines catches a message that is repeated, for instance with each sound that
        // cannot be played.
        Assert.Single(log, l => l.Contains("No sound device: running silent", StringComparison.Ordinal));
        // The sound library writes its own complaints to the console, and these must not reach the
        // player.
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO", output, StringComparison.Ordinal);
    }
}
