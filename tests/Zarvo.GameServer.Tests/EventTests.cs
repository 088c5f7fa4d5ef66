using System.Net;
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>Surge events from before the start to after the close: schedule, entries, standings, prizes, winners.</summary>
public sealed class EventTests
{
    private static Task<Answer> MarkAsync(TestServer server, Account account, long eventId, string device = "device-1") =>
        server.SendResultAsync(account, Guid.NewGuid().ToString(), [3001], eventId: eventId, device: device);

    private static Task<Answer> PlayAsync(TestServer server, Account account, long eventId, int[] pointTypes, string device = "device-1") =>
        server.SendResultAsync(account, Guid.NewGuid().ToString(), pointTypes, eventId: eventId, device: device);

    private static async Task<JsonElement> NextAsync(TestServer server) =>
        (await server.GetAsync("event/get/next_rush_event")).Json.GetProperty("gameEvent");

    private static async Task<double> MoneyAsync(TestServer server, Account account) =>
        (await server.GetAsync("users/dynamic_user_data", account.Token)).Json.GetProperty("realMoneyAmount").GetDouble();

    [Fact]
    public async Task Schedule_offers_the_running_event_else_the_next_one()
    {
        // 10:00 in Copenhagen; the schedule has 12:00 and 20:30, 30 minutes each.
        await using var server = await TestServer.StartAsync();
        var noon = await NextAsync(server);
        Assert.Equal(1001, noon.GetProperty("eventType").GetInt32());
        Assert.Equal(new DateTimeOffset(2026, 6, 10, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), noon.GetProperty("startTime").GetInt64());
        Assert.Equal(7200, noon.GetProperty("secondsToEventStart").GetInt32());
        Assert.Equal(30, noon.GetProperty("eventTimeInMinutes").GetInt32());
        Assert.Equal("500,300,200", noon.GetProperty("prizeDistribution").GetString());
        Assert.Equal(1000, noon.GetProperty("prizePool").GetDouble());

        server.Clock.Advance(TimeSpan.FromMinutes(129)); // 12:09, running
        var running = await NextAsync(server);
        Assert.Equal(noon.GetProperty("id").GetInt64(), running.GetProperty("id").GetInt64());
        Assert.True(running.GetProperty("secondsToEventStart").GetInt32() < 0);

        server.Clock.Advance(TimeSpan.FromMinutes(21)); // 12:30, over
        var evening = await NextAsync(server);
        Assert.Equal(new DateTimeOffset(2026, 6, 10, 18, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), evening.GetProperty("startTime").GetInt64());

        server.Clock.Advance(TimeSpan.FromHours(9)); // 21:30
        var tomorrow = await NextAsync(server);
        Assert.Equal(new DateTimeOffset(2026, 6, 11, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), tomorrow.GetProperty("startTime").GetInt64());
    }

