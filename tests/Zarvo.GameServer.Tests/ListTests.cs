/*
 * Checks the League lists, the players' own places and the medals end to end: each test starts a
 * server through TestServer, registers players, sends game results and reads the answers back.
 * PlayAsync sets up the scores, ListAsync fetches one list and Rows reduces it to comparable
 * tuples. Expected totals follow from placings 1, 2, 3 and 4 being worth 10, 5, 2 and 0 points.
 * Periods change when a test advances server.Clock, and medals are given by RunHousekeepingAsync,
 * so the medal tests must play, advance, run housekeeping and then read, in that order.
 */
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>Day, week and month League lists, their period changes, and the medals at period ends.</summary>
public sealed class ListTests
{
    /// <summary>
    /// Rows stay in the order the server sent them, so callers can check the ranking by index. A
    /// refused request fails here already, with the answer's text as the failure message.
    /// </summary>
    private static async Task<JsonElement[]> ListAsync(TestServer server, string period, int gameType = 1)
    {
        var answer = await server.PostAsync("score/get/" + period, new { gameType });
        Assert.True(answer.Ok, answer.Text);
        Assert.DoesNotContain("error", answer.Text, StringComparison.Ordinal);
        return [.. answer.Json.GetProperty("scores").EnumerateArray()];
    }

    /// <summary>
    /// Tuples compare by value, so one Assert.Equal checks a whole list, order included. A row that
    /// lacks one of the properties throws instead of giving a default.
    /// </summary>
    private static (string Name, int Score, int Position)[] Rows(JsonElement[] rows) =>
        [.. rows.Select(r => (r.GetProperty("user").GetProperty("username").GetString()!, r.GetProperty("score").GetInt32(), r.GetProperty("position").GetInt32()))];

    /// <summary>Registers the players and sends one game each with the given placing.</summary>
    private static async Task<Dictionary<string, Account>> PlayAsync(TestServer server, params (string Name, int[] PointTypes)[] games)
    {
        // Accounts are remembered within one call only: a name listed twice registers once and
        // sends two games, while a name passed in a second call is registered anew.
        var accounts = new Dictionary<string, Account>();
        foreach (var (name, pointTypes) in games)
        {
            if (!accounts.TryGetValue(name, out var account))
                accounts[name] = account = await server.RegisterAsync(name);
            Assert.True((await server.SendResultAsync(account, Guid.NewGuid().ToString(), pointTypes)).Ok);
        }
        return accounts;
    }

    /// <summary>Places count every player's newest total at once, the caller's own and everyone else's, with no recount between.</summary>
    [Fact]
    public async Task Places_count_every_players_newest_score_at_once()
    {
        await using var server = await TestServer.StartAsync();
        var players = await PlayAsync(server, ("Anna", [1]), ("Bo", [2]), ("Carl", [3]), ("Dora", [2]));
        async Task<(int Score, int Day, int Month)> StandingAsync(string name)
        {
            var user = (await server.GetAsync("users/updateUser", players[name].Token)).Json;
            return (user.GetProperty("dayScore").GetInt32(), user.GetProperty("dayPosition").GetInt32(), user.GetProperty("monthPosition").GetInt32());
        }
        // Totals are Anna 10, Bo 5, Carl 2 and Dora 5. One total lies above Dora's, so she is
        // second together with Bo; equals do not push each other down.
        Assert.Equal((5, 2, 2), await StandingAsync("Dora"));

        // Carl goes from 2 to 16: 10 for the first place and 4 for type 1003.
        Assert.True((await server.SendResultAsync(players["Carl"], "jump", [1, 1003])).Ok);
        Assert.Equal((16, 1, 1), await StandingAsync("Carl"));
        // Bo's 5 + 2 = 7 passes nobody. The order is now Carl 16, Anna 10, Bo 7, Dora 5, so Dora
        // has dropped to 4 without playing.
        Assert.True((await server.SendResultAsync(players["Bo"], "small", [3])).Ok);
        Assert.Equal((7, 3, 3), await StandingAsync("Bo"));
        Assert.Equal((10, 2, 2), await StandingAsync("Anna"));
        Assert.Equal((5, 4, 4), await StandingAsync("Dora"));
        // A game of no points leaves the place as it is.
        Assert.True((await server.SendResultAsync(players["Dora"], "last", [4])).Ok);
        Assert.Equal((5, 4, 4), await StandingAsync("Dora"));
    }

