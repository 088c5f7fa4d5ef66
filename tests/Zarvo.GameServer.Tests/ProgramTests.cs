/*
 * Starts the built server as a separate process and judges it by its exit code and its output.
 * RunAsync gives the process a controlled environment and collects both output streams. The event
 * test also uses an in-process server, which is stopped while the command writes to its storage
 * and restarted to read the event back.
 */
using System.Diagnostics;

namespace Zarvo.GameServer.Tests;

/// <summary>The server program itself: its refusal to start without a key, and the operator's event command.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Runs the server assembly through dotnet and returns once it has exited. The text is standard
    /// output followed by standard error, so their lines are not in order of time.
    /// </summary>
    private static async Task<(int ExitCode, string Output)> RunAsync(IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarvo.GameServer.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        // Settings inherited from the test run would change the outcome, so they are removed
        // before the test's own are added. ToList copies the keys first, because the loop removes
        // from the collection it reads.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("Zarvo__", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A program that keeps running ends the wait with a cancellation exception after 60
        // seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task Help_names_the_commands_and_the_settings_an_operator_sets_without_needing_a_key()
    {
        var (exitCode, output) = await RunAsync(new Dictionary<string, string>(), "--help");
        Assert.True(exitCode == 0, output);
        foreach (var name in new[] { "--urls", "create-event", "--in", "--minutes", "payouts", "SigningKey", "PublicBaseUrl", "SmtpHost", "PostgreSql", "DataFolder", "BehindProxy" })
            Assert.Contains(name, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Program_refuses_to_start_without_a_signing_key()
    {
        // Port 0 lets the system choose a free port, so a port already in use cannot be the cause
        // of the exit.
        var (exitCode, output) = await RunAsync(new Dictionary<string, string>(), "--urls", "http://127.0.0.1:0");
        Assert.Equal(2, exitCode);
        Assert.Contains("signing key", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Create_event_command_adds_an_event_the_server_then_offers()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        // Stops only the inner server. The fixture keeps the folder and database that the command
        // opens next and RestartAsync uses afterwards.
        await server.Server.DisposeAsync();
        // EventMinutes is 30 while the command line says 15, so the 15 read back shows that the
        // argument wins over the setting.
        var environment = new Dictionary<string, string>
        {
            ["Zarvo__SigningKey"] = "operator-key",
            ["Zarvo__DataFolder"] = server.Folder,
            ["Zarvo__EventTimes"] = "",
            ["Zarvo__EventMinutes"] = "30",
        };
        // The command must write to the same database as the fixture, which may be PostgreSQL
        // instead of a file in the folder.
        if (server.PostgresDatabase is not null)
            environment["Zarvo__PostgreSql"] = server.PostgresDatabase;
        var (exitCode, output) = await RunAsync(environment, "create-event", "--in", "10", "--minutes", "15");
        Assert.True(exitCode == 0, output);
        Assert.Contains("Created event", output, StringComparison.Ordinal);

        await server.RestartAsync();
        var ev = (await server.GetAsync("event/get/next_rush_event")).Json.GetProperty("gameEvent");
        Assert.Equal(15, ev.GetProperty("eventTimeInMinutes").GetInt32());
        Assert.Equal(1001, ev.GetProperty("eventType").GetInt32());
        // Made against the real clock, which the test clock does not follow: check only that it lies ahead of it.
        Assert.InRange(ev.GetProperty("startTime").GetInt64(), DateTimeOffset.UtcNow.AddMinutes(9).ToUnixTimeSeconds(),
            DateTimeOffset.UtcNow.AddMinutes(11).ToUnixTimeSeconds());
    }
}
