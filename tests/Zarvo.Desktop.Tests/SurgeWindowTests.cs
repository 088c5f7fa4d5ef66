namespace Zarvo.Desktop.Tests;

/// <summary>A Surge in a real window, announced at once by the embedded server and played automatically to its results.</summary>
public class SurgeWindowTests
{
    [WindowFact]
    public void A_surge_is_played_from_its_start_to_its_results_with_a_screenshot_of_each_screen()
    {
        using var run = new DesktopRun();
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", "surge")).FullName;
        (double At, string Name)[] moments = [(4, "start"), (20, "game"), (45, "clock"), (70, "end"), (95, "results")];
        var (code, output) = run.Run([
            "--window", "1280x720", "--surge-in", "0", "--surge-minutes", "1", "--surge-autoplay", "--screenshot-dir", shots,
            "--screenshot-at", string.Join(",", moments.Select(m => m.At.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            "--exit-after", "96"], limit: TimeSpan.FromSeconds(150));
        Assert.True(code == 0, output);
        foreach (var (at, name) in moments)
        {
            var file = Path.Combine(shots, DesktopApp.ScreenshotName(at));
            Assert.True(File.Exists(file), $"no screenshot of the {name}: {output}");
            File.Copy(file, Path.Combine(shots, name + ".png"), overwrite: true);
        }
        // The games of the event were sent to the server.
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "zarvo.log"));
        Assert.Contains("SEND POINTS", log);
    }
}
