/*
 * Starts test servers and checks what several instances share and whose forwarded addresses they
 * accept. The first test tells believed from unbelieved addresses by whether a third request runs
 * into the per-address limit. The other two need PostgreSQL, because they rest on the database
 * both sides use: one spreads an account's calls over two servers, the other holds an advisory
 * lock from a plain connection while a server's housekeeping runs.
 */
using System.Net;
using Dapper;
using Npgsql;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Tests;

/// <summary>Several instances as one service: addresses from the configured proxies only, limits and housekeeping shared.</summary>
public sealed class MultiInstanceTests
{
    [Theory]
    [InlineData("10.9.9.9", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8", true)]
    public async Task Forwarded_addresses_are_believed_from_the_configured_proxies_only(string proxies, bool believed)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.BehindProxy = true;
            s.ProxyAddresses = proxies;
            s.RequestsPerAddressPerMinute = 2;
        });
        var answers = new List<Answer>();
        // Each request names another player, so where the header is believed the three addresses
        // count one request each against the limit of 2.
        foreach (var player in new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3" })
        {
            answers.Add(await server.SendRawAsync(HttpMethod.Get, "timestamp", null,
                headers: new Dictionary<string, string> { ["X-Forwarded-For"] = player }));
        }
        // Unbelieved, the three players are all the proxy's one address, and the third is over its limit.
        Assert.Equal(believed, answers[2].Ok);
    }

    [PostgresFact]
    public async Task A_per_account_call_limit_holds_across_instances()
    {
        await using var first = await TestServer.StartAsync(postgres: true);
        await using var second = await TestServer.StartAsync(sameDatabaseAs: first);
        var anna = await first.RegisterAsync("Anna");
        // Even turns go to the first instance and odd ones to the second, so a count kept by each
        // instance alone would stand near half the limit and let the next call through.
        for (var i = 0; i < Statistics.CallsAtOnce; i++)
            Assert.True((await (i % 2 == 0 ? first : second).GetAsync("statistics/dashboard", anna.Token)).Ok);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await first.GetAsync("statistics/dashboard", anna.Token)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await second.GetAsync("statistics/dashboard", anna.Token)).Status);
    }

    [PostgresFact]
    public async Task The_shared_housekeeping_is_done_by_one_instance_at_a_time()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "", postgres: true);
        var id = await server.CreateEventAsync(0, 1, "500");
        async Task<bool> ClosedAsync() => await server.QueryAsync<long?>("SELECT closed_at FROM events WHERE id = @id", new { id }) is not null;

        // Another instance holds the housekeeping (taken before the event is due): this one leaves the closing to it.
        await using (var other = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server.PostgresDatabase) { Pooling = false }.ToString()))
        {
            await other.OpenAsync();
            // The lock belongs to this unpooled connection's session, so disposing the connection
            // frees it even when an assertion fails before the unlock.
            await other.ExecuteAsync("SELECT pg_advisory_lock(@key, hashtext(current_schema()))", new { key = Housekeeping.SharedWorkLock });
            server.Clock.Advance(TimeSpan.FromMinutes(2));
            await server.RunHousekeepingAsync();
            Assert.False(await ClosedAsync());
            await other.ExecuteAsync("SELECT pg_advisory_unlock(@key, hashtext(current_schema()))", new { key = Housekeeping.SharedWorkLock });
        }
        // The clock has not moved since the attempt above, so the freed lock alone explains the
        // closing.
        await server.RunHousekeepingAsync();
        Assert.True(await ClosedAsync());
    }
}
