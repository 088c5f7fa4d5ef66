using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Zarvo.Desktop.Tests;

/// <summary>A Surge in a real window, announced by the embedded server and played automatically to its results.</summary>
public partial class SurgeWindowTests
{
    private static string ShotFolder(string name) =>
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", name)).FullName;

    private static string[] ShotTimes((double At, string Name)[] moments) =>
        ["--screenshot-at", string.Join(",", moments.Select(m => m.At.ToString(CultureInfo.InvariantCulture)))];

    private static void KeepShots(string shots, (double At, string Name)[] moments, string output)
    {
        foreach (var (at, name) in moments)
        {
            var file = Path.Combine(shots, DesktopApp.ScreenshotName(at));
            Assert.True(File.Exists(file), $"no screenshot of the {name}: {output}");
            File.Copy(file, Path.Combine(shots, name + ".png"), overwrite: true);
        }
    }

    [WindowFact]
    public void A_surge_is_played_from_its_start_to_its_results_with_a_screenshot_of_each_screen()
    {
        using var run = new DesktopRun(DesktopRun.ToolsProgram);
        var shots = ShotFolder("surge");
        (double At, string Name)[] moments = [(4, "start"), (20, "game"), (45, "clock"), (70, "end"), (95, "results")];
        var (code, output) = run.Run([
            "--window", "1280x720", "--surge-in", "0", "--surge-minutes", "1", "--surge-autoplay", "--screenshot-dir", shots,
            .. ShotTimes(moments), "--exit-after", "96"], limit: TimeSpan.FromSeconds(150));
        Assert.True(code == 0, output);
        KeepShots(shots, moments, output);
        // The games of the event were sent to the server.
        Assert.Contains("SEND POINTS", File.ReadAllText(Path.Combine(run.DataFolder, "zarvo.log")));
    }

    [GeneratedRegex(@"Embedded server answers at 127\.0\.0\.1:(\d+)")]
    private static partial Regex ServerAnswers();

    [GeneratedRegex(@"^\s*(\d+)\. (.+?)\s+(\d+)(?:\s+DKK (\d+\.\d\d))?\s*$", RegexOptions.Multiline)]
    private static partial Regex RankingRow();

    // A test class of its own, so that it waits on the server's clock beside the test above rather than after it.
    public sealed class WithSimulatedPlayers
    {
        [WindowFact]
        public void Simulated_players_and_the_window_play_one_surge_and_the_ranking_and_prizes_agree_with_the_server()
        {
            using var run = new DesktopRun(DesktopRun.ToolsProgram);
            var shots = ShotFolder("surge-field");
            // A one-minute Surge: the simulated players play Turbo, whose games (about 20 s at the Surge's tempo) fit in it
            // several times over, so their results count on a slow machine as on a quick one; the window's classic game is
            // sent as it stands when the event ends.
            (double At, string Name)[] moments = [(20, "waiting"), (45, "game"), (125, "results")];
            var window = Task.Run(() => run.Run([
                "--window", "1280x720", "--surge-in", "0.5", "--surge-minutes", "1", "--surge-autoplay", "--screenshot-dir", shots,
                .. ShotTimes(moments), "--exit-after", "126"], limit: TimeSpan.FromSeconds(190)));

            // The simulated players join the embedded server once it answers, with the installation's key.
            var log = Path.Combine(run.DataFolder, "zarvo.log");
            var port = "";
            for (var i = 0; i < 300 && port.Length == 0; i++)
            {
                Thread.Sleep(100);
                if (File.Exists(log) && ServerAnswers().Match(ReadShared(log)) is { Success: true } m) port = m.Groups[1].Value;
            }
            Assert.True(port.Length > 0, "the embedded server never answered");
            var key = File.ReadAllText(Path.Combine(run.DataFolder, "server", "signing.key")).Trim();
            var crowd = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zarvo.Sim.dll"), "--surge-players", "3", "--server",
                         $"http://127.0.0.1:{port}/api/", "--seed", "5", "--type", "turbo" })
                crowd.ArgumentList.Add(a);
            crowd.Environment["ZARVO_SIGNING_KEY"] = key;
            using var players = Process.Start(crowd)!;
            var crowdOutput = players.StandardOutput.ReadToEndAsync();
            var crowdErrors = players.StandardError.ReadToEndAsync();
            if (!players.WaitForExit(TimeSpan.FromSeconds(300))) players.Kill(entireProcessTree: true);
            var report = crowdOutput.Result + crowdErrors.Result;
            var (code, output) = window.Result;
            Assert.True(code == 0, output);
            Assert.True(players.ExitCode == 0, report);
            KeepShots(shots, moments, output);

            // Four in the final ranking: the three simulated players and the window's player, placed by score.
            var rows = RankingRow().Matches(report[report.IndexOf("Final ranking", StringComparison.Ordinal)..])
                .Select(m => (Position: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Name: m.Groups[2].Value.Trim(),
                    Score: long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                    Prize: m.Groups[4].Success ? decimal.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) : 0m))
                .ToList();
            Assert.Equal(4, rows.Count);
            Assert.Single(rows, r => r.Name.StartsWith("Player ", StringComparison.Ordinal));
            Assert.Equal(rows.Select(r => r.Score).OrderDescending(), rows.Select(r => r.Score));
            Assert.True(rows[0].Prize > 0, report);

            // The list agrees with the results the server stored, and each prize was credited to its balance once.
            using var db = new SqliteConnection($"Data Source={Path.Combine(run.DataFolder, "server", "zarvo.db")};Mode=ReadOnly");
            db.Open();
            foreach (var row in rows)
            {
                Assert.Equal(row.Score, Scalar(db, "SELECT r.score FROM event_results r JOIN users u ON u.id = r.user_id WHERE u.username = $name", row.Name));
                Assert.Equal((long)(row.Prize * 100), Scalar(db, "SELECT money_cents FROM users WHERE username = $name", row.Name));
            }
        }
    }

    private static long Scalar(SqliteConnection db, string sql, string name)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$name", name);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The program writes its log while the test reads it.
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