    /// <summary>The upgrade that brings the places' counts counts the totals and Surge entries stored before it.</summary>
    [Fact]
    public async Task An_upgrade_counts_the_places_of_the_totals_stored_before_it()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var surge = await server.CreateEventAsync(0, 30);
        var players = await PlayAsync(server, ("Anna", [1]), ("Bo", [2]), ("Carl", [2]));
        // The Surge placings differ from the day order, so a mix-up of the two counts would show.
        // Surge points must also stay out of the day total: with them Bo's 5 + 10 would pass
        // Anna's 10 + 2, yet Anna is expected first.
        foreach (var (name, placing) in new[] { ("Anna", 3), ("Bo", 1), ("Carl", 2) })
            Assert.True((await server.SendResultAsync(players[name], "surge-" + name, [placing], eventId: surge)).Ok);
        var database = (Storage.Database)server.Server.Services.GetService(typeof(Storage.Database))!;
        // Read before the row is deleted, as the second server must arrive at this same version
        // again.
        var latest = await server.QueryAsync<long>("SELECT MAX(version) FROM schema_version");
        await database.WriteAsync(async (c, tx) =>
        {
            // Takes the database back to before its newest schema step: the count tables go, and
            // the version row with them. With that row left in place, the next start would see
            // nothing to upgrade. The dropped tables must be the ones the newest step creates, so
            // adding a later step means changing this block.
            await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE period_score_counts", transaction: tx);
            await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE event_score_counts", transaction: tx);
            await Dapper.SqlMapper.ExecuteAsync(c, "DROP TABLE event_time_counts", transaction: tx);
            await Dapper.SqlMapper.ExecuteAsync(c, "DELETE FROM schema_version WHERE version = @latest", new { latest }, tx);
        });

