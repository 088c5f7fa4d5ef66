/*
 * Fires overlapping requests at one TestServer, then checks through answers and SQL that the
 * stored figures equal what the same work would give one step at a time. Four private methods hold
 * the races: repeated games, one e-mail address, the invitation limit and event games. Each takes
 * a started server and is run by two tests, one with the default database and one with postgres:
 * true. The calling test owns the server and its settings, and some expected figures depend on
 * these. The last test checks that results survive a restart.
 */
using Zarvo.GameServer.Scores;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// A bounded burst of concurrent clients on loopback: every game is sent twice at once (a retry
/// racing the original) among list reads; afterwards every account's figures must match exactly
/// one count of each of its games.
/// </summary>
public sealed class ConcurrencyTests
{
    private const int Accounts = 12;
    /// <summary>
    /// Placings run in a cycle of four, so 20 games are five rounds of 10 + 5 + 2 + 0 and each
    /// account should end on 85, all sharing place 1. The number must stay within the GamesPerDay
    /// of 100 that the callers set and the gamesLeftToday check repeats.
    /// </summary>
    private const int GamesEach = 20;

    private static async Task BurstAsync(TestServer server)
    {
        var accounts = new List<Account>();
        for (var i = 0; i < Accounts; i++)
            accounts.Add(await server.RegisterAsync("Racer " + i));

        // Select is lazy: no worker starts until Task.WhenAll below walks the sequence, and
        // walking it a second time would play the games again.
        var workers = accounts.Select(async (account, index) =>
        {
            var expected = 0;
            for (var g = 0; g < GamesEach; g++)
            {
                var placing = 1 + (index + g) % 4;
                expected += placing switch { 1 => 10, 2 => 5, 3 => 2, _ => 0 };
                var game = $"burst-{index}-{g}";
                // Both sends carry the same game name and figures, and both must be answered Ok:
                // the repeat is acknowledged, not refused, yet may count only once.
                var both = await Task.WhenAll(
                    server.SendResultAsync(account, game, [placing], robots: [(1 + g % 30, 1 + placing % 4)]),
                    server.SendResultAsync(account, game, [placing], robots: [(1 + g % 30, 1 + placing % 4)]));
                Assert.All(both, a => Assert.True(a.Ok, a.Text));
                if (g % 5 == 0)
                    Assert.True((await server.PostAsync("score/get/day", new { gameType = 1 })).Ok);
            }
            return (account, expected);
        });

        var standings = new List<(int Score, int Day, int Month)>();
        foreach (var (account, expected) in await Task.WhenAll(workers))
        {
            var user = (await server.GetAsync("users/updateUser", account.Token)).Json;
            Assert.Equal(expected, user.GetProperty("dayScore").GetInt32());
            Assert.Equal(GamesEach, user.GetProperty("numberOfGamesPlayed").GetInt32());
            Assert.Equal(100 - GamesEach, user.GetProperty("gamesLeftToday").GetInt32());
            standings.Add((expected, user.GetProperty("dayPosition").GetInt32(), user.GetProperty("monthPosition").GetInt32()));
        }
        // The places' counts moved with every racing game exactly as the totals did.
        Assert.All(standings, s => Assert.Equal((1 + standings.Count(o => o.Score > s.Score), 1 + standings.Count(o => o.Score > s.Score)), (s.Day, s.Month)));
        // Three player counts for each of 12 accounts make 36. A move that added to the new score
        // without taking from the old one would raise the sum. The next check requires that an
        // emptied score leaves no row behind.
        Assert.Equal(3L * Accounts, await server.QueryAsync<long>("SELECT SUM(players) FROM period_score_counts"));
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM period_score_counts WHERE players = 0"));
        // 480 results were sent, half of them repeats, so 240 rows must remain.
        Assert.Equal(Accounts * GamesEach, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
    }

    [Fact]
    public async Task Concurrent_clients_with_racing_retries_count_every_game_once()
    {
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 100);
        await BurstAsync(server);
    }

