
/*
 * Tests the game both as a running program in a real window and as a parser of its command line.
 * The window tests start the program through DesktopRun, let it take its own screenshots into a
 * folder beside the test binaries, and judge the run by its exit code and by the size of the
 * pictures read back with Png. The option test opens no window and calls the parser directly.
 */
namespace Zarvo.Desktop.Tests;

public class GameWindowTests
{
    // Kept with the test results so a failing run can be looked at.
    private static string ShotFolder(string name) =>
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", name)).FullName;

    [WindowFact]
    public void An_autoplayed_turbo_match_runs_to_game_over_and_leaves_its_screenshots()
    {
        using var run = new DesktopRun();
        var shots = ShotFolder("turbo-autoplay");
        // Two endings are set: the game's own end and a limit of 50 seconds. A match cut off by
        // the limit would not have reached its last moment, so the missing gameover picture fails
        // the test below.
        var (code, output) = run.Run(["--window", "1280x720", "--playground", "turbo", "--autoplay", "--tempo", "3",
            "--exit-after-game", "--event-shots", shots, "--exit-after", "50", .. DesktopRun.FrameTime]);
        Assert.True(code == 0, output);
        foreach (var moment in new[] { "deal", "play", "reveal", "gameover" })
            Assert.True(File.Exists(Path.Combine(shots, moment + ".png")), $"no {moment} screenshot: {output}");
        var shot = Png.Read(Path.Combine(shots, "gameover.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_game_opens_at_each_window_size(int w, int h)
    {
        using var run = new DesktopRun();
        var shots = ShotFolder($"table-{w}x{h}");
        // The program stops half a second after the shot at second 7, which leaves time for the
        // picture to be written.
        var (code, output) = run.Run(["--window", $"{w}x{h}", "--playground", "classic", "--screenshot-dir", shots,
            "--screenshot-at", "7", "--exit-after", "7.5", .. DesktopRun.FrameTime]);
        Assert.True(code == 0, output);
        var shot = Png.Read(Path.Combine(shots, DesktopApp.ScreenshotName(7)));
        Assert.Equal((w, h), (shot.Width, shot.Height));
    }

    [Theory]
    [InlineData("--playground poker", "classic or turbo")]
    [InlineData("--autoplay", "goes with --playground")]
    [InlineData("--tempo 9", "from 0.5 to 3")]
    [InlineData("--fly", "Unknown option")]
    public void Bad_game_options_are_refused_with_a_reason(string args, string reason)
    {
        // Splitting on spaces turns "--tempo 9" into an option and its value, so a case here
        // cannot hold a value with a space in it.
        var error = Assert.Throws<FormatException>(() => GameOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, error.Message);
    }
}
