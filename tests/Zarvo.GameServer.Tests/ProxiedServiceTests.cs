/*
 * Puts three server instances on one database behind an in-process YARP proxy and plays through
 * the proxy's address. ServiceClient signs and sends the players' requests, and Proxy hands them
 * out in turn and counts them by instance. The test reaches past the proxy just to create the
 * event, move the clocks, run housekeeping and query the database. The clocks must move together,
 * because requests are signed with the first instance's time but may reach another.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Yarp.ReverseProxy.Configuration;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// Three instances on one PostgreSQL database behind a reverse proxy on 127.0.0.1 that hands the requests
/// round: the players meet one service, whose limits, Surge close and prizes hold once.
/// </summary>
public sealed class ProxiedServiceTests
{
    [PostgresFact]
    public async Task Three_instances_behind_a_proxy_keep_the_limits_and_close_and_pay_a_Surge_once()
    {
        // One function configures the three servers, so the answer to a request cannot depend on
        // which of them gets it.
        void Configure(Settings.ServerSettings s)
        {
            s.EventTimes = "";
            s.BehindProxy = true;
            // The proxy connects to the instances from the loopback address, so this is the
            // address they must accept as their proxy.
            s.ProxyAddresses = "127.0.0.1";
            s.LoginFailuresPerAccount = 3;
        }
        await using var first = await TestServer.StartAsync(Configure, postgres: true);
        await using var second = await TestServer.StartAsync(Configure, sameDatabaseAs: first);
        await using var third = await TestServer.StartAsync(Configure, sameDatabaseAs: first);
        TestServer[] instances = [first, second, third];
        await using var proxy = await Proxy.StartAsync(instances.Select(i => i.Server.BaseAddress));
        var service = new ServiceClient(proxy.Address, first);

        var surge = await first.CreateEventAsync(0, 30, "500,300");
        var anna = await service.RegisterAsync("Anna");
        var bo = await service.RegisterAsync("Bo");
        Assert.True((await service.PostAsync("score/add_multiple", Result(anna, "a1", 1, surge), anna.Token)).Ok);
        Assert.True((await service.PostAsync("score/add_multiple", Result(bo, "b1", 2, surge), bo.Token)).Ok);

        // Wrong passwords are counted once whichever instance gets them.
        var logins = new List<HttpStatusCode>();
        // Round robin gives each instance two of the six tries. Counted separately, no instance
        // would reach the limit of 3 and all six would be Unauthorized; counted together, they
        // split into three and three.
        for (var i = 0; i < 6; i++)
            logins.Add((await service.PostAsync("users/login", new { email = anna.Email, password = "wrong-password" })).Status);
        Assert.Equal(3, logins.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(3, logins.Count(s => s == HttpStatusCode.TooManyRequests));
        // The clock stands still, so no allowance returns between calls: CallsAtOnce requests pass
        // and the next is refused, though each instance saw only a share of them.
        for (var i = 0; i < Statistics.CallsAtOnce; i++)
            Assert.True((await service.GetAsync("statistics/dashboard", bo.Token)).Ok);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.GetAsync("statistics/dashboard", bo.Token)).Status);

        // One minute past the event's 30, on each instance, so that any of them may close it.
        foreach (var instance in instances)
            instance.Clock.Advance(TimeSpan.FromMinutes(31));
        var closing = new List<Task>();
        // Three rounds of three housekeeping runs and one request make twelve attempts at the same
        // close, awaited together.
        for (var i = 0; i < 3; i++)
        {
            closing.AddRange(instances.Select(instance => instance.RunHousekeepingAsync()));
            closing.Add(service.PostAsync("score/get/event_closed", new { eventId = surge }));
        }
        await Task.WhenAll(closing);

        Assert.Equal(2, await first.QueryAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @surge", new { surge }));
        foreach (var (account, kroner) in new[] { (anna, 500.0), (bo, 300.0) })
        {
            // Three reads in a row go to the three instances in turn, so each must report the same
            // balance.
            for (var i = 0; i < 3; i++)
                Assert.Equal(kroner, (await service.GetAsync("users/dynamic_user_data", account.Token)).Json.GetProperty("realMoneyAmount").GetDouble());
        }
        // Money is stored in cents: 500 and 300 kroner make 80,000. A second payout would raise
        // the sum even if a player's balance were shown correctly.
        Assert.Equal(80_000, await first.QueryAsync<long>("SELECT SUM(money_cents) FROM users"));
        // Every instance served a share of the players' requests.
        Assert.All(instances.Select((_, i) => "instance-" + i), id => Assert.True(proxy.Forwarded.GetValueOrDefault(id) > 5, id));
    }

    /// <summary>
    /// Builds a result with a single entry. The device follows from the account, so a player keeps
    /// one device throughout the event.
    /// </summary>
    private static object Result(Account account, string game, int placing, long eventId) => new
    {
        scores = new[] { new { userId = account.Id, gameType = 1, pointType = placing, gameTime = 20, apiVersion = 10 } },
        deviceIdentifier = "device-" + account.Id,
        gameIdentifier = game,
        eventId,
    };

    /// <summary>Signs and sends requests to the service's public address, as the game does.</summary>
    private sealed class ServiceClient(Uri proxy, TestServer clockOf)
    {
        /// <summary>
        /// The trailing slash matters: without it, a relative path such as users/login would
        /// replace "api" instead of being appended to it.
        /// </summary>
        private readonly HttpClient http = new() { BaseAddress = new Uri(proxy, "api/") };

        public Task<Answer> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), token);

        public Task<Answer> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

        public async Task<Account> RegisterAsync(string name)
        {
            // The address derives from the name, so two accounts of the same name would collide.
            var email = name.ToLowerInvariant() + "@example.com";
            var answer = await PostAsync("users/register", new { username = name, email, passwordHash = "password-123", deviceLanguage = "English" });
            Assert.True(answer.Ok, answer.Text);
            return new Account(answer.Json.GetProperty("id").GetInt64(), answer.Json.GetProperty("token").GetString()!, email, "password-123");
        }

        private async Task<Answer> SendAsync(HttpMethod method, string path, string? json, string? token)
        {
            using var request = new HttpRequestMessage(method, path);
            // Signed anew for each request, since the key depends on the clock, which the test
            // moves by 31 minutes.
            request.Headers.Add("key", clockOf.Key());
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (json is not null)
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            // The body is read in full before the response is disposed, so the Answer can be used
            // afterwards.
            return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>A reverse proxy (YARP) on 127.0.0.1 that hands requests to the instances in turn and says whom it forwarded for.</summary>
    private sealed class Proxy : IAsyncDisposable
    {
        private readonly WebApplication app;

        private Proxy(WebApplication app, Uri address, System.Collections.Concurrent.ConcurrentDictionary<string, int> forwarded)
        {
            this.app = app;
            Address = address;
            Forwarded = forwarded;
        }

        public Uri Address { get; }

        /// <summary>Requests forwarded to each instance.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<string, int> Forwarded { get; }

        /// <summary>
        /// Builds, starts and only then wraps the proxy, since its address is not known until it
        /// listens.
        /// </summary>
        public static async Task<Proxy> StartAsync(IEnumerable<Uri> instances)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 takes a free port, so parallel test runs do not clash; the real one is read
            // from the server's addresses after the start.
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            // The ids instance-0, instance-1 and so on follow the order of the addresses. The test
            // looks up its counts by these same names.
            var destinations = instances.Select((address, i) => ("instance-" + i, new DestinationConfig { Address = address.ToString() })).ToList();
            // One catch-all route sends any path to one cluster, whose destinations are the
            // instances.
            builder.Services.AddReverseProxy().LoadFromMemory(
                [new RouteConfig { RouteId = "all", ClusterId = "service", Match = new RouteMatch { Path = "{**rest}" } }],
                [new ClusterConfig
                {
                    ClusterId = "service", LoadBalancingPolicy = "RoundRobin",
                    Destinations = destinations.ToDictionary(d => d.Item1, d => d.Item2),
                }]);
            var app = builder.Build();
            // Requests finish on several threads at once, so the counts need a concurrent
            // dictionary.
            var forwarded = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            app.MapReverseProxy(pipeline => pipeline.Use(async (http, next) =>
            {
                // The destination is read after the rest of the pipeline has run, because load
                // balancing has not chosen one before that. A request that was forwarded nowhere
                // has none and is not counted.
                await next();
                if (http.Features.Get<Yarp.ReverseProxy.Model.IReverseProxyFeature>()?.ProxiedDestination is { } destination)
                    forwarded.AddOrUpdate(destination.DestinationId, 1, (_, n) => n + 1);
            }));
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Leaves exactly one slash at the end, which ServiceClient needs when it appends its
            // own path.
            return new Proxy(app, new Uri(address.TrimEnd('/') + "/"), forwarded);
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
