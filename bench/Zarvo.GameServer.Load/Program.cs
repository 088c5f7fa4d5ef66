using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Zarvo.GameServer;
using Zarvo.GameServer.Settings;

// A bounded load run against a game server started as a child process on 127.0.0.1: many signed
// clients submit results and read lists for a fixed time; it prints requests per second and
// latency percentiles. With --crash the server is killed hard halfway and restarted, and the run
// checks that every acknowledged result is stored and counted exactly once.
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(
        "usage: Zarvo.GameServer.Load [--seconds N (1-120, default 10)] [--clients N (1-512, default 32)] " +
        "[--postgres CONNECTION] [--crash] [--read-share PERCENT (default 20)] [--server-cpus LIST (taskset list, e.g. 0 or 0-1)]");
    return 2;
}
return await LoadRun.RunAsync(options);

internal sealed record LoadOptions(int Seconds, int Clients, string? Postgres, bool Crash, int ReadShare, string? ServerCpus)
{
    public static LoadOptions? Parse(string[] args)
    {
        var seconds = 10;
        var clients = 32;
        var readShare = 20;
        string? postgres = null;
        string? serverCpus = null;
        var crash = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--seconds" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 120:
                    seconds = s;
                    break;
                case "--clients" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var c) && c is >= 1 and <= 512:
                    clients = c;
                    break;
                case "--read-share" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 100:
                    readShare = r;
                    break;
                case "--postgres":
                    postgres = Next();
                    break;
                case "--crash":
                    crash = true;
                    break;
                case "--server-cpus" when System.Text.RegularExpressions.Regex.IsMatch(Next(), "^[0-9]+(-[0-9]+)?(,[0-9]+(-[0-9]+)?)*$"):
                    serverCpus = args[i];
                    break;
                default:
                    return null;
            }
        }
        return new LoadOptions(seconds, clients, postgres, crash, readShare, serverCpus);
    }
}

/// <summary>The server under test, as a child process that can be killed and started again on the same data.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Dictionary<string, string> environment;
    private Process? process;
    private TimeSpan usedBefore;

    private readonly string? cpus;

    // With cpus set, the server runs under taskset on only those processors.
    public ServerProcess(int port, Dictionary<string, string> environment, string? cpus)
    {
        Port = port;
        this.environment = environment;
        this.cpus = cpus;
    }

    public int Port { get; }

    /// <summary>Processor time used by every server process started so far.</summary>
    public TimeSpan ProcessorTime => usedBefore + (process is { HasExited: false } ? process.TotalProcessorTime : TimeSpan.Zero);

    public async Task StartAsync(HttpClient http)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zarvo.GameServer.dll");
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{Port}");
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri($"http://127.0.0.1:{Port}/healthz"));
                if (answer.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            if (process.HasExited)
                throw new InvalidOperationException("the server exited at start-up");
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server did not answer within 20 seconds");
    }

    /// <summary>Kills the server at once, as a power cut or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (process is null)
            return;
        usedBefore += process.TotalProcessorTime;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose() => Kill();
}

internal static class LoadRun
{
    private const int MaxRetries = 200;

    private sealed class Client
    {
        public long Id;
        public string Token = "";
        public string Device = Guid.NewGuid().ToString();
        public readonly List<string> Acknowledged = [];
        public int Unconfirmed;
    }

    private sealed class Stats
    {
        public readonly List<double> WriteMs = [];
        public readonly List<double> ReadMs = [];
        public long Failures;
        public string? FirstFailure;
    }

