/*
 * Runs two server instances against one PostgreSQL database, to show what a single instance
 * cannot: shared counts, row locks and a close that happens once. The attribute skips a test when
 * no connection string is configured. The tests start a first server, hand it to a second through
 * sameDatabaseAs, and act on one while reading from the other. Clocks belong to the instances, so
 * a test that moves time moves it on each server whose time matters.
 */
using System.Net;

namespace Zarvo.GameServer.Tests;

/// <summary>A test that needs the PostgreSQL named by ZARVO_TEST_POSTGRES; skipped, saying so, without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text that is not null makes xUnit report the test as skipped with that reason, so the
    /// body never runs.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (TestServer.PostgresConnection is null)
            Skip = "PostgreSQL tests skipped: set " + TestServer.PostgresVariable + " to a connection string (bash .ci/run does).";
    }
}

/// <summary>
/// What only several instances on one PostgreSQL database show: shared login limits, events
/// closed and paid once, a restart on an existing schema. (Every other test also runs on
/// PostgreSQL when ZARVO_TEST_ALL_ON_POSTGRES=1.)
/// </summary>
public sealed class PostgresTests
{
    private static Task<TestServer> StartAsync(Action<Settings.ServerSettings>? configure = null, DateTimeOffset? start = null) =>
        TestServer.StartAsync(configure, start, postgres: true);

    /// <summary>
    /// Two prizes and two players give a check by amounts: a second payout would show as 1000 and
    /// 600 instead of 500 and 300.
    /// </summary>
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
        // Anna's first result went through the other instance, so this refusal depends on her
        // device being known through the shared database.
        Assert.Contains("event can only be played from one device",
            (await second.SendResultAsync(anna, "c", [1], eventId: id, device: "other")).Text, StringComparison.Ordinal);

        // The event starts now and lasts one minute, so this step takes both instances exactly to
        // its end.
        first.Clock.Advance(TimeSpan.FromMinutes(1));
        second.Clock.Advance(TimeSpan.FromMinutes(1));
        var closers = new List<Task>();
        // Eight rounds start 24 calls, 16 close requests and 8 housekeeping runs, split evenly
        // between the instances. None is awaited before WhenAll, so they compete for the same
        // close.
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
    public async Task Each_instance_pools_its_share_of_the_connection_limit_and_too_small_a_share_stops_the_start()
    {
        await using var server = await StartAsync(s => s.PostgreSqlInstances = 4);
        // Ordinary connections are max_connections less the reserved ones: 100 and 3 give 97. A
        // setting the server does not know yields no row and so subtracts nothing. The server's
        // own reserve then comes off, and the whole-number division by 4 rounds down.
        var limits = await server.QueryAsync<long>(
            """
            SELECT SUM(CASE WHEN name = 'max_connections' THEN setting::bigint ELSE -setting::bigint END) FROM pg_settings
            WHERE name IN ('max_connections', 'superuser_reserved_connections', 'reserved_connections')
            """);
        var database = (Storage.Database)server.Server.Services.GetService(typeof(Storage.Database))!;
        Assert.Equal((limits - Storage.Database.ReservedConnections) / 4, database.PoolSize);

        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-tests", Guid.NewGuid().ToString("N"));
        // A thousand instances leave too small a share each, so the start must throw, and the
        // message must name the setting to change.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServerHost.StartAsync(folder, TestServer.SigningKey, s =>
        {
            s.PostgreSql = TestServer.PostgresConnection;
            s.PostgreSqlInstances = 1000;
        }));
        Assert.Contains("PostgreSqlInstances", refused.Message, StringComparison.Ordinal);
        // Delete throws when the folder is missing, so the test also relies on the start having
        // created it before refusing.
        Directory.Delete(folder, recursive: true);
    }

    [PostgresFact]
    public async Task Login_limits_are_shared_by_instances()
    {
        await using var first = await StartAsync();
        await using var second = await TestServer.StartAsync(sameDatabaseAs: first);
        var anna = await first.RegisterAsync("Anna");
        // The first instance gets three wrong passwords and the second two. The right password is
        // then refused only if the five are added up across both.
        for (var i = 0; i < 5; i++)
            await (i % 2 == 0 ? first : second).PostAsync("users/login", new { email = anna.Email, password = "wrong-password" });
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await second.PostAsync("users/login", new { email = anna.Email, password = anna.Password })).Status);
    }

    [PostgresFact]
    public async Task Surge_results_do_not_queue_on_the_event_row_and_the_close_waits_until_they_commit()
    {
        await using var server = await StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "500");
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");

        // Another result holds its share of the event row while this one is sent.
        await using var other = new Npgsql.NpgsqlConnection(server.PostgresDatabase);
        await other.OpenAsync();
        await using (var tx = await other.BeginTransactionAsync())
        {
            // FOR SHARE admits other share locks but blocks an update or an exclusive lock on the
            // row, so a result that took a stronger lock would wait here.
            await Dapper.SqlMapper.ExecuteAsync(other, "SELECT id FROM events WHERE id = @id FOR SHARE", new { id }, tx);
            var result = server.SendResultAsync(anna, "a", [1], eventId: id);
            var first = await Task.WhenAny(result, Task.Delay(TimeSpan.FromSeconds(5)));
            // The rollback comes before the assertions, so that a result stuck on the lock is
            // released instead of left hanging.
            await tx.RollbackAsync();
            Assert.True(first == result, "the result waited for another result's lock on the event row");
            Assert.True((await result).Ok);
        }

        // A result in flight keeps the close off the event until it has committed, so its points make the ranking.
        server.Clock.Advance(TimeSpan.FromSeconds(40));
        // The event lasts 60 seconds: Bo's result arrives at 40, and 20 more reach the end while
        // this transaction is still open. Housekeeping must then return without closing, because
        // the commit comes after it in the same method.
        await using (var tx = await other.BeginTransactionAsync())
        {
            await Dapper.SqlMapper.ExecuteAsync(other, "SELECT id FROM events WHERE id = @id FOR SHARE", new { id }, tx);
            await Dapper.SqlMapper.ExecuteAsync(other,
                "UPDATE event_entries SET score = score + 100 WHERE event_id = @id AND user_id = @user", new { id, user = anna.Id }, tx);
            Assert.True((await server.SendResultAsync(bo, "b", [1], eventId: id)).Ok);
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            await server.RunHousekeepingAsync();
            Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @id", new { id }));
            await tx.CommitAsync();
        }
        await server.RunHousekeepingAsync();
        // Ten points from Anna's own game and the 100 committed late make 110; a close that ran
        // too early would have stored 10.
        Assert.Equal(110, await server.QueryAsync<long>("SELECT score FROM event_results WHERE user_id = @user", new { user = anna.Id }));
    }

    [PostgresFact]
    public async Task Restart_on_an_existing_schema_keeps_the_data()
    {
        await using var first = await StartAsync();
        var anna = await first.RegisterAsync("Anna");
        await first.SendResultAsync(anna, "g1", [1]);
        // The first server is still running; the restart is a second start on the schema it
        // created.
        await using var again = await TestServer.StartAsync(sameDatabaseAs: first);
        Assert.Equal(10, (await again.GetAsync("users/updateUser", anna.Token)).Json.GetProperty("dayScore").GetInt32());
        // The two figures agree when versions run from 1 with one row each. Three steps recorded
        // twice would give a count of 6 against a maximum of 3.
        Assert.Equal(await again.QueryAsync<long>("SELECT MAX(version) FROM schema_version"),
            await again.QueryAsync<long>("SELECT COUNT(*) FROM schema_version"));
    }
}