        // Starting on the same database runs the missing step. The players' tokens from the first
        // server are used here as well.
        await using var upgraded = await TestServer.StartAsync(sameDatabaseAs: server);
        Assert.Equal(latest, await upgraded.QueryAsync<long>("SELECT MAX(version) FROM schema_version"));
        var places = new Dictionary<string, (int Day, int Surge, int Entries)>();
        foreach (var name in players.Keys)
        {
            var user = (await upgraded.GetAsync("users/updateUser", players[name].Token)).Json;
            var standing = (await upgraded.PostAsync("score/get/minimal_event", new { eventId = surge }, players[name].Token)).Json;
            places[name] = (user.GetProperty("dayPosition").GetInt32(), standing.GetProperty("position").GetInt32(),
                standing.GetProperty("participantCount").GetInt32());
        }
        Assert.Equal((1, 3, 3), places["Anna"]);
        Assert.Equal((2, 1, 3), places["Bo"]);
        Assert.Equal((2, 2, 3), places["Carl"]);
    }

    [Fact]
    public async Task Lists_rank_by_score_with_shared_places_and_keep_game_types_apart()
    {
        await using var server = await TestServer.StartAsync();
        var players = await PlayAsync(server, ("Anna", [1]), ("Bo", [2]), ("Carl", [2]), ("Dora", [3]), ("Terror", [1, 1000]));
        var turbo = await server.RegisterAsync("Eva");
        // Eva's 10 points belong to game type 2 and must not show up in the type 1 lists.
        await server.SendResultAsync(turbo, "t1", [11], gameType: 2);

        // Equal totals share a place and the places after them are skipped: Bo and Carl are both
        // 3, and Dora is 5 because four players are above her. Type 1000 adds 3 to the 10 of a
        // first place.
        var expected = new[] { ("Terror", 13, 1), ("Anna", 10, 2), ("Bo", 5, 3), ("Carl", 5, 3), ("Dora", 2, 5) };
        foreach (var period in new[] { "day", "week", "month" })
            Assert.Equal(expected, Rows(await ListAsync(server, period)));
        Assert.Equal([("Eva", 10, 1)], Rows(await ListAsync(server, "day", 2)));

        await server.RunHousekeepingAsync();
        var carl = (await server.GetAsync("users/updateUser", players["Carl"].Token)).Json;
        // Unlike the list, this place counts the totals of both game types: 13, 10 and Eva's 10
        // lie above Carl's 5, which makes 4 where the type 1 list has 3.
        Assert.Equal(4, carl.GetProperty("dayPosition").GetInt32());
        var row = (await ListAsync(server, "day"))[0].GetProperty("user");
        // Other players get to see these user objects, so the private fields must be absent, not
        // just empty.
        Assert.False(row.TryGetProperty("email", out _));
        Assert.False(row.TryGetProperty("token", out _));
    }

    [Fact]
    public async Task Lists_hold_at_most_the_top_hundred()
    {
        await using var server = await TestServer.StartAsync();
        for (var i = 0; i < 101; i++)
        {
            var account = await server.RegisterAsync("Player " + i);
            // Only the 101st player gets 0 points, the others 10 each. With equal totals the test
            // could not tell who has to be left out.
            await server.SendResultAsync(account, "g", i == 100 ? [4] : [1]);
        }
        var rows = await ListAsync(server, "day");
        Assert.Equal(100, rows.Length);
        Assert.DoesNotContain(rows, r => r.GetProperty("user").GetProperty("username").GetString() == "Player 100");
    }

    [Fact]
    public async Task Day_list_starts_over_at_local_midnight_while_week_and_month_go_on()
    {
        // Sunday 14 June 2026, 23:30 in Copenhagen; the next day is a Monday.
        await using var server = await TestServer.StartAsync(start: new DateTimeOffset(2026, 6, 14, 21, 30, 0, TimeSpan.Zero));
        var players = await PlayAsync(server, ("Anna", [1]));
        // Now 23:59: the list must not be cleared early.
        server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Single(await ListAsync(server, "day"));
        server.Clock.Advance(TimeSpan.FromMinutes(2)); // Monday 00:01
        Assert.Empty(await ListAsync(server, "day"));
        // Monday starts a new week too, so the same midnight empties both lists while June goes
        // on.
        Assert.Empty(await ListAsync(server, "week"));
        Assert.Single(await ListAsync(server, "month"));
        await server.SendResultAsync(players["Anna"], "next", [2]);
        // The month adds up 10 + 5; the week has just Monday's 5.
        Assert.Equal([("Anna", 15, 1)], Rows(await ListAsync(server, "month")));
        Assert.Equal([("Anna", 5, 1)], Rows(await ListAsync(server, "week")));
    }

    [Fact]
    public async Task Month_list_starts_over_on_the_first_local_day()
    {
        // 31 October 2026, 23:50 in Copenhagen (winter time since the 25th).
        await using var server = await TestServer.StartAsync(start: new DateTimeOffset(2026, 10, 31, 22, 50, 0, TimeSpan.Zero));
        // Local time is one hour ahead of UTC here. With the summer offset of two hours this game
        // would already belong to 1 November, and the last check would still find it.
        await PlayAsync(server, ("Anna", [1]));
        server.Clock.Advance(TimeSpan.FromMinutes(9));
        Assert.Single(await ListAsync(server, "month"));
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(await ListAsync(server, "month"));
    }

    [Fact]
    public async Task Day_end_gives_award1_medals_to_the_top_three_once()
    {
        await using var server = await TestServer.StartAsync();
        var players = await PlayAsync(server, ("Anna", [1]), ("Bo", [2]), ("Carl", [2]), ("Dora", [3]), ("Emil", [4]));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.RunHousekeepingAsync();
        // The second run must see that the day's medals are already given and add none.
        await server.RunHousekeepingAsync();

        async Task<int[]> MedalsAsync(string name)
        {
            var user = (await server.GetAsync("users/updateUser", players[name].Token)).Json;
            // Counts come as gold, silver, bronze of award1 and then of award2, so { 0, 1, 0, 0,
            // 0, 0 } is one award1 silver.
            return [.. new[] { "award1Gold", "award1Silver", "award1Bronze", "award2Gold", "award2Silver", "award2Bronze" }
                .Select(k => user.GetProperty(k).GetInt32())];
        }

        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, await MedalsAsync("Anna"));
        // Bo and Carl share place 2 and both get silver. Dora's place is then 4, so nobody gets
        // bronze.
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0 }, await MedalsAsync("Bo"));
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0 }, await MedalsAsync("Carl"));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, await MedalsAsync("Dora"));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, await MedalsAsync("Emil"));

        // The medal counts travel with the user record in the lists.
        await server.SendResultAsync(players["Anna"], "next-day", [1]);
        // Anna alone has played on the new day, so the first row is hers.
        var row = (await ListAsync(server, "day"))[0].GetProperty("user");
        Assert.Equal(1, row.GetProperty("award1Gold").GetInt32());
    }

    [Fact]
    public async Task Medals_of_days_missed_while_the_server_was_down_are_given_later()
    {
        await using var server = await TestServer.StartAsync();
        var players = await PlayAsync(server, ("Anna", [1]));
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Bo plays a day later with no housekeeping call before it, so two finished days are
        // waiting when it runs. Anna's is the older one, which a look at the latest day alone
        // would miss.
        await PlayAsync(server, ("Bo", [1]));
        server.Clock.Advance(TimeSpan.FromDays(3));
        await server.RunHousekeepingAsync();
        Assert.Equal(1, (await server.GetAsync("users/updateUser", players["Anna"].Token)).Json.GetProperty("award1Gold").GetInt32());
    }

    [Fact]
    public async Task Week_end_gives_award2_medals()
    {
        // Sunday 14 June 2026, 20:00 in Copenhagen.
        await using var server = await TestServer.StartAsync(start: new DateTimeOffset(2026, 6, 14, 18, 0, 0, TimeSpan.Zero));
        var players = await PlayAsync(server, ("Anna", [1]));
        // Sunday 20:00 plus five hours is Monday 01:00: one midnight ends both the day and the
        // week, and a single housekeeping run gives both golds.
        server.Clock.Advance(TimeSpan.FromHours(5));
        await server.RunHousekeepingAsync();
        var user = (await server.GetAsync("users/updateUser", players["Anna"].Token)).Json;
        Assert.Equal(1, user.GetProperty("award1Gold").GetInt32());
        Assert.Equal(1, user.GetProperty("award2Gold").GetInt32());
    }

    /// <summary>
    /// The first three bodies have no usable gameType: a string, an unknown number, none at all. In
    /// the last one gameType is valid, so the extra limit is what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("""{"gameType":"1"}""")]
    [InlineData("""{"gameType":7}""")]
    [InlineData("""{}""")]
    [InlineData("""{"gameType":1,"limit":1000000}""")]
    public async Task Bad_list_requests_are_refused(string json)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.SendRawAsync(HttpMethod.Post, "score/get/day", json);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.Status);
    }
}