    public static async Task<int> RunAsync(LoadOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=');
        var environment = new Dictionary<string, string>
        {
            ["Zarvo__SigningKey"] = signingKey,
            ["Zarvo__DataFolder"] = folder,
            ["Zarvo__GamesPerDay"] = "100000000",
            // Accounts are made in bulk before the run; the hash cost is not what this measures.
            ["Zarvo__PasswordIterations"] = "1000",
            // Every client registers from 127.0.0.1 at once.
            ["Zarvo__RegistrationsPerAddressPerMinute"] = "1000000",
            ["Zarvo__RegistrationsPerMinute"] = "1000000",
            ["Zarvo__EventTimes"] = "",
            ["Logging__LogLevel__Default"] = "Warning",
            ["ASPNETCORE_ENVIRONMENT"] = "Production",
        };
        if (options.Postgres is not null)
            environment["Zarvo__PostgreSql"] = options.Postgres;

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        using var server = new ServerProcess(FreePort(), environment, options.ServerCpus);
        await server.StartAsync(http);
        var api = new Uri($"http://127.0.0.1:{server.Port}/api/");

        // Names differ per run, so repeated runs against one PostgreSQL database do not collide.
        var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var clients = new Client[options.Clients];
        for (var i = 0; i < clients.Length; i++)
        {
            var answer = await SendAsync(http, api, signingKey, "users/register", null, new
            {
                username = $"load {run} {i}",
                email = $"load{i}.{run}@load.invalid",
                passwordHash = "load-password",
                inviteToken = (string?)null,
                deviceLanguage = "English",
            });
            using var user = JsonDocument.Parse(answer.Body);
            clients[i] = new Client { Id = user.RootElement.GetProperty("id").GetInt64(), Token = user.RootElement.GetProperty("token").GetString()! };
        }

        var stats = new Stats();
        var cpuBefore = server.ProcessorTime;
        var watch = Stopwatch.StartNew();
        var duration = TimeSpan.FromSeconds(options.Seconds);
        using var stop = new CancellationTokenSource(duration);
        var crashTask = options.Crash ? CrashHalfwayAsync(server, http, duration, stop.Token) : Task.CompletedTask;
        var workers = clients.Select((client, index) => WorkAsync(http, api, signingKey, client, index, options.ReadShare, stats, stop.Token)).ToArray();
        await Task.WhenAll(workers);
        await crashTask;
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = (server.ProcessorTime - cpuBefore).TotalSeconds;

        var writes = stats.WriteMs.Count;
        var reads = stats.ReadMs.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"database {(options.Postgres is null ? "SQLite" : "PostgreSQL")}, {options.Clients} clients, {elapsed:0.0} s" +
            $"{(options.ServerCpus is null ? "" : ", server on processors " + options.ServerCpus)}{(options.Crash ? ", killed and restarted halfway" : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"requests: {(writes + reads) / elapsed:0} per second ({writes} results, {reads} list reads, {stats.Failures} failed or unanswered)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"results: {writes / elapsed:0} per second; {(cpu > 0 ? writes / cpu : 0):0} per second of server processor time ({cpu:0.0} s used)"));
        if (stats.FirstFailure is not null)
            Console.WriteLine("first failure: " + stats.FirstFailure);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result latency: p50 {Percentile(stats.WriteMs, 50):0.0} ms, p99 {Percentile(stats.WriteMs, 99):0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"list latency: p50 {Percentile(stats.ReadMs, 50):0.0} ms, p99 {Percentile(stats.ReadMs, 99):0.0} ms"));

        server.Kill();
        var ok = await VerifyAsync(clients, environment, options);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the temp cleaner.
        }
        return ok ? 0 : 1;
    }

    private static async Task CrashHalfwayAsync(ServerProcess server, HttpClient http, TimeSpan duration, CancellationToken stop)
    {
        await Task.Delay(duration / 2, CancellationToken.None);
        server.Kill();
        Console.WriteLine("server killed");
        await server.StartAsync(http);
        Console.WriteLine("server restarted");
    }

    /// <summary>
    /// One client: sends a new game's results (retrying with the same game identifier until it is
    /// acknowledged, as the game does) or reads a list, until the time is up.
    /// </summary>
    private static async Task WorkAsync(HttpClient http, Uri api, string key, Client client, int index, int readShare, Stats stats, CancellationToken stop)
    {
        var random = new Random(index);
        var lists = new[] { "score/get/day", "score/get/week", "score/get/month" };
        while (!stop.IsCancellationRequested)
        {
            if (random.Next(100) < readShare)
            {
                var started = Stopwatch.GetTimestamp();
                var answer = await TrySendAsync(http, api, key, lists[random.Next(3)], client.Token, new { gameType = 1 + random.Next(2) });
                Record(stats, answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds, read: true);
                continue;
            }
            var game = Guid.NewGuid().ToString();
            var gameType = 1 + random.Next(2);
            var placing = random.Next(4);
            var offset = gameType == 1 ? 1 : 11;
            var body = new
            {
                scores = new[]
                {
                    new { userId = client.Id, gameType, pointType = offset + placing, gameTime = 90, apiVersion = 10 },
                    new { userId = (long)(1 + random.Next(30)), gameType, pointType = offset + (placing + 1) % 4, gameTime = 90, apiVersion = 10 },
                    new { userId = (long)(1 + random.Next(30)), gameType, pointType = offset + (placing + 2) % 4, gameTime = 90, apiVersion = 10 },
                    new { userId = (long)(1 + random.Next(30)), gameType, pointType = offset + (placing + 3) % 4, gameTime = 90, apiVersion = 10 },
                },
                deviceIdentifier = client.Device,
                gameIdentifier = game,
            };
            for (var attempt = 0; attempt < MaxRetries; attempt++)
            {
                var started = Stopwatch.GetTimestamp();
                var answer = await TrySendAsync(http, api, key, "score/add_multiple", client.Token, body);
                Record(stats, answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds, read: false);
                if (answer is { Status: HttpStatusCode.OK })
                {
                    lock (client.Acknowledged)
                        client.Acknowledged.Add(game);
                    break;
                }
                if (stop.IsCancellationRequested)
                {
                    // Given up unanswered: it may or may not have been stored, but never twice.
                    client.Unconfirmed++;
                    break;
                }
                await Task.Delay(50, CancellationToken.None);
            }
        }
    }

    private static void Record(Stats stats, (HttpStatusCode Status, string Body)? answer, double ms, bool read)
    {
        lock (stats)
        {
            if (answer is not { Status: HttpStatusCode.OK })
            {
                stats.Failures++;
                stats.FirstFailure ??= answer is { } a ? $"{(int)a.Status} {a.Body[..Math.Min(a.Body.Length, 200)]}" : "no answer";
            }
            else
                (read ? stats.ReadMs : stats.WriteMs).Add(ms);
        }
    }

    private static async Task<(HttpStatusCode Status, string Body)?> TrySendAsync(HttpClient http, Uri api, string key, string path, string? token, object body)
    {
        try
        {
            return await SendAsync(http, api, key, path, token, body);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, Uri api, string key, string path, string? token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(api, path));
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        request.Headers.Add("key", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key + timestamp))));
        if (token is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Every acknowledged game is stored once, and the League totals equal the stored games' points.</summary>
    private static async Task<bool> VerifyAsync(Client[] clients, Dictionary<string, string> environment, LoadOptions options)
    {
        var settings = new ServerSettings
        {
            DataFolder = environment["Zarvo__DataFolder"],
            PostgreSql = options.Postgres,
            SigningKey = "unused",
        };
        await using var database = GameServerHost.OpenDatabase(settings);
        var missing = 0;
        var miscounted = 0;
        foreach (var client in clients)
        {
            var stored = (await database.ReadAsync(c => c.QueryAsync<string>(
                "SELECT game_identifier FROM games WHERE user_id = @id", new { id = client.Id }))).ToHashSet();
            missing += client.Acknowledged.Count(g => !stored.Contains(g));
            var (points, played) = await database.ReadAsync(async c => (
                await c.ExecuteScalarAsync<long?>("SELECT SUM(points) FROM games WHERE user_id = @id", new { id = client.Id }) ?? 0,
                await c.ExecuteScalarAsync<long>("SELECT games_played FROM users WHERE id = @id", new { id = client.Id })));
            var monthTotal = await database.ReadAsync(c => c.ExecuteScalarAsync<long?>(
                "SELECT SUM(score) FROM period_totals WHERE kind = 3 AND game_type = 0 AND user_id = @id", new { id = client.Id })) ?? 0;
            if (monthTotal != points || played != stored.Count)
                miscounted++;
        }
        var acknowledged = clients.Sum(c => c.Acknowledged.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"check: {acknowledged} acknowledged results, {missing} missing, {miscounted} accounts with totals that differ from their stored games, {clients.Sum(c => c.Unconfirmed)} given up unanswered at the end"));
        return missing == 0 && miscounted == 0;
    }

    private static double Percentile(List<double> values, int percent)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
