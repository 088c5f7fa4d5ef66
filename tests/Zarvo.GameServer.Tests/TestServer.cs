using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dapper;
using Npgsql;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Set(DateTimeOffset instant) => Interlocked.Exchange(ref ticks, instant.UtcTicks);

    public void Advance(TimeSpan span) => Interlocked.Add(ref ticks, span.Ticks);

    public long Seconds => GetUtcNow().ToUnixTimeSeconds();
}

/// <summary>An answer of the server: status and raw text, with the JSON parsed on demand.</summary>
public sealed record Answer(HttpStatusCode Status, string Text)
{
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    public bool Ok => Status == HttpStatusCode.OK;
}

/// <summary>A registered account: its id and bearer token.</summary>
public sealed record Account(long Id, string Token, string Email, string Password);

/// <summary>
/// One real server on 127.0.0.1 with its own database (a temporary SQLite file, or a fresh
/// PostgreSQL schema) and a manual clock, plus a client that signs requests like the game does.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string SigningKey = "test-signing-key-0123456789abcdefghijklmnopq";
    public const string PostgresVariable = "ZARVO_TEST_POSTGRES";

    /// <summary>How many test servers may share the test database at once, for the size of their pools.</summary>
    private const int ParallelServers = 16;

    /// <summary>Wednesday 2026-06-10 10:00 in Copenhagen (summer time).</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 6, 10, 8, 0, 0, TimeSpan.Zero);

    private readonly string? postgresSchema;
    private readonly bool ownsDatabase;

    private TestServer(EmbeddedGameServer server, ManualClock clock, string folder, string? postgresSchema, string? connection, bool ownsDatabase)
    {
        Server = server;
        Clock = clock;
        Folder = folder;
        this.postgresSchema = postgresSchema;
        this.ownsDatabase = ownsDatabase;
        PostgresDatabase = connection;
        Http = new HttpClient { BaseAddress = server.ApiAddress };
    }

    public EmbeddedGameServer Server { get; private set; }
    public ManualClock Clock { get; }
    public string Folder { get; }
    public HttpClient Http { get; private set; }

    /// <summary>The connection string of this server's PostgreSQL schema; null on SQLite.</summary>
    public string? PostgresDatabase { get; }

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    /// <summary>Set to 1 (with a PostgreSQL connection) to run every test's server on PostgreSQL instead of SQLite.</summary>
    public const string AllOnPostgresVariable = "ZARVO_TEST_ALL_ON_POSTGRES";

    public static bool AllOnPostgres => Environment.GetEnvironmentVariable(AllOnPostgresVariable) == "1" && PostgresConnection is not null;

    /// <summary>
    /// Starts a server on a new database (PostgreSQL when <paramref name="postgres"/> says so, or by
    /// default when every test runs on it), or, with <paramref name="sameDatabaseAs"/>, a second
    /// instance on that server's database (its own clock, set to the other's time).
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null, DateTimeOffset? start = null,
        bool? postgres = null, TestServer? sameDatabaseAs = null, Microsoft.Extensions.Logging.ILoggerProvider? logs = null)
    {
        var folder = sameDatabaseAs?.Folder ?? Path.Combine(Path.GetTempPath(), "zarvo-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? schema = sameDatabaseAs?.postgresSchema;
        string? connection = sameDatabaseAs?.PostgresDatabase;
        start ??= sameDatabaseAs?.Clock.GetUtcNow();
        if ((postgres ?? AllOnPostgres) && sameDatabaseAs is null)
        {
            var admin = PostgresConnection ?? throw new InvalidOperationException(PostgresVariable + " is not set");
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await c.ExecuteAsync($"CREATE SCHEMA {schema}");
            }
            connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        }
        var clock = new ManualClock(start ?? DefaultStart);
        var server = await StartServerAsync(folder, connection, configure, clock, logs);
        return new TestServer(server, clock, folder, schema, connection, sameDatabaseAs is null) { configure = configure };
    }

    private Action<ServerSettings>? configure;

    private static Task<EmbeddedGameServer> StartServerAsync(string folder, string? connection, Action<ServerSettings>? configure,
        ManualClock clock, Microsoft.Extensions.Logging.ILoggerProvider? logs = null) =>
        GameServerHost.StartAsync(folder, SigningKey, s =>
        {
            s.PasswordIterations = 1000;
            s.HousekeepingSeconds = 3600;
            // Tests register many accounts from 127.0.0.1; the limit tests set their own.
            s.RegistrationsPerAddressPerMinute = 10_000;
            s.RegistrationsPerMinute = 10_000;
            // Tests send League games back to back on a clock they move by hand; the pace test sets its own.
            s.LeaguePaceSlackSeconds = 86_400;
            // Every request of a test comes from 127.0.0.1; the limit tests set their own.
            s.RequestsPerAddressPerMinute = 1_000_000;
            s.PostgreSql = connection;
            // Test classes run side by side, each with its servers on the one test database: each pools its share.
            s.PostgreSqlInstances = ParallelServers;
            configure?.Invoke(s);
        }, clock, logs);

    /// <summary>Stops the server and starts a new one on the same database and clock.</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Server = await StartServerAsync(Folder, PostgresDatabase, configure, Clock);
        Http = new HttpClient { BaseAddress = Server.ApiAddress };
    }

    public string Key(long? timestamp = null) => RequestChecks.Sign(SigningKey, timestamp ?? Clock.Seconds);

    public Task<Answer> PostAsync(string path, object? body, string? token = null, string? key = null) =>
        SendRawAsync(HttpMethod.Post, path, body is null ? null : JsonSerializer.Serialize(body), token, key);

    public Task<Answer> GetAsync(string path, string? token = null, string? key = null) =>
        SendRawAsync(HttpMethod.Get, path, null, token, key);

    public Task<Answer> SendRawAsync(HttpMethod method, string path, string? json, string? token = null, string? key = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        SendBytesAsync(method, path, json is null ? null : Encoding.UTF8.GetBytes(json), token, key, headers);

    /// <summary>Sends a body of exactly these bytes (which need not be valid UTF-8).</summary>
    public async Task<Answer> SendBytesAsync(HttpMethod method, string path, byte[]? body, string? token = null, string? key = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            request.Headers.Add(name, value);
        request.Headers.Add("key", key ?? Key());
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Account> RegisterAsync(string name, string? inviteToken = null)
    {
        var email = name.ToLowerInvariant().Replace(' ', '.') + "@example.com";
        const string password = "password-123";
        var answer = await PostAsync("users/register",
            new { username = name, email, passwordHash = password, inviteToken, deviceLanguage = "English" });
        Assert.True(answer.Ok, answer.Text);
        return new Account(answer.Json.GetProperty("id").GetInt64(), answer.Json.GetProperty("token").GetString()!, email, password);
    }

    /// <summary>Sends one game's results the way the client does (by default a short game of 20 seconds).</summary>
    public Task<Answer> SendResultAsync(Account account, string gameIdentifier, int[] pointTypes, int gameType = 1,
        long? eventId = null, string device = "device-1", (long UserId, int PointType)[]? robots = null, int gameTime = 20)
    {
        var scores = pointTypes.Select(p => new Dictionary<string, object>
        {
            ["userId"] = account.Id, ["gameType"] = gameType, ["pointType"] = p, ["gameTime"] = gameTime, ["apiVersion"] = 10,
        }).Concat((robots ?? []).Select(r => new Dictionary<string, object>
        {
            ["userId"] = r.UserId, ["gameType"] = gameType, ["pointType"] = r.PointType, ["gameTime"] = gameTime, ["apiVersion"] = 10,
        })).ToList();
        var body = new Dictionary<string, object> { ["scores"] = scores, ["deviceIdentifier"] = device, ["gameIdentifier"] = gameIdentifier };
        if (eventId is not null)
            body["eventId"] = eventId.Value;
        return PostAsync("score/add_multiple", body, account.Token);
    }

    public Task RunHousekeepingAsync() => Server.RunHousekeepingAsync();

    public Task<long> CreateEventAsync(int minutesFromNow, int lengthMinutes, string? prizes = null, long? eventType = null) =>
        Server.CreateEventAsync(minutesFromNow, lengthMinutes, prizes, eventType);

    public Task<T> QueryAsync<T>(string sql, object? parameters = null) =>
        ((Database)Server.Services.GetService(typeof(Database))!).ReadAsync(c => c.ExecuteScalarAsync<T>(sql, parameters))!;

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (!ownsDatabase)
            return;
        if (postgresSchema is not null)
        {
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await c.ExecuteAsync($"DROP SCHEMA {postgresSchema} CASCADE");
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by the operating system is left for the temp cleaner.
        }
    }
}
