/*
 * Drives score/add_multiple over HTTP and checks both the answer and what the server kept
 * afterwards. Each test starts its own TestServer, registers accounts on it and sends results
 * through SendResultAsync, or as hand-built bodies where the helper would be too well-formed. The
 * effect is then read back through UserAsync or by counting table rows, so a refusal has to leave
 * points, allowance and tables alone as well as answer with an error. No state is shared between
 * tests, which is why totals and row counts can be compared with exact numbers. Tests about
 * renewal and pace move server.Clock by hand instead of waiting.
 */
using System.Net;
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>score/add_multiple: validation, idempotent game identifiers, the daily allowance and points.</summary>
public sealed class ResultTests
{
    /// <summary>
    /// Reads the totals back through the public endpoint with the account's own token, so the tests
    /// see what a client would see. Call it after the result has been answered, since the returned
    /// JSON is a snapshot and does not follow later games.
    /// </summary>
    private static async Task<JsonElement> UserAsync(TestServer server, Account account) =>
        (await server.GetAsync("users/updateUser", account.Token)).Json;

    /// <summary>
    /// The rows pin the points by sum. Places 1 to 4 earn 10, 5, 2 and 0. Marks 1000 and 1001
    /// together add 5 to a win (10 + 5 = 15), and 1002 and 1003 together add 6 to a second place (5
    /// + 6 = 11).
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 10)]
    [InlineData(new[] { 2 }, 5)]
    [InlineData(new[] { 3 }, 2)]
    [InlineData(new[] { 4 }, 0)]
    [InlineData(new[] { 1, 1000, 1001 }, 15)]
    [InlineData(new[] { 2, 1002, 1003 }, 11)]
    public async Task League_result_earns_the_points_of_the_table(int[] pointTypes, int points)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        // The robot entries carry places of their own, yet the totals below must hold only Anna's
        // points. Ids 3, 17 and 30 are accepted here, while 31 is refused in
        // Entries_for_ids_outside_the_roster_are_refused.
        var answer = await server.SendResultAsync(anna, Guid.NewGuid().ToString(), pointTypes, robots: [(3, 2), (17, 3), (30, 4)]);
        Assert.True(answer.Ok, answer.Text);
        var user = await UserAsync(server, anna);
        // One game has to land in the day, week and month totals alike. It also takes one from the
        // ten daily games, leaving 9, even in the row that earns no points.
        Assert.Equal(points, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(points, user.GetProperty("weekScore").GetInt32());
        Assert.Equal(points, user.GetProperty("monthScore").GetInt32());
        Assert.Equal(9, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(1, user.GetProperty("numberOfGamesPlayed").GetInt32());
    }

    /// <summary>
    /// A client that lost the first answer must be able to send the same game again and be told it
    /// succeeded. The second answer is therefore Ok, but the score stays at 10 rather than 20 and
    /// the allowance at 9 rather than 8.
    /// </summary>
    [Fact]
    public async Task Repeated_game_identifier_succeeds_without_counting_again()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var game = Guid.NewGuid().ToString();
        Assert.True((await server.SendResultAsync(anna, game, [1])).Ok);
        var retry = await server.SendResultAsync(anna, game, [1]);
        Assert.True(retry.Ok, retry.Text);
        var user = await UserAsync(server, anna);
        Assert.Equal(10, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(9, user.GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// Covers the race that the sequential retry test cannot reach, where several copies of one
    /// game arrive before the first has been recorded.
    /// </summary>
    [Fact]
    public async Task Concurrent_retries_of_one_game_count_once()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var game = Guid.NewGuid().ToString();
        // Task.WhenAll enumerates the query and so starts all eight requests before waiting for
        // any. Each must be answered Ok, although only one may count: 10 points, not 80.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SendResultAsync(anna, game, [1])));
        Assert.All(answers, a => Assert.True(a.Ok, a.Text));
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("dayScore").GetInt32());
    }

    /// <summary>
    /// The identifier is unique per account, not across the server. If it were global, Bo's game
    /// would be taken for a retry of Anna's and his day score would stay at 0 instead of reaching
    /// 5.
    /// </summary>
    [Fact]
    public async Task Same_game_identifier_counts_for_each_account()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        Assert.True((await server.SendResultAsync(anna, "same-game", [1])).Ok);
        Assert.True((await server.SendResultAsync(bo, "same-game", [2])).Ok);
        Assert.Equal(5, (await UserAsync(server, bo)).GetProperty("dayScore").GetInt32());
    }

    /// <summary>
    /// Follows the allowance through its stages. With 2 games a day, Anna gets 7 results accepted:
    /// the 2 daily ones and 5 extra ones, after Bo has registered with her invite token and sent a
    /// game. The eighth is refused.
    /// </summary>
    [Fact]
    public async Task Allowance_runs_out_then_extra_games_then_refuses_without_counting()
    {
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 2);
        var anna = await server.RegisterAsync("Anna");
        var invited = (await UserAsync(server, anna)).GetProperty("inviteToken").GetString();
        var bo = await server.RegisterAsync("Bo", invited);
        // Bo's result comes before Anna's series because the expected count of 7 covers the state
        // after her guest has both registered and played.
        Assert.True((await server.SendResultAsync(bo, "bo-1", [2])).Ok);

        for (var i = 0; i < 7; i++)
            Assert.True((await server.SendResultAsync(anna, "game-" + i, [1])).Ok);
        var refused = await server.SendResultAsync(anna, "game-7", [1]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("no games left today", refused.Text, StringComparison.Ordinal);

        var user = await UserAsync(server, anna);
        // Seven wins at 10 points make 70. A score of 80 would mean that the refused eighth game
        // had been counted after all.
        Assert.Equal(70, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(0, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(0, user.GetProperty("extraGames").GetInt32());
        // The identifier itself must be absent too. Had the refusal stored game-7, the later
        // attempt would be treated as a repeat and succeed without counting.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games WHERE game_identifier = 'game-7'"));

        // A refused game may be sent again once there is allowance: it was not recorded.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await server.SendResultAsync(anna, "game-7", [1])).Ok);
        // The new day brings 2 games again and game-7 uses one of them, leaving 1. This shows that
        // the resent game was really counted and not just answered Ok as a duplicate.
        Assert.Equal(1, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// Local midnight falls at 22:00 UTC on this summer date, two hours before UTC midnight. The
    /// clock is moved across the local one only, so a renewal tied to the UTC date would leave the
    /// allowance at 0 and fail the test.
    /// </summary>
    [Fact]
    public async Task Allowance_renews_at_local_midnight_not_utc_midnight()
    {
        // 21:30 UTC on 10 June is 23:30 in Copenhagen.
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 1, new DateTimeOffset(2026, 6, 10, 21, 30, 0, TimeSpan.Zero));
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await server.SendResultAsync(anna, "g1", [1])).Ok);
        server.Clock.Advance(TimeSpan.FromMinutes(20)); // 23:50 local
        Assert.Contains("no games left today", (await server.SendResultAsync(anna, "g2", [1])).Text, StringComparison.Ordinal);
        server.Clock.Advance(TimeSpan.FromMinutes(15)); // 00:05 local, 22:05 UTC
        // The renewed allowance must show on a plain read, before any game of the new day has been
        // sent.
        Assert.Equal(1, (await server.GetAsync("users/dynamic_user_data", anna.Token)).Json.GetProperty("gamesLeftToday").GetInt32());
        // g2 was refused at 23:50, so its identifier is still free and the same game can count
        // now.
        Assert.True((await server.SendResultAsync(anna, "g2", [1])).Ok);
    }

    /// <summary>
    /// 31 lies directly above 30, the highest robot id used in an accepted result here, and 100
    /// lies well beyond it. Anna's own entry is an ordinary win, so the refusal has to come from
    /// the extra entry.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(100)]
    public async Task Entries_for_ids_outside_the_roster_are_refused(long userId)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna, "g1", [1], robots: [(userId, 2)]);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    /// <summary>
    /// Otherwise a player could hand points to a friend by listing the friend's id. The whole body
    /// is refused, not just the foreign entry: Bo stays at 0 points and Anna's allowance stays at
    /// 10.
    /// </summary>
    [Fact]
    public async Task Entries_for_another_account_are_refused_and_earn_it_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var answer = await server.SendResultAsync(anna, "g1", [4], robots: [(bo.Id, 1)]);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(0, (await UserAsync(server, bo)).GetProperty("dayScore").GetInt32());
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// The minimum is set to 11, above the apiVersion 10 that the hand-written bodies in this class
    /// carry. The client recognises the case by the error flag and need_update_app in the body, and
    /// the game must not be stored.
    /// </summary>
    [Fact]
    public async Task Result_from_a_client_below_the_minimum_version_asks_for_an_update()
    {
        await using var server = await TestServer.StartAsync(s => s.MinimumApiVersion = 11);
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna, "g1", [1]);
        Assert.Contains("\"error\":true", answer.Text, StringComparison.Ordinal);
        Assert.Contains("\"need_update_app\"", answer.Text, StringComparison.Ordinal);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
    }

    /// <summary>
    /// The body is built by hand to show the exact shape of the penalty: a single entry for the
    /// player, place 4 and a game time of 0. It must pass the time checks that refuse a win of 9
    /// seconds, and it costs one game (10 to 9) while earning nothing.
    /// </summary>
    [Fact]
    public async Task Killed_app_penalty_is_an_ordinary_fourth_place()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var penalty = await server.PostAsync("score/add_multiple", new
        {
            scores = new[] { new { userId = anna.Id, gameType = 1, pointType = 4, gameTime = 0, apiVersion = 10 } },
            deviceIdentifier = "device-1",
            gameIdentifier = Guid.NewGuid().ToString(),
        }, anna.Token);
        Assert.True(penalty.Ok, penalty.Text);
        var user = await UserAsync(server, anna);
        Assert.Equal(0, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(9, user.GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// Robot levels follow the player's results: ten wins raise the first two of three levels from
    /// 0 to 1 and leave the third. The allowance of 20 leaves room for the ten games. GetRawText
    /// compares the JSON as written, so order and spacing count as well.
    /// </summary>
    [Fact]
    public async Task Wins_harden_the_robots()
    {
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 20);
        var anna = await server.RegisterAsync("Anna");
        Assert.Equal("[0,0,0]", (await UserAsync(server, anna)).GetProperty("robotTypes").GetRawText());
        for (var i = 0; i < 10; i++)
            await server.SendResultAsync(anna, "win-" + i, [1]);
        Assert.Equal("[1,1,0]", (await UserAsync(server, anna)).GetProperty("robotTypes").GetRawText());
    }

    public static TheoryData<string, string> BadBodies => new()
    {
        { "wrong type of userId", """{"scores":[{"userId":"@me","gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "text game type", """{"scores":[{"userId":@me,"gameType":"1","pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "unknown game type", """{"scores":[{"userId":@me,"gameType":3,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "unknown point type", """{"scores":[{"userId":@me,"gameType":1,"pointType":5,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "huge number", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":99999999999999999999999,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "fraction", """{"scores":[{"userId":@me,"gameType":1,"pointType":1.5,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "negative game time", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":-1,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "missing point type", """{"scores":[{"userId":@me,"gameType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "unknown entry field", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10,"bonus":100}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "unknown top field", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g","points":100}""" },
        { "empty scores", """{"scores":[],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "scores not a list", """{"scores":{"userId":@me},"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "missing game identifier", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d"}""" },
        { "sql in game identifier", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g'); DELETE FROM games; --"}""" },
        { "long game identifier", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"@long"}""" },
        { "missing device", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"gameIdentifier":"g"}""" },
        { "event id as text", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g","eventId":"1 OR 1=1"}""" },
        { "mixed game types", """{"scores":[{"userId":@me,"gameType":1,"pointType":1,"gameTime":9,"apiVersion":10},{"userId":3,"gameType":2,"pointType":12,"gameTime":9,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
        { "entry mark without event", """{"scores":[{"userId":@me,"gameType":1,"pointType":3001,"gameTime":0,"apiVersion":10}],"deviceIdentifier":"d","gameIdentifier":"g"}""" },
    };

    /// <summary>
    /// The first parameter only labels the row and appears in the failure message. Each row gets a
    /// fresh server, so a table count of 0 proves that the body left nothing behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_result_bodies_are_refused_with_4xx_and_change_nothing(string why, string template)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var json = template.Replace("@me", anna.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("@long", new string('g', 65), StringComparison.Ordinal);
        var answer = await server.SendRawAsync(HttpMethod.Post, "score/add_multiple", json, anna.Token);
        // The exact status is left open within 4xx. A 5xx answer fails the test, since it would
        // mean the body had caused a server failure instead of being refused.
        Assert.True((int)answer.Status is >= 400 and < 500, why + ": " + answer.Status + " " + answer.Text);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
        // Totals live in a table of their own, so they are checked apart from the games: a body
        // refused halfway must not leave points without a game.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM period_totals"));
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// Each row holds a label, the game type, the player's point types and the game time in
    /// seconds. Together with PossibleGames the rows fix the limits from both sides. A classic win
    /// needs two hands: 9 seconds is refused and 10 accepted. A turbo win needs one: 4 is refused
    /// and 5 accepted. Five knock-outs need five hands, so 24 seconds falls one short of 25. The
    /// rows with 86,000 seconds leave ample time, so that their counts and not their speed must
    /// cause the refusal.
    /// </summary>
    public static TheoryData<string, int, int[], int> ImpossibleGames => new()
    {
        { "the same placing 64 times", 1, Enumerable.Repeat(1, 64).ToArray(), 600 },
        { "every placing at once", 1, [1, 2, 3, 4], 600 },
        { "no placing", 1, [1001], 600 },
        { "a placing of the other game type", 1, [11], 600 },
        { "two clean sheets", 1, [1, 1000, 1000], 600 },
        { "a clean sheet without the win", 1, [2, 1000], 600 },
        { "a clean sheet in turbo", 2, [11, 1000], 600 },
        { "a knock-out in turbo", 2, [12, 1002], 600 },
        { "two four of a kinds in the one turbo hand", 2, [11, 1001, 1001], 600 },
        { "more knock-outs than a game has hands", 1, [2, .. Enumerable.Repeat(1003, 40)], 86_000 },
        { "a win faster than two hands", 1, [1], 9 },
        { "five knock-outs in less than five hands", 1, [2, 1002, 1002, 1003, 1002, 1003], 24 },
        { "a turbo hand in no time", 2, [11], 4 },
        { "an entry mark with a placing", 1, [3001, 4], 0 },
        { "a clean-sheet win with 31 knock-outs of each kind", 1, [1, 1000, .. Enumerable.Repeat(1002, 31), .. Enumerable.Repeat(1003, 31)], 86_000 },
        { "more knock-outs of two than the other seats can take points for", 1, [3, .. Enumerable.Repeat(1002, 11)], 86_000 },
        { "more knock-outs of three than the other seats can take points for", 1, [3, .. Enumerable.Repeat(1003, 8)], 86_000 },
    };

    /// <summary>
    /// Only 400 will do here, unlike the 4xx range for malformed bodies. These bodies are
    /// well-formed and describe a game that cannot have happened, and a 429 would wrongly invite
    /// the client to try again later.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImpossibleGames))]
    public async Task Impossible_games_are_refused_and_change_nothing(string why, int gameType, int[] pointTypes, int gameTime)
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna, "g1", pointTypes, gameType, gameTime: gameTime);
        Assert.True(answer.Status == HttpStatusCode.BadRequest, why + ": " + answer.Status + " " + answer.Text);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

    /// <summary>
    /// The accepted side of the limits in ImpossibleGames, to catch rules that grow too strict. In
    /// third place, 7 marks of 1003 pass where 8 are refused, and 10 marks of 1002 pass where 11
    /// are. Last place, 4 or 14, passes with a game time of 0 because a player may leave at once.
    /// </summary>
    public static TheoryData<string, int, int[], int> PossibleGames => new()
    {
        { "the killed-app penalty", 1, [4], 0 },
        { "leaving a turbo game at once", 2, [14], 0 },
        { "a quick turbo win with four of a kind", 2, [11, 1001], 5 },
        { "a quick classic win", 1, [1], 10 },
        { "a clean-sheet win with bonuses", 1, [1, 1000, 1001, 1002, 1003], 10 },
        { "a long classic game", 1, [3, .. Enumerable.Repeat(1001, 20), .. Enumerable.Repeat(1002, 10)], 100 },
        { "as many knock-outs of three as the other seats can take points for", 1, [3, .. Enumerable.Repeat(1003, 7)], 100 },
    };

    /// <summary>
    /// Robot 3 gets place 2 or 12 to match the game type, since mixed game types are refused. Its
    /// two 1001 marks must pass even in turbo, where the same pair in the player's own entries is
    /// refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PossibleGames))]
    public async Task Possible_games_are_accepted(string why, int gameType, int[] pointTypes, int gameTime)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna, "g1", pointTypes, gameType, robots: [(3, gameType == 1 ? 2 : 12), (3, 1001), (3, 1001)],
            gameTime: gameTime);
        Assert.True(answer.Ok, why + ": " + answer.Text);
    }

    /// <summary>
    /// A Surge game has to be covered by time passed on the server's clock. The test does not
    /// advance the clock during the burst, so the first 20-second game is accepted and the 19 after
    /// it get 429.
    /// </summary>
    [Fact]
    public async Task Surge_games_cannot_come_faster_than_games_can_be_played()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 30, "500");
        var anna = await server.RegisterAsync("Anna");
        var burst = new List<Answer>();
        for (var i = 0; i < 20; i++)
            burst.Add(await server.SendResultAsync(anna, "burst-" + i, [1], eventId: id, gameTime: 20));
        Assert.Single(burst, a => a.Ok);
        Assert.All(burst.Skip(1), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));

        // Once as much time has passed as the games took, a retry of a refused game counts.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.True((await server.SendResultAsync(anna, "burst-1", [1], eventId: id, gameTime: 20)).Ok);
        // The 20 seconds were spent on burst-1, so the next game is refused at once. Elapsed time
        // pays for one game and cannot be used again.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SendResultAsync(anna, "burst-2", [1], eventId: id, gameTime: 20)).Status);
        var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token)).Json;
        // Two accepted wins, burst-0 and burst-1, make 20 points. The refused ones must have added
        // nothing to the standing.
        Assert.Equal(20, standing.GetProperty("score").GetInt32());
        Assert.Equal(2, (await UserAsync(server, anna)).GetProperty("numberOfGamesPlayed").GetInt32());
    }

    /// <summary>
    /// The league follows the same pace rule, with a slack set here to 10 seconds. Refused games
    /// must not use up the allowance: after ten attempts one game is gone, leaving 9.
    /// </summary>
    [Fact]
    public async Task League_games_cannot_come_faster_than_games_can_be_played()
    {
        await using var server = await TestServer.StartAsync(s => s.LeaguePaceSlackSeconds = 10);
        var anna = await server.RegisterAsync("Anna");
        var burst = new List<Answer>();
        for (var i = 0; i < 10; i++)
            burst.Add(await server.SendResultAsync(anna, "burst-" + i, [1], gameTime: 60));
        Assert.Single(burst, a => a.Ok);
        Assert.All(burst.Skip(1), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        Assert.Equal(9, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());

        // A game played after the one before was answered counts, and so does a retry of a refused one.
        server.Clock.Advance(TimeSpan.FromSeconds(50));
        // 50 seconds are enough for a 60-second game because the 10 seconds of slack cover the
        // rest.
        Assert.True((await server.SendResultAsync(anna, "burst-1", [1], gameTime: 60)).Ok);
        // Even a last place with a game time of 0 is refused right after another game, so short
        // penalties cannot slip past the pace. Ten seconds later the same identifier is accepted,
        // which makes three counted games.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SendResultAsync(anna, "burst-2", [4], gameTime: 0)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await server.SendResultAsync(anna, "burst-2", [4], gameTime: 0)).Ok);
        Assert.Equal(3, (await UserAsync(server, anna)).GetProperty("numberOfGamesPlayed").GetInt32());
    }

    /// <summary>
    /// The copied record keeps a registered account's id and changes only the token, so the 401
    /// must come from the token and not from an unknown player.
    /// </summary>
    [Fact]
    public async Task Results_need_a_token()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna with { Token = "stolen?" }, "g1", [1]);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
    }
}
