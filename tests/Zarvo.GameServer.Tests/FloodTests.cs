/*
 * Puts a running server under pressure and checks that it refuses the excess and still answers
 * afterwards. Two tests lower a limit in the settings, go over it and then send a request that
 * must succeed. The third makes the database's file check fail to open its file and expects the
 * server to stay healthy. Each test starts its own server and shares nothing with the others.
 */
using System.Net;
using System.Net.Sockets;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Tests;

/// <summary>Floods of connections and requests from one address: the server keeps to its limits and keeps serving.</summary>
public sealed class FloodTests
{
    [Fact]
    public async Task Idle_connections_beyond_the_limit_are_closed_and_the_server_serves_once_they_go()
    {
        await using var server = await TestServer.StartAsync(s => s.MaxConnections = 8);
        var flood = new List<TcpClient>();
        try
        {
            // The sockets connect but send nothing, so the ones that are let in stay idle and keep
            // their places.
            for (var i = 0; i < 40; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
                flood.Add(client);
            }
            // Each connection over the limit is closed by the server: reading it ends at once.
            var closed = 0;
            foreach (var client in flood)
            {
                var stream = client.GetStream();
                // A connection that is still open has nothing to read. The timeout ends that wait
                // after 200 ms with an IOException, which tells it from a closed one.
                stream.ReadTimeout = 200;
                try
                {
                    // Zero bytes mean an orderly close. A reset, caught below, is an abrupt one,
                    // and both count as closed by the server.
                    if (stream.Read(new byte[1]) == 0)
                        closed++;
                }
                catch (IOException exception) when (exception.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
                {
                    closed++;
                }
                catch (IOException)
                {
                    // Still open: one of the connections within the limit.
                }
            }
            // With 8 allowed out of 40, at least 32 must have been closed.
            Assert.True(closed >= 32, closed + " of 40 connections closed");
        }
        finally
        {
            foreach (var client in flood)
                client.Dispose();
        }
        // Starts as a failure so that the loop runs. The server may need a moment to notice that
        // the sockets are gone, so refused connections are tried again after 50 ms, up to 100
        // attempts.
        Answer health = new(HttpStatusCode.ServiceUnavailable, "");
        for (var attempt = 0; attempt < 100 && !health.Ok; attempt++)
        {
            try
            {
                using var answer = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "healthz"));
                health = new Answer(answer.StatusCode, await answer.Content.ReadAsStringAsync());
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
        Assert.True(health.Ok, health.Text);
        Assert.True((await server.GetAsync("timestamp")).Ok);
    }

    [Fact]
    public async Task Requests_are_limited_per_address_with_the_usual_refusal()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            // All requests here come from the same machine. Behind a proxy the address is taken
            // from X-Forwarded-For, which lets the test act as two callers.
            s.BehindProxy = true;
            s.RequestsPerAddressPerMinute = 5;
        });
        Task<Answer> FromAsync(string address) => server.SendRawAsync(HttpMethod.Get, "timestamp", null,
            headers: new Dictionary<string, string> { ["X-Forwarded-For"] = address });
        for (var i = 0; i < 5; i++)
            Assert.True((await FromAsync("198.51.100.1")).Ok);
        // The sixth request is one over the limit of 5. The second address then gets through, as
        // it has its own count.
        var refused = await FromAsync("198.51.100.1");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.Json.GetProperty("error").GetBoolean(), refused.Text);
        Assert.True((await FromAsync("198.51.100.2")).Ok);
    }

    [Fact]
    public async Task A_file_check_that_cannot_open_the_database_does_not_take_it_for_a_replaced_file()
    {
        // The check concerns a database file, so there is nothing to test when the servers run on
        // PostgreSQL.
        if (TestServer.AllOnPostgres)
            return;
        await using var server = await TestServer.StartAsync();
        var database = (Database)server.Server.Services.GetService(typeof(Database))!;
        // As when no descriptor is left: the check's own connection fails to open.
        database.IdentityCheckPath = Path.Combine(server.Folder, "missing-folder", "zarvo.db");
        await server.RegisterAsync("Anna");
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        await server.RegisterAsync("Bo");
        // A check that could not be made proves nothing about the file, so no failure may be
        // recorded and the health answer stays OK.
        Assert.Null(database.Failure);
        using var health = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "healthz"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