    [PostgresFact]
    public async Task Concurrent_clients_with_racing_retries_count_every_game_once_on_postgresql()
    {
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 100, postgres: true);
        await BurstAsync(server);
    }

    /// <summary>
    /// Eight registrations share an address but not a username. One must win, and the seven others
    /// must get the duplicate-address answer rather than some general failure.
    /// </summary>
    private static async Task RegistrationRaceAsync(TestServer server)
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => server.PostAsync("users/register",
            new { username = "Same " + i, email = "same@example.com", passwordHash = "password-123" })));
        Assert.Single(answers, a => a.Ok);
        Assert.All(answers.Where(a => !a.Ok), a => Assert.Contains("email already exists", a.Text, StringComparison.Ordinal));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Racing_registrations_of_one_address_make_one_account()
    {
        await using var server = await TestServer.StartAsync();
        await RegistrationRaceAsync(server);
    }

    [PostgresFact]
    public async Task Racing_registrations_of_one_address_make_one_account_on_postgresql()
    {
        await using var server = await TestServer.StartAsync(postgres: true);
        await RegistrationRaceAsync(server);
    }

    /// <summary>
    /// Forty different addresses are invited at once by one account, so no refusal can come from a
    /// repeated address. Exactly 20 must pass: more would mean the limit gave way under the race,
    /// fewer that refused requests used up places. The callers change no setting, so 20 is the
    /// limit TestServer starts with.
    /// </summary>
    private static async Task InvitationRaceAsync(TestServer server)
    {
        var anna = await server.RegisterAsync("Anna");
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => server.PostAsync("invite/email",
            new { invitedEmailAddress = $"friend{i}@example.com", inviterName = "Anna", friendName = "Friend" }, anna.Token)));
        Assert.Equal(20, answers.Count(a => a.Ok));
        Assert.All(answers.Where(a => !a.Ok), a => Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, a.Status));
        Assert.Equal(20, await server.QueryAsync<long>("SELECT COUNT(*) FROM invitations"));
    }

    [Fact]
    public async Task Racing_invitations_keep_to_the_daily_limit()
    {
        await using var server = await TestServer.StartAsync();
        await InvitationRaceAsync(server);
    }

    [PostgresFact]
    public async Task Racing_invitations_keep_to_the_daily_limit_on_postgresql()
    {
        await using var server = await TestServer.StartAsync(postgres: true);
        await InvitationRaceAsync(server);
    }

    /// <summary>
    /// Each account's entry mark races its first Surge game, then its games race each other; afterwards each standing
    /// is the sum of its games, and the counts of every score and time hold exactly the entries there.
    /// </summary>
    private static async Task SurgeRaceAsync(TestServer server)
    {
        var id = await server.CreateEventAsync(0, 60);
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        var accounts = new List<Account>();
        for (var i = 0; i < 6; i++)
            accounts.Add(await server.RegisterAsync("Surger " + i));
        var workers = accounts.Select(async (account, index) =>
        {
            // The entry mark, sent as 3001, and the first game run together, and both finish
            // before the eight other games start. Only the game, a first place, adds points: 10.
            var first = await Task.WhenAll(
                server.SendResultAsync(account, $"mark-{index}", [3001], eventId: id),
                server.SendResultAsync(account, $"first-{index}", [1], eventId: id));
            Assert.All(first, a => Assert.True(a.Ok, a.Text));
            var placings = Enumerable.Range(0, 8).Select(g => 1 + (index + g) % 4).ToArray();
            var games = await Task.WhenAll(placings.Select((placing, g) =>
                server.SendResultAsync(account, $"surge-{index}-{g}", [placing], eventId: id)));
            Assert.All(games, a => Assert.True(a.Ok, a.Text));
            // For index 0 the placings are 1, 2, 3, 4, 1, 2, 3, 4, worth 34, so the standing
            // should be 44. Other indexes begin the same cycle elsewhere and reach the same sum.
            return (account, expected: 10 + placings.Sum(p => p switch { 1 => 10, 2 => 5, 3 => 2, _ => 0 }));
        });
        foreach (var (account, expected) in await Task.WhenAll(workers))
        {
            var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, account.Token)).Json;
            Assert.Equal(expected, standing.GetProperty("score").GetInt32());
        }
        // Compares the kept counts with a fresh count of the entries. FULL JOIN also keeps a score
        // found on one side only; its missing count becomes -1, which no count of entries equals,
        // so it shows as a difference.
        Assert.Equal(0, await server.QueryAsync<long>(
            """
            SELECT COUNT(*) FROM (SELECT score, SUM(entries) AS n FROM event_score_counts WHERE event_id = @id GROUP BY score) c
            FULL JOIN (SELECT score, COUNT(*) AS n FROM event_entries WHERE event_id = @id GROUP BY score) e ON e.score = c.score
            WHERE COALESCE(c.n, -1) <> COALESCE(e.n, -1)
            """, new { id }));
        // The same comparison for each score and time bucket. The bucket size comes from
        // Standings, so the query follows a change there.
        Assert.Equal(0, await server.QueryAsync<long>(
            $"""
            SELECT COUNT(*) FROM (SELECT score, bucket, SUM(entries) AS n FROM event_time_counts WHERE event_id = @id GROUP BY score, bucket) c
            FULL JOIN (SELECT score, reached_at / {Standings.EventTimeBucketSeconds} AS bucket, COUNT(*) AS n FROM event_entries WHERE event_id = @id
                       GROUP BY score, reached_at / {Standings.EventTimeBucketSeconds}) e
                ON e.score = c.score AND e.bucket = c.bucket
            WHERE COALESCE(c.n, -1) <> COALESCE(e.n, -1)
            """, new { id }));
        // Zero rows need their own check, because one beside a filled row of the same group would
        // vanish in the SUM.
        Assert.Equal(0, await server.QueryAsync<long>(
            "SELECT (SELECT COUNT(*) FROM event_score_counts WHERE entries = 0) + (SELECT COUNT(*) FROM event_time_counts WHERE entries = 0)"));
    }

    [Fact]
    public async Task Racing_surge_games_of_one_account_move_its_counts_exactly()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        await SurgeRaceAsync(server);
    }

    [PostgresFact]
    public async Task Racing_surge_games_of_one_account_move_its_counts_exactly_on_postgresql()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "", postgres: true);
        await SurgeRaceAsync(server);
    }

    [Fact]
    public async Task Restart_on_the_same_database_keeps_every_acknowledged_result()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var acknowledged = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => server.SendResultAsync(anna, "before-" + i, [2])));
        Assert.All(acknowledged, a => Assert.True(a.Ok));
        await server.RestartAsync();
        // Repeats a game acknowledged before the restart. It must be accepted, yet the day score
        // stays at 5 × 5 = 25 instead of reaching 30, so the record of counted games cannot live
        // in the server's memory alone.
        Assert.True((await server.SendResultAsync(anna, "before-0", [2])).Ok);
        Assert.Equal(25, (await server.GetAsync("users/updateUser", anna.Token)).Json.GetProperty("dayScore").GetInt32());
    }
}