    [Fact]
    public async Task No_event_reads_as_event_type_zero()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        Assert.Equal(0, (await NextAsync(server)).GetProperty("eventType").GetInt32());
    }

    [Fact]
    public async Task Event_from_entry_to_close_ranks_players_and_credits_prizes_once()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(5, 10, "500,300,200");
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var carl = await server.RegisterAsync("Carl");
        var dora = await server.RegisterAsync("Dora");

        // Before the start: the entry mark is taken, games are not.
        Assert.True((await MarkAsync(server, anna, id)).Ok);
        Assert.Contains("not started", (await PlayAsync(server, anna, id, [1])).Text, StringComparison.Ordinal);

        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok);       // 10
        Assert.True((await PlayAsync(server, bo, id, [1, 1000])).Ok);   // 13
        Assert.True((await PlayAsync(server, carl, id, [2])).Ok);       // 5
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.True((await PlayAsync(server, dora, id, [3, 1001, 1001])).Ok); // 6
        Assert.True((await PlayAsync(server, anna, id, [4])).Ok);       // 10

        var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token)).Json;
        Assert.Equal(4, standing.GetProperty("participantCount").GetInt32());
        Assert.Equal(10, standing.GetProperty("score").GetInt32());
        Assert.Equal(2, standing.GetProperty("position").GetInt32());
        Assert.Equal(13, standing.GetProperty("leadScore").GetInt32());

        var leaders = (await server.PostAsync("score/get/event_leaderboard", new { eventId = id })).Json.GetProperty("leaders");
        Assert.Equal(["Bo", "Anna", "Dora", "Carl"], leaders.EnumerateArray().Select(l => l.GetProperty("username").GetString()));
        Assert.Equal(bo.Id, leaders[0].GetProperty("userId").GetInt64());

        // Event games spend no League allowance and earn no League points.
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal(10, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(0, user.GetProperty("dayScore").GetInt32());

        Assert.False((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        var late = await PlayAsync(server, carl, id, [1]);
        Assert.Equal(HttpStatusCode.BadRequest, late.Status);
        Assert.Contains("event is closed", late.Text, StringComparison.Ordinal);

        Assert.True((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());
        await server.RunHousekeepingAsync();
        Assert.True((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());

        Assert.Equal(300, await MoneyAsync(server, anna));
        Assert.Equal(500, await MoneyAsync(server, bo));
        Assert.Equal(0, await MoneyAsync(server, carl));
        Assert.Equal(200, await MoneyAsync(server, dora));

        var latest = (await server.PostAsync("score/get/latest_event", new { gameType = 1, userId = dora.Id })).Json;
        Assert.Equal(id, latest.GetProperty("gameEvent").GetProperty("id").GetInt64());
        Assert.Equal(4, latest.GetProperty("participantCount").GetInt32());
        Assert.Equal(3, latest.GetProperty("userPosition").GetInt32());
        var finals = latest.GetProperty("scores").EnumerateArray()
            .Select(s => (s.GetProperty("user").GetProperty("username").GetString(), s.GetProperty("position").GetInt32(), s.GetProperty("prize").GetDouble()));
        Assert.Equal([("Bo", 1, 500.0), ("Anna", 2, 300.0), ("Dora", 3, 200.0), ("Carl", 4, 0.0)], finals);

        var list = (await server.PostAsync("score/get/event", new { eventId = id.ToString(System.Globalization.CultureInfo.InvariantCulture) })).Json;
        Assert.Equal(4, list.GetProperty("scores").GetArrayLength());

        var winners = (await server.GetAsync("score/get/winners_gamescore", carl.Token)).Json;
        Assert.Equal(["Bo", "Anna", "Dora"], winners.GetProperty("winners").EnumerateArray().Select(w => w.GetProperty("username").GetString()));
        Assert.Equal(500, winners.GetProperty("winners")[0].GetProperty("gameScore").GetDouble());
        Assert.Equal(carl.Id, winners.GetProperty("userWinner").GetProperty("userId").GetInt64());
        Assert.Equal(0, winners.GetProperty("userWinner").GetProperty("ranking").GetInt32());
        var annaRow = (await server.GetAsync("score/get/winners_gamescore", anna.Token)).Json.GetProperty("userWinner");
        Assert.Equal(2, annaRow.GetProperty("ranking").GetInt32());
    }

    [Fact]
    public async Task Closing_from_many_callers_at_once_credits_prizes_exactly_once()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "100");
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var closers = Enumerable.Range(0, 16)
            .Select(i => i % 2 == 0 ? server.PostAsync("score/get/event_closed", new { eventId = id }) : server.PostAsync("score/get/latest_event", new { gameType = 1 }))
            .Append(server.RunHousekeepingAsync().ContinueWith(_ => new Answer(HttpStatusCode.OK, "{}"), TaskScheduler.Default));
        await Task.WhenAll(closers);
        Assert.Equal(100, await MoneyAsync(server, anna));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_results"));
    }

    [Fact]
    public async Task Event_is_bound_to_the_device_of_the_first_entry()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 30);
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await MarkAsync(server, anna, id, "phone")).Ok);
        var other = await MarkAsync(server, anna, id, "tablet");
        Assert.Contains("event can only be played from one device", other.Text, StringComparison.Ordinal);
        Assert.Contains("event can only be played from one device", (await PlayAsync(server, anna, id, [1], "tablet")).Text, StringComparison.Ordinal);
        Assert.True((await PlayAsync(server, anna, id, [1], "phone")).Ok);
        var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token)).Json;
        Assert.Equal(10, standing.GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task Unknown_and_unsupported_events_are_refused_with_their_phrases()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var closedKind = await server.CreateEventAsync(0, 30, eventType: 1);
        var anna = await server.RegisterAsync("Anna");
        Assert.Contains("event not found", (await PlayAsync(server, anna, 999, [1])).Text, StringComparison.Ordinal);
        Assert.Contains("event type is not supported", (await PlayAsync(server, anna, closedKind, [1])).Text, StringComparison.Ordinal);
        Assert.Contains("event not found", (await server.PostAsync("score/get/event_closed", new { eventId = 999 })).Text, StringComparison.Ordinal);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
    }

    [Fact]
    public async Task Latest_event_without_any_closed_event_is_empty()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var latest = await server.PostAsync("score/get/latest_event", new { gameType = 1 });
        Assert.True(latest.Ok, latest.Text);
        Assert.Equal(0, latest.Json.GetProperty("scores").GetArrayLength());
        Assert.Equal(0, latest.Json.GetProperty("gameEvent").GetProperty("eventType").GetInt32());
    }

    [Fact]
    public async Task Winners_cover_only_the_last_thirty_days()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "100");
        var anna = await server.RegisterAsync("Anna");
        await PlayAsync(server, anna, id, [1]);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await server.RunHousekeepingAsync();
        Assert.Equal(1, (await server.GetAsync("score/get/winners_gamescore")).Json.GetProperty("winners").GetArrayLength());
        server.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(0, (await server.GetAsync("score/get/winners_gamescore")).Json.GetProperty("winners").GetArrayLength());
    }
}
