using Zarvo.Host;

namespace Zarvo.Desktop.Tests;

/// <summary>Asked to stop by the system, the program closes as it does when its window is closed.</summary>
public class CloseSignalTests
{
    // Far beyond a close's time; a program that ignores the signal is stopped here.
    private static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    [WindowTheory]
    [InlineData("TERM", 1)]
    [InlineData("INT", 1)]
    [InlineData("TERM", 2)]
    [InlineData("INT", 2)]
    public void A_stop_signal_closes_the_program_as_its_window_does_keeping_what_a_close_keeps(string signal, int times)
    {
        using var run = new DesktopRun();
        using var program = run.Start([]);
        WaitUntilUp(run, program);
        Assert.False(File.Exists(Path.Combine(run.DataFolder, WindowSettings.FileName)), "the window settings are written only on close");

        for (var i = 0; i < times; i++)
            program.Signal(signal);
        var (code, output) = program.WaitForExit(CloseLimit);

        Assert.True(code == 0, output);
        // The loop ends at a frame, then the close runs: the reminders are scheduled (unless the window's lost focus already did),
        // the host is shut down (its store saved) and the window settings kept.
        var log = File.ReadAllLines(Path.Combine(run.DataFolder, DiagnosticLog.FileName)).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToList();
        Assert.Equal(["Closing on SIG" + signal, "Host shut down"],
            log.SkipWhile(l => !l.StartsWith("Closing on", StringComparison.Ordinal))
                .Where(l => !l.StartsWith("Window frames", StringComparison.Ordinal) && !l.StartsWith("Notification status = ", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(run.DataFolder, Notifications.DesktopNotifications.FileName)), "the reminders are kept");
        Assert.True(File.Exists(Path.Combine(run.DataFolder, LocalStore.FileName)), "the store is saved");
        var kept = WindowSettings.Load(run.DataFolder);
        Assert.True(File.Exists(Path.Combine(run.DataFolder, WindowSettings.FileName)), "the window settings are saved");
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, false), (kept.Width, kept.Height, kept.FullScreen));
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
    }

    // Up: the frame loop runs and has seen the embedded server answer.
    private static void WaitUntilUp(DesktopRun run, RunningProgram program)
    {
        var log = Path.Combine(run.DataFolder, DiagnosticLog.FileName);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("Embedded server answers at", StringComparison.Ordinal)))
        {
            if (program.HasExited)
                Assert.Fail("The program stopped before it was up: " + program.WaitForExit(TimeSpan.Zero).Output);
            if (waited.Elapsed > StartLimit)
                throw new TimeoutException($"The program was not up within {StartLimit.TotalSeconds} s.");
            Thread.Sleep(100);
        }
    }

    private static string ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
