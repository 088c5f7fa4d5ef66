/*
 * Runs three simulated players against a server started inside the test, from registration to the
 * closed Surge's ranking. Server and crowd get the same clock and the same signing key, so they
 * agree on when the event begins and ends and on what is signed. The outcome's report serves as
 * the failure message of several checks, since the run itself is one long call.
 */
extern alias GameServer;
using GameServer::Zarvo.GameServer;
using Zarvo.Sim.Surge;

namespace Zarvo.Tests.Surge;

/// <summary>Simulated players in a short Surge on a real server on 127.0.0.1, on a clock both share.</summary>
public class SurgePlayersTests
{
    private const string SigningKey = "surge-players-test-key-0123456789abcdef";

    [Fact]
    public async Task Players_register_enter_play_paced_games_and_read_the_final_ranking_once_the_surge_closes()
    {
        // A fresh folder for each run, so no users or scores from an earlier run can enter the
        // ranking.
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-surge-" + Guid.NewGuid().ToString("N"));
        var clock = new SteppedClock(new DateTimeOffset(2026, 6, 10, 6, 0, 0, TimeSpan.Zero), TimeSpan.FromSeconds(0.5));
        await using var server = await GameServerHost.StartAsync(folder, SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            s.EventTimes = "";
            s.SurgeInMinutes = 1;
            s.SurgeMinutes = 5;
            // An hour is far beyond the six minutes from now to the Surge's end.
            s.HousekeepingSeconds = 3600;
        }, clock);
        var crowd = new SurgeCrowd(new SurgeOptions { Players = 3, Server = server.ApiAddress, Seed = 7 }, SigningKey, clock, clock);

        // Run blocks until the crowd is done, so it goes to a pool thread while the test awaits
        // it.
        var outcome = await Task.Run(crowd.Run);

        Assert.True(outcome.ExitCode == 0, outcome.Report);
        var list = outcome.FinalList!;
        Assert.Equal(3, list.ParticipantCount);
        // Both sides are sorted because the order of the ranking depends on how the games went;
        // only the set of names is fixed.
        Assert.Equal(crowd.Bots.Select(b => b.UserName).Order(), list.Scores.Select(s => s.User!.Username).Order());
        Assert.Equal([1, 2, 3], list.Scores.Select(s => s.Position));
        Assert.True(list.Scores.Sum(s => s.Points) > 0, outcome.Report);
        // Every player got several games in, and none was sent faster than it could be played.
        Assert.True(outcome.Figures.ResultsAccepted >= 6, outcome.Report);
        Assert.DoesNotContain(outcome.Figures.Refusals.Keys, k => k.StartsWith("score/add_multiple", StringComparison.Ordinal));
        Assert.True(outcome.Figures.LeaderboardReads >= 3 * 10, outcome.Report);
    }
}
