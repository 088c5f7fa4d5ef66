using System.Net;
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>score/add_multiple: validation, idempotent game identifiers, the daily allowance and points.</summary>
public sealed class ResultTests
{
    private static async Task<JsonElement> UserAsync(TestServer server, Account account) =>
        (await server.GetAsync("users/updateUser", account.Token)).Json;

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
        var answer = await server.SendResultAsync(anna, Guid.NewGuid().ToString(), pointTypes, robots: [(3, 2), (17, 3), (30, 4)]);
        Assert.True(answer.Ok, answer.Text);
        var user = await UserAsync(server, anna);
        Assert.Equal(points, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(points, user.GetProperty("weekScore").GetInt32());
        Assert.Equal(points, user.GetProperty("monthScore").GetInt32());
        Assert.Equal(9, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(1, user.GetProperty("numberOfGamesPlayed").GetInt32());
    }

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

    [Fact]
    public async Task Concurrent_retries_of_one_game_count_once()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var game = Guid.NewGuid().ToString();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SendResultAsync(anna, game, [1])));
        Assert.All(answers, a => Assert.True(a.Ok, a.Text));
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("dayScore").GetInt32());
    }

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

    [Fact]
    public async Task Allowance_runs_out_then_extra_games_then_refuses_without_counting()
    {
        await using var server = await TestServer.StartAsync(s => s.GamesPerDay = 2);
        var anna = await server.RegisterAsync("Anna");
        var invited = (await UserAsync(server, anna)).GetProperty("inviteToken").GetString();
        await server.RegisterAsync("Bo", invited);

        for (var i = 0; i < 7; i++)
            Assert.True((await server.SendResultAsync(anna, "game-" + i, [1])).Ok);
        var refused = await server.SendResultAsync(anna, "game-7", [1]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("no games left today", refused.Text, StringComparison.Ordinal);

        var user = await UserAsync(server, anna);
        Assert.Equal(70, user.GetProperty("dayScore").GetInt32());
        Assert.Equal(0, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(0, user.GetProperty("extraGames").GetInt32());
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games WHERE game_identifier = 'game-7'"));

        // A refused game may be sent again once there is allowance: it was not recorded.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await server.SendResultAsync(anna, "game-7", [1])).Ok);
        Assert.Equal(1, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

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
        Assert.Equal(1, (await server.GetAsync("users/dynamic_user_data", anna.Token)).Json.GetProperty("gamesLeftToday").GetInt32());
        Assert.True((await server.SendResultAsync(anna, "g2", [1])).Ok);
    }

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

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_result_bodies_are_refused_with_4xx_and_change_nothing(string why, string template)
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var json = template.Replace("@me", anna.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("@long", new string('g', 65), StringComparison.Ordinal);
        var answer = await server.SendRawAsync(HttpMethod.Post, "score/add_multiple", json, anna.Token);
        Assert.True((int)answer.Status is >= 400 and < 500, why + ": " + answer.Status + " " + answer.Text);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM period_totals"));
        Assert.Equal(10, (await UserAsync(server, anna)).GetProperty("gamesLeftToday").GetInt32());
    }

    [Fact]
    public async Task Results_need_a_token()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var answer = await server.SendResultAsync(anna with { Token = "stolen?" }, "g1", [1]);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
    }
}
