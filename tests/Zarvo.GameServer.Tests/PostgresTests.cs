using System.Net;

namespace Zarvo.GameServer.Tests;

/// <summary>A test that needs the PostgreSQL named by ZARVO_TEST_POSTGRES; skipped, saying so, without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestServer.PostgresConnection is null)
            Skip = "PostgreSQL tests skipped: set " + TestServer.PostgresVariable + " to a connection string (bash .ci/run does).";
    }
}

/// <summary>
/// The same paths on PostgreSQL, each test on a fresh schema, plus what only several instances
/// on one database show: shared login limits, results counted once and events closed once.
/// </summary>
public sealed class PostgresTests
{
    private static Task<TestServer> StartAsync(Action<Settings.ServerSettings>? configure = null, DateTimeOffset? start = null) =>
        TestServer.StartAsync(configure, start, postgres: true);

    [PostgresFact]
    public async Task Accounts_register_login_and_refuse_duplicates()
    {
        await using var server = await StartAsync();
        var anna = await server.RegisterAsync("Anna");
        Assert.Equal(101, anna.Id);
        Assert.Contains("email already exists",
            (await server.PostAsync("users/register", new { username = "Other", email = "ANNA@example.com", passwordHash = "password-123" })).Text,
            StringComparison.Ordinal);
        Assert.Contains("username not unique",
            (await server.PostAsync("users/register", new { username = "anna", email = "x@example.com", passwordHash = "password-123" })).Text,
            StringComparison.Ordinal);
        var login = await server.PostAsync("users/login", new { email = anna.Email, password = anna.Password });
        Assert.True(login.Ok, login.Text);
        var changed = await server.PostAsync("users/password", new { oldPassword = anna.Password, newPassword = "new-password-1" }, anna.Token);
        Assert.True(changed.Ok, changed.Text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", login.Json.GetProperty("token").GetString())).Status);
        await server.PostAsync("users/forgot", new { email = anna.Email });
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
    }

    [PostgresFact]
    public async Task Results_count_once_spend_the_allowance_and_fill_the_lists()
    {
        await using var server = await StartAsync(s => s.GamesPerDay = 3);
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.SendResultAsync(anna, "same", [1], robots: [(5, 2)])));
        Assert.All(answers, a => Assert.True(a.Ok, a.Text));
        await server.SendResultAsync(anna, "second", [2, 1000]);
        await server.SendResultAsync(bo, "same", [1]);
        await server.SendResultAsync(bo, "b2", [1]);
        await server.SendResultAsync(bo, "b3", [3]);
        Assert.Contains("no games left today", (await server.SendResultAsync(bo, "b4", [1])).Text, StringComparison.Ordinal);

        var rows = (await server.PostAsync("score/get/week", new { gameType = 1 })).Json.GetProperty("scores").EnumerateArray()
            .Select(r => (r.GetProperty("user").GetProperty("username").GetString(), r.GetProperty("score").GetInt32(), r.GetProperty("position").GetInt32()));
        Assert.Equal([("Bo", 22, 1), ("Anna", 18, 2)], rows);
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal(1, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(2, user.GetProperty("dayPosition").GetInt32());

        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.RunHousekeepingAsync();
        Assert.Equal(1, (await server.GetAsync("users/updateUser", bo.Token)).Json.GetProperty("award1Gold").GetInt32());
    }

    [PostgresFact]
    public async Task Bad_inputs_change_nothing()
    {
        await using var server = await StartAsync();
        var anna = await server.RegisterAsync("Anna");
        foreach (var (_, template) in ResultTests.BadBodies.Select(row => ((string)row[0], (string)row[1])))
        {
            var json = template.Replace("@me", anna.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@long", new string('g', 65), StringComparison.Ordinal);
            var answer = await server.SendRawAsync(HttpMethod.Post, "score/add_multiple", json, anna.Token);
            Assert.True((int)answer.Status is >= 400 and < 500, answer.Text);
        }
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
    }

    [PostgresFact]
    public async Task Event_closes_once_across_two_instances_and_pays_once()
    {
        await using var first = await StartAsync(s => s.EventTimes = "");
        await using var second = await TestServer.StartAsync(s => s.EventTimes = "", sameDatabaseAs: first);
        var id = await first.CreateEventAsync(0, 1, "500,300");
        var anna = await first.RegisterAsync("Anna");
        var bo = await second.RegisterAsync("Bo");
        Assert.True((await first.SendResultAsync(anna, "a", [1], eventId: id)).Ok);
        Assert.True((await second.SendResultAsync(bo, "b", [2], eventId: id)).Ok);
        Assert.Contains("event can only be played from one device",
            (await second.SendResultAsync(anna, "c", [1], eventId: id, device: "other")).Text, StringComparison.Ordinal);

        first.Clock.Advance(TimeSpan.FromMinutes(1));
        second.Clock.Advance(TimeSpan.FromMinutes(1));
        var closers = new List<Task>();
        for (var i = 0; i < 8; i++)
        {
            closers.Add(first.PostAsync("score/get/event_closed", new { eventId = id }));
            closers.Add(second.PostAsync("score/get/event_closed", new { eventId = id }));
            closers.Add(i % 2 == 0 ? first.RunHousekeepingAsync() : second.RunHousekeepingAsync());
        }
        await Task.WhenAll(closers);

        Assert.Equal(500, (await second.GetAsync("users/dynamic_user_data", anna.Token)).Json.GetProperty("realMoneyAmount").GetDouble());
        Assert.Equal(300, (await first.GetAsync("users/dynamic_user_data", bo.Token)).Json.GetProperty("realMoneyAmount").GetDouble());
        var latest = (await second.PostAsync("score/get/latest_event", new { gameType = 1, userId = bo.Id })).Json;
        Assert.Equal(2, latest.GetProperty("userPosition").GetInt32());
        var winners = (await first.GetAsync("score/get/winners_gamescore", bo.Token)).Json;
        Assert.Equal(2, winners.GetProperty("userWinner").GetProperty("ranking").GetInt32());
        var paid = await second.PostAsync("payment/request", new { paymentMethodType = 1, email = "", countryCode = "+45", phoneNumber = "12345678" }, anna.Token);
        Assert.True(paid.Ok, paid.Text);
    }

    [PostgresFact]
    public async Task Login_limits_are_shared_by_instances()
    {
        await using var first = await StartAsync();
        await using var second = await TestServer.StartAsync(sameDatabaseAs: first);
        var anna = await first.RegisterAsync("Anna");
        for (var i = 0; i < 5; i++)
            await (i % 2 == 0 ? first : second).PostAsync("users/login", new { email = anna.Email, password = "wrong-password" });
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await second.PostAsync("users/login", new { email = anna.Email, password = anna.Password })).Status);
    }

    [PostgresFact]
    public async Task Restart_on_an_existing_schema_keeps_the_data()
    {
        await using var first = await StartAsync();
        var anna = await first.RegisterAsync("Anna");
        await first.SendResultAsync(anna, "g1", [1]);
        await using var again = await TestServer.StartAsync(sameDatabaseAs: first);
        Assert.Equal(10, (await again.GetAsync("users/updateUser", anna.Token)).Json.GetProperty("dayScore").GetInt32());
        Assert.Equal(1, await again.QueryAsync<long>("SELECT COUNT(*) FROM schema_version"));
    }
}
