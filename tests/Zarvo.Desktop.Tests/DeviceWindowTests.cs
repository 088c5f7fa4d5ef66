using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zarvo.Desktop.Notifications;
using Zarvo.GameServer;
using Zarvo.Host;
using Zarvo.Tests.Account;

namespace Zarvo.Desktop.Tests;

/// <summary>The device services through the program itself: reminders across a close and a start, and Facebook sign-in from the settings.</summary>
public class DeviceWindowTests
{
    // Places on the login screen in canvas units, from the canvas's middle and its top edge (from the screenshots).
    private static readonly Vector2 TermsToggle = new(-294, 687), FacebookButton = new(0, 900);

    // Where a canvas place shows in a window of this size, as the window's click option takes it.
    private static string At(Vector2 place, int width, int height)
    {
        var mapping = CanvasMapping.ForWindow(width, height);
        var window = mapping.CanvasToWindow(new Vector2(mapping.CanvasSize.X / 2 + place.X, CanvasMapping.CanvasHeight - place.Y));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)window.X},{(int)window.Y}");
    }

    private static string Shots(string name) => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", name)).FullName;

    // Without a session bus a reminder is shown in the log, a line the test can read.
    private static readonly Dictionary<string, string> NoSessionBus = new() { ["DBUS_SESSION_BUS_ADDRESS"] = "" };

    [WindowFact]
    public void Reminders_are_kept_when_the_window_closes_and_the_one_due_by_the_next_start_is_shown()
    {
        using var run = new DesktopRun();
        var (code, output) = run.Run(["--window", "640x360", "--exit-after", "2", .. DesktopRun.FrameTime], environment: NoSessionBus);
        Assert.True(code == 0, output);
        var file = Path.Combine(run.DataFolder, DesktopNotifications.FileName);
        Assert.True(File.Exists(file), "no reminders were kept on closing: " + output);

        // The program stays closed until just past the first reminder: the clock moves on, here by moving the reminders back.
        var reminders = JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        var times = reminders.Select(r => DateTimeOffset.Parse((string)r!["fireTime"]!, CultureInfo.InvariantCulture)).ToList();
        var first = times.Min();
        var shift = first - DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1);
        for (var i = 0; i < reminders.Count; i++)
            reminders[i]!["fireTime"] = (times[i] - shift).ToString("o", CultureInfo.InvariantCulture);
        File.WriteAllText(file, reminders.ToJsonString());
        // When several are due at once, the latest of them (the last written of equal times) is the one shown.
        var due = reminders[times.FindLastIndex(t => t == first)]!;

        (code, output) = run.Run(["--window", "640x360", "--exit-after", "1", .. DesktopRun.FrameTime], environment: NoSessionBus);
        Assert.True(code == 0, output);
        var log = File.ReadAllLines(Path.Combine(run.DataFolder, DiagnosticLog.FileName));
        Assert.Single(log, l => l.EndsWith($"Reminder: {due["title"]}: {due["text"]}", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains(" Reminder: ", StringComparison.Ordinal));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public async Task Facebook_sign_in_set_up_in_the_settings_goes_through_the_browser_and_the_server_and_enters_the_lobby(int width, int height)
    {
        using var provider = new StubProvider();
        using var run = new DesktopRun();
        var serverFolder = Path.Combine(run.DataFolder, "game-server");
        const string signingKey = "a-key-for-the-facebook-test";
        await using var server = await GameServerHost.StartAsync(serverFolder, signingKey, s =>
        {
            s.PasswordIterations = GameServer.Settings.ServerSettings.TestIterations;
            s.FacebookTokenCheckUrl = new Uri(provider.Address, "debug_token").AbsoluteUri;
            s.FacebookAppToken = StubProvider.AppToken;
        });
        File.WriteAllText(Path.Combine(run.DataFolder, ClientSettingsFile.FileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["serverAddress"] = server.ApiAddress.AbsoluteUri,
            ["signingKey"] = signingKey,
            ["facebookAppId"] = StubProvider.AppId,
            ["facebookSignInAddress"] = new Uri(provider.Address, "dialog/oauth").AbsoluteUri,
            ["facebookGraphAddress"] = provider.Address.AbsoluteUri,
        }));
        // The system's opener is a stand-in that notes the address; the test then plays the browser.
        var tools = Directory.CreateDirectory(Path.Combine(run.DataFolder, "bin")).FullName;
        var opened = Path.Combine(run.DataFolder, "opened.txt");
        var opener = Path.Combine(tools, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var shots = Shots($"facebook-sign-in-{width}x{height}");
        (double At, string Name)[] moments = [(3.5, "login"), (5.5, "entering-the-lobby"), (13, "lobby")];
        using var running = run.Start([
            "--window", $"{width}x{height}", "--screenshot-dir", shots,
            "--click-at", "4@" + At(TermsToggle, width, height), "--click-at", "5@" + At(FacebookButton, width, height),
            "--screenshot-at", string.Join(",", moments.Select(m => m.At.ToString(CultureInfo.InvariantCulture))),
            "--exit-after", "14"], environment: new() { ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH") });

        var signIn = await WaitForLine(opened, running);
        Assert.StartsWith(new Uri(provider.Address, "dialog/oauth").AbsoluteUri + "?", signIn, StringComparison.Ordinal);
        using (var browser = new HttpClient())
        {
            // The sign-in page sends the browser back to the game, which answers with its page.
            var page = await browser.GetStringAsync(new Uri(signIn));
            Assert.Contains("You are signed in.", page, StringComparison.Ordinal);
        }
        var (code, output) = running.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, output);
        foreach (var (at, name) in moments)
            File.Copy(Path.Combine(shots, DesktopApp.ScreenshotName(at)), Path.Combine(shots, name + ".png"), overwrite: true);

        var log = File.ReadAllText(Path.Combine(run.DataFolder, DiagnosticLog.FileName));
        Assert.Contains("Social sign-in: signed in", log, StringComparison.Ordinal);
        // The server confirmed the token and made the account; the game keeps it as the logged-in player.
        var store = File.ReadAllText(Path.Combine(run.DataFolder, "store.json"));
        Assert.Contains("Anna B", store, StringComparison.Ordinal);
        Assert.Contains(StubProvider.FacebookId, store, StringComparison.Ordinal);
        Assert.DoesNotContain(StubProvider.AccessToken, log, StringComparison.Ordinal);
    }

    // The first line written to the file, once the program has written it.
    private static async Task<string> WaitForLine(string path, RunningProgram running)
    {
        for (var i = 0; i < 400; i++)
        {
            if (File.Exists(path) && File.ReadAllLines(path) is [var line, ..])
                return line;
            Assert.False(running.HasExited, "the program ended before it opened the sign-in page");
            await Task.Delay(100);
        }
        throw new TimeoutException("the sign-in page was never opened");
    }
}
