using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using OpenTelemetry.Metrics;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.HttpOverrides;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Events;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer;

/// <summary>Builds and starts the game server, as its own program or inside another process.</summary>
public static class GameServerHost
{
    /// <summary>
    /// Builds the server from a configured builder. Throws <see cref="InvalidOperationException"/>
    /// naming the problem when the settings are unusable (for example, no signing key).
    /// </summary>
    public static WebApplication Build(WebApplicationBuilder builder, TimeProvider? clock = null)
    {
        var settings = new ServerSettings();
        builder.Configuration.GetSection(ServerSettings.SectionName).Bind(settings);
        if (settings.Problem() is { } problem)
            throw new InvalidOperationException("The game server cannot start: " + problem + ".");

        // Request lines carry the reset link's token and outgoing calls the Facebook app token: keep both out of the logs.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("System.Net.Http.HttpClient", LogLevel.Warning);
        // One line for each connection refused over the limit would let a flood fill the log as well.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // A bad request is the sender's fault: the server logs one line for it, without Kestrel's stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Warning);

        // A flood of connections, idle or slow, is held to these; the server keeps serving within them.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxConcurrentConnections = settings.MaxConnectionsOrDefault();
            kestrel.Limits.MaxConcurrentUpgradedConnections = settings.MaxUpgradedConnections;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.IdleConnectionSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Min(settings.IdleConnectionSeconds, 30));
        });
        var database = OpenDatabase(settings);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton(database);
        services.AddSingleton<ServerContext>();
        services.AddSingleton<Tokens>();
        services.AddSingleton<Attempts>();
        services.AddSingleton(new PasswordWork(settings));
        services.AddSingleton<UserViews>();
        services.AddSingleton<FacebookCheck>();
        services.AddSingleton<AccountEndpoints>();
        services.AddSingleton<PasswordResetPage>();
        services.AddSingleton<ResultEndpoints>();
        services.AddSingleton<ListEndpoints>();
        services.AddSingleton<EventService>();
        services.AddSingleton<EventEndpoints>();
        services.AddSingleton<Medals>();
        services.AddSingleton<OperatorEndpoints>();
        services.AddSingleton<HealthCheck>();
        services.AddSingleton<Statistics>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());
        services.AddHttpClient();
        services.AddSingleton<ServerMetrics>();
        if (settings.MetricsKey.Length > 0)
        {
            services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", "Npgsql",
                    ServerMetrics.MeterName)
                .AddPrometheusExporter());
        }
        // Requests per client address (the forwarded one behind a proxy), refused with the usual refusal beyond the bucket.
        services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RequestsPerAddressPerMinute,
                    TokensPerPeriod = Math.Max(1, settings.RequestsPerAddressPerMinute / 60),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
            limiter.OnRejected = (rejected, _) => new ValueTask(Refusal.TooManyRequests("too many requests, try again later").ExecuteAsync(rejected.HttpContext));
        });

        LogText.EscapeEveryProvider(services);

        var app = builder.Build();
        var storageLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<Database>();
        database.FailureReported = problem => storageLog.LogCritical(
            "The database {Location} is unusable: {Problem}. Every request is refused until the server is restarted on a sound database",
            database.Location, problem);
        // A database found gone or replaced answers nothing as a success, whichever path meets it.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (DatabaseUnavailableException) when (!http.Response.HasStarted)
            {
                await Refusal.Unavailable("database unavailable").ExecuteAsync(http);
            }
        });
        if (settings.BehindProxy)
            app.UseForwardedHeaders(ForwardedHeadersFrom(settings));
        // The figures are for the operator's scraper only: without its key the path does not exist.
        if (settings.MetricsKey.Length > 0)
        {
            var expected = System.Text.Encoding.UTF8.GetBytes("Bearer " + settings.MetricsKey);
            app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Request.Path == "/metrics" &&
                System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(http.Request.Headers.Authorization.ToString()), expected));
        }
        app.UseRateLimiter();
        app.MapGameServer();
        app.Lifetime.ApplicationStopped.Register(() => database.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }

    /// <summary>Forwarded headers believed from the configured proxies only (loopback when none are named).</summary>
    private static ForwardedHeadersOptions ForwardedHeadersFrom(ServerSettings settings)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        if (settings.ProxyAddressList().Any())
        {
            options.KnownProxies.Clear();
            options.KnownIPNetworks.Clear();
            foreach (var proxy in settings.ProxyAddressList())
            {
                if (IPAddress.TryParse(proxy, out var address))
                    options.KnownProxies.Add(address);
                else
                    options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
            }
        }
        return options;
    }

    /// <summary>The database the settings name: PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public static Database OpenDatabase(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.PostgreSql))
            return Database.ForPostgreSql(settings.PostgreSql, settings.PostgreSqlInstances);
        var path = settings.Database;
        if (!Path.IsPathRooted(path))
            path = Path.Combine(settings.DataFolderOrDefault(), path);
        DataFiles.PrepareSqlite(path);
        return Database.ForSqlite(path);
    }

    /// <summary>Creates or upgrades the schema, fills what older rows lack, and notes which database file the server writes.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var database = app.Services.GetRequiredService<Database>();
        await Schema.EnsureAsync(database);
        await UserNames.BackfillAsync(database);
        await database.RememberIdentityAsync();
    }

    /// <summary>
    /// Starts the server in this process on <paramref name="port"/> of 127.0.0.1 (0: a free port), with its
    /// SQLite file in <paramref name="dataFolder"/> (unless <paramref name="configure"/> names a PostgreSQL database).
    /// Nothing is read from configuration files or the environment; logs go to <paramref name="logs"/> when given.
    /// </summary>
    public static async Task<EmbeddedGameServer> StartAsync(string dataFolder, string signingKey,
        Action<ServerSettings>? configure = null, TimeProvider? clock = null, ILoggerProvider? logs = null, int port = 0)
    {
        DataFiles.CreatePrivateFolder(dataFolder);
        var settings = new ServerSettings { DataFolder = dataFolder, SigningKey = signingKey };
        configure?.Invoke(settings);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dataFolder });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(Flatten(settings));
        builder.Logging.ClearProviders();
        if (logs is not null)
        {
            builder.Logging.AddProvider(logs);
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
        }
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The program that holds the server decides when it stops: no process signal stops it behind its back.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = Build(builder, clock);
        await PrepareAsync(app);
        await app.StartAsync();
        // Once it listens, so a start that fails to bind its port announces nothing.
        await app.Services.GetRequiredService<EventService>().AnnounceStartupSurgeAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedGameServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    private static IEnumerable<KeyValuePair<string, string?>> Flatten(ServerSettings settings)
    {
        var prefix = ServerSettings.SectionName + ":";
        foreach (var property in typeof(ServerSettings).GetProperties())
        {
            var value = property.GetValue(settings);
            if (value is Dictionary<string, int> points)
            {
                foreach (var (key, number) in points)
                    yield return new(prefix + property.Name + ":" + key, number.ToString(CultureInfo.InvariantCulture));
            }
            else if (value is not null)
            {
                yield return new(prefix + property.Name, Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }
    }
}

/// <summary>A game server running inside this process.</summary>
public sealed class EmbeddedGameServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    /// <summary>The server's root address, e.g. http://127.0.0.1:40123/; the API lives under "api/".</summary>
    public Uri BaseAddress { get; } = baseAddress;

    /// <summary>The address the game uses as its API base: <see cref="BaseAddress"/> followed by "api/".</summary>
    public Uri ApiAddress => new(BaseAddress, "api/");

    public IServiceProvider Services => app.Services;

    public ServerSettings Settings => app.Services.GetRequiredService<ServerSettings>();

    /// <summary>Runs the periodic work now (closing events, medals, schedule).</summary>
    public Task RunHousekeepingAsync() => app.Services.GetRequiredService<Housekeeping>().RunOnceAsync();

    public Task<long> CreateEventAsync(int minutesFromNow, int? lengthMinutes = null, string? prizes = null, long? eventType = null) =>
        app.Services.GetRequiredService<EventService>().CreateAsync(minutesFromNow, lengthMinutes, prizes, eventType);

    private int disposed;

    /// <summary>Stops the server and releases its database; later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>The lifetime of a server inside another program: it ends when its owner disposes it, and answers no process signal.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
