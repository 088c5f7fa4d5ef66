/*
 * Puts the game server under load from simulated clients and checks what it stored. RunAsync
 * starts the server processes, opens their database in this process too, makes the Surges,
 * registers the clients and hands over to MeasureReadsAsync or MeasureAsync. Each client is one
 * task that sends a request, waits for its answer and records it in the shared Stats, under a lock
 * on that object. After MeasureAsync has stopped the servers, VerifyAsync compares the games the
 * clients saw acknowledged with the stored rows, and its verdict becomes the exit code; in read
 * mode the count of failed requests decides instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Zarvo.GameServer;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

internal static class LoadRun
{
    /// <summary>
    /// Attempts per game. With the 50 ms pause after each failed one, 200 attempts give at least 10
    /// seconds of trying, which lets a game outlast a short server outage.
    /// </summary>
    private const int MaxRetries = 200;

    /// <summary>How long the running Surge has run when the clients start: time for a year of 90-second games per client.</summary>
    private const long RunningSurgeAge = 365 * 86400L;

    /// <summary>The game polls whether an ended Surge is closed this often.</summary>
    private static readonly TimeSpan ClosedPollInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// One simulated player: the account it registered, the instance it talks to, and its own
    /// record of what the server confirmed. VerifyAsync holds that record against the database.
    /// </summary>
    private sealed class Client
    {
        public long Id;
        public string Token = "";
        public string Device = Guid.NewGuid().ToString();
        /// <summary>
        /// Fixed at registration, so all of a client's requests go to one instance and its times
        /// count towards that instance in Stats.ByServer.
        /// </summary>
        public Uri Api = null!;
        public bool PlaysSurge;
        /// <summary>
        /// Identifiers of games and entry marks answered with 200 OK. Add one only after such an
        /// answer, since VerifyAsync counts each one without a stored row as missing.
        /// </summary>
        public readonly List<string> Acknowledged = [];
        /// <summary>
        /// Games whose last attempt failed after the time was up. The server may have stored them
        /// or not, so they are printed but never counted as missing.
        /// </summary>
        public int Unconfirmed;
    }

    /// <summary>
    /// The groups in which latencies are kept and printed.
    /// </summary>
    private enum Kind
    {
        LeagueResult,
        SurgeResult,
        /// <summary>
        /// The lists of League players, the result list fetched once the ended Surge is closed, and
        /// all requests of read mode.
        /// </summary>
        List,
        /// <summary>
        /// The closed checks, and also the standing and leaderboard reads of the running Surge.
        /// </summary>
        Poll,
    }

    /// <summary>What a reading client asks for, each as often as the others.</summary>
    private static readonly string[] ReadPaths =
        ["score/get/day", "score/get/week", "score/get/month", "score/get/event_leaderboard", "score/get/minimal_event", "users/updateUser"];

    /// <summary>
    /// Figures shared by all client tasks. The lists and dictionaries are not thread-safe, so hold
    /// a lock on this object while tasks are running; the printing code reads without it because
    /// the tasks have ended by then.
    /// </summary>
    private sealed class Stats
    {
        /// <summary>
        /// Has a list for each kind from the start, so recording and printing can index it without
        /// checking. Only requests answered with 200 OK add a time.
        /// </summary>
        public readonly Dictionary<Kind, List<double>> Ms = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new List<double>());
        /// <summary>
        /// Filled in read mode only, beside the times that go into Ms under Kind.List.
        /// </summary>
        public readonly Dictionary<string, List<double>> ByPath = ReadPaths.ToDictionary(p => p, _ => new List<double>());
        public long Failures;
        public string? FirstFailure;

        /// <summary>Answered requests' times and the failed ones, per instance (by its API address).</summary>
        public readonly Dictionary<Uri, (List<double> Ms, long Failures)> ByServer = [];
    }

    /// <summary>The Surge the clients play, and the one with many entries that ends halfway and is closed meanwhile.</summary>
    private sealed record Surges(long Running, long Closing, DateTimeOffset ClosingEnds);

    /// <summary>
    /// Runs the whole load test and returns the process exit code. The order matters: the servers
    /// start before this process opens the database, the Surges exist before the clients register
    /// because registration enters them, and the measuring comes last.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // 32 random bytes are 44 base64 characters, the last one padding, so the key has 43. All
        // instances and the clients use this one key, which lets a client sign for any instance.
        var signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=');
        // Settings handed to the server processes as environment variables. .NET configuration
        // reads the double underscore as a section separator, so Zarvo__DataFolder becomes
        // Zarvo:DataFolder.
        var environment = new Dictionary<string, string>
        {
            ["Zarvo__SigningKey"] = signingKey,
            ["Zarvo__DataFolder"] = folder,
            ["Zarvo__GamesPerDay"] = "100000000",
            // Each client sends its League games back to back, faster than they could be played.
            ["Zarvo__LeaguePaceSlackSeconds"] = "1000000000",
            // Every client is on 127.0.0.1, with logins counted per address and its requests rated per address.
            ["Zarvo__RequestsPerAddressPerMinute"] = "100000000",
            ["Zarvo__LoginsPerAddress"] = "1000000",
            // Accounts are made in bulk before the run; the hash cost is not what this measures.
            ["Zarvo__PasswordIterations"] = "1000",
            // Every client registers from 127.0.0.1 at once.
            ["Zarvo__RegistrationsPerAddressPerMinute"] = "1000000",
            ["Zarvo__RegistrationsPerMinute"] = "1000000",
            ["Zarvo__EventTimes"] = "",
            ["Zarvo__PostgreSqlInstances"] = options.Instances.ToString(CultureInfo.InvariantCulture),
            ["Logging__LogLevel__Default"] = "Warning",
            ["Logging__LogLevel__Zarvo.GameServer.Events.EventService"] = "Information",
            ["Logging__Console__FormatterName"] = "simple",
            ["Logging__Console__FormatterOptions__SingleLine"] = "true",
            ["ASPNETCORE_ENVIRONMENT"] = "Production",
        };
        // Set only when a PostgreSQL connection was given; otherwise the run uses SQLite, as the
        // summary line prints.
        if (options.Postgres is not null)
            environment["Zarvo__PostgreSql"] = options.Postgres;

        // One connection per client for each server, so a client's request does not queue behind
        // another's inside this process and add that wait to the measured latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // The last instance runs its housekeeping every second, so it is the one that closes the events (unless a poll is first).
        var servers = Enumerable.Range(0, options.Instances).Select(i => new ServerProcess(
            options.Instances == 1 ? "server" : "server " + (i + 1), FreePort(),
            new Dictionary<string, string>(environment) { ["Zarvo__HousekeepingSeconds"] = i == options.Instances - 1 ? "1" : "5" },
            options.ServerCpus)).ToList();
        // From here on the finally block ends the server processes, also when registration,
        // seeding or measuring throws.
        try
        {
            await Task.WhenAll(servers.Select(s => s.StartAsync(http)));
            // These settings serve this process's own access to the database. They name the same
            // folder and connection as the servers' settings, so seeding and checking work on the
            // data the servers use.
            var settings = new ServerSettings { DataFolder = folder, PostgreSql = options.Postgres, SigningKey = "unused", PostgreSqlInstances = options.Instances + 1 };
            await using var database = GameServerHost.OpenDatabase(settings);
            // The id that seeding returns is the event read mode queries; it stays null when no
            // results are to be seeded.
            var seeded = options.SeedResults > 0
                ? await Seeding.SeedAsync(database, options.SeedResults, TimeZoneInfo.FindSystemTimeZoneById(settings.TimeZone))
                : (long?)null;
            var surges = options.SurgeShare > 0 ? await CreateSurgesAsync(database, options) : null;
            var clients = await RegisterAsync(http, servers, signingKey, options, surges);
            // Read mode needs an event that is running: the seeded one, or a new one that began a
            // minute ago and lasts 60 minutes, which leaves about 59 for the run.
            if (options.Reads)
                return await MeasureReadsAsync(http, servers, signingKey, options, clients, seeded ?? await InsertEventAsync(database, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, 60));
            return await MeasureAsync(http, servers, signingKey, options, clients, surges, database);
        }
        finally
        {
            // The servers go first, because they use the data folder that is deleted next.
            foreach (var server in servers)
                server.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the temp cleaner.
            }
        }
    }

    /// <summary>
    /// Registers the clients one after another and, when there are Surges, enters the Surge players
    /// in both. It calls SendAsync and not TrySendAsync, so a request that gets no answer ends the
    /// run here and not halfway through the measuring.
    /// </summary>
    private static async Task<Client[]> RegisterAsync(HttpClient http, List<ServerProcess> servers, string key, LoadOptions options, Surges? surges)
    {
        // Names differ per run, so repeated runs against one PostgreSQL database do not collide.
        var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        // A whole number, rounded down: 50 clients at a share of 25 percent give 12. Those are the
        // clients with the lowest indexes.
        var surgeClients = options.Clients * options.SurgeShare / 100;
        var clients = new Client[options.Clients];
        for (var i = 0; i < clients.Length; i++)
        {
            // Spreads the clients over the instances in turn: with two instances, even indexes go
            // to the first and odd ones to the second.
            var api = servers[i % servers.Count].Api;
            var answer = await SendAsync(http, api, key, "users/register", null, new
            {
                username = $"load {run} {i}",
                email = $"load{i}.{run}@load.invalid",
                passwordHash = "load-password",
                inviteToken = (string?)null,
                deviceLanguage = "English",
            });
            using var user = JsonDocument.Parse(answer.Body);
            clients[i] = new Client
            {
                Id = user.RootElement.GetProperty("id").GetInt64(),
                Token = user.RootElement.GetProperty("token").GetString()!,
                Api = api,
                PlaysSurge = i < surgeClients,
            };
            if (clients[i].PlaysSurge && surges is not null)
            {
                // Entered in both, so each also waits for the closing one to close, as the game does after an event.
                foreach (var ev in new[] { surges.Running, surges.Closing })
                {
                    var mark = Guid.NewGuid().ToString();
                    // Placing 3001 makes ResultBody write an entry mark, a single row without
                    // opponents, where a game has four rows.
                    var entered = await SendAsync(http, api, key, "score/add_multiple", clients[i].Token, ResultBody(clients[i], mark, 1, 3001, ev, 0));
                    if (entered.Status != HttpStatusCode.OK)
                        throw new InvalidOperationException("entry mark refused: " + entered.Body);
                    // The mark is a stored row like a game's, so it joins the acknowledged
                    // identifiers and VerifyAsync looks for it too.
                    clients[i].Acknowledged.Add(mark);
                }
            }
        }
        return clients;
    }

    /// <summary>
    /// Makes the running Surge and the one that is to end halfway through the run, the latter with
    /// <see cref="LoadOptions.CloseEntries"/> entries written straight into the database. Its end is
    /// set when the run starts (<see cref="EndHalfwayAsync"/>); until then it runs, so the clients can enter it.
    /// </summary>
    private static async Task<Surges> CreateSurgesAsync(Database database, LoadOptions options)
    {
        // One base time for both events and the seeded rows, in Unix seconds as the tables hold
        // them.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Started long ago, so the pace rule (an account's games take no longer than the event has run) admits
        // every game the clients send; the run measures the Surge's writes, not that refusal.
        var running = await InsertEventAsync(database, now - RunningSurgeAge, RunningSurgeAge / 60 + options.Seconds / 60 + 30);
        // Open for now, from a minute ago and for an hour, so the entry marks are accepted;
        // EndHalfwayAsync moves it later.
        var closing = await InsertEventAsync(database, now - 60, 60);
        var seeded = Stopwatch.StartNew();
        // Generates the rows inside the database, which avoids a request per entry. Row i gets
        // user 10000000 + i, a score of i * 7919 modulo 600 and a time up to 1699 seconds after
        // now; row 1 has score 7919 % 600 = 119. The scores thus repeat, so the closing has ties
        // to place.
        await database.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @count)
            INSERT INTO event_entries (event_id, user_id, device_identifier, score, reached_at)
            SELECT @closing, 10000000 + i, 'seeded', (i * 7919) % 600, @now + i % 1700 FROM n
            """, new { closing, count = (long)options.CloseEntries, now }, tx, commandTimeout: 600));
        // The entries above bypass the server, so the count tables derived from them are filled
        // here by the same grouping: per score and shard, and per score, time bucket and shard.
        // The shard count and bucket size come from Standings; other values here would put the
        // seeded counts in different groups from the server's.
        await database.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO event_score_counts (event_id, score, shard, entries)
            SELECT event_id, score, user_id % @shards, COUNT(*) FROM event_entries WHERE event_id = @closing GROUP BY event_id, score, user_id % @shards;
            INSERT INTO event_time_counts (event_id, score, bucket, shard, entries)
            SELECT event_id, score, reached_at / @bucket, user_id % @shards, COUNT(*) FROM event_entries WHERE event_id = @closing
            GROUP BY event_id, score, reached_at / @bucket, user_id % @shards
            """, new { closing, shards = (long)Standings.Shards(database.Dialect), bucket = (long)Standings.EventTimeBucketSeconds }, tx, commandTimeout: 600));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"surge: event {running} runs through the run; event {closing} has {options.CloseEntries} seeded entries and ends halfway ({seeded.Elapsed.TotalSeconds:0.0} s to seed)"));
        // The real end is not known yet. With the largest date in its place no client would start
        // asking whether the Surge is closed; EndHalfwayAsync returns a copy with the real one.
        return new Surges(running, closing, DateTimeOffset.MaxValue);
    }

    /// <summary>
    /// Moves the closing Surge so that it ends after half of the run. Call it directly before the
    /// measuring starts, because the half is counted from now.
    /// </summary>
    private static async Task<Surges> EndHalfwayAsync(Database database, Surges surges, TimeSpan duration)
    {
        var ends = DateTimeOffset.UtcNow + duration / 2;
        // The end is kept as start plus length, so a start 30 minutes before the wanted end with a
        // length of 30 gives that end. In a run of 60 seconds the event ends 30 seconds from now
        // and its start lies 1770 seconds back.
        await database.WriteAsync((c, tx) => c.ExecuteAsync(
            "UPDATE events SET start_time = @start, minutes = 30 WHERE id = @id",
            new { start = ends.ToUnixTimeSeconds() - 30 * 60, id = surges.Closing }, tx));
        // Cut to whole seconds like the stored start, so the clients go by the same end as the
        // database.
        return surges with { ClosingEnds = DateTimeOffset.FromUnixTimeSeconds(ends.ToUnixTimeSeconds()) };
    }

    /// <summary>
    /// Writes an event straight into the database and returns its new id. The start is in Unix
    /// seconds, the length in minutes.
    /// </summary>
    private static Task<long> InsertEventAsync(Database database, long start, long minutes) =>
        database.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(
            """
            INSERT INTO events (title, subtitle, event_type, start_time, minutes, prize_distribution, created_at)
            VALUES ('Load', 'Load run', @type, @start, @minutes, '500,300,200', @start)
            RETURNING id
            """, new { type = (long)WireValues.SurgeEventType, start, minutes }, tx));

    /// <summary>
    /// Read mode: each client first plays one League game and one game of the Surge (low placings,
    /// so most players rank above it), then reads lists, the leaderboard and its own positions.
    /// </summary>
    private static async Task<int> MeasureReadsAsync(HttpClient http, List<ServerProcess> servers, string key, LoadOptions options, Client[] clients, long surge)
    {
        // Runs before the clock starts, one client at a time, so these writes are not in the
        // figures. The entry mark comes before the Surge game, and a refusal ends the run, since
        // the reads would then find no standing for that client.
        foreach (var client in clients)
        {
            foreach (var (game, placing, eventId) in new[] { (Guid.NewGuid().ToString(), 2, (long?)null), (Guid.NewGuid().ToString(), 3001, surge), (Guid.NewGuid().ToString(), 2, surge) })
            {
                var answer = await SendAsync(http, client.Api, key, "score/add_multiple", client.Token, ResultBody(client, game, 1, placing, eventId, 0));
                if (answer.Status != HttpStatusCode.OK)
                    throw new InvalidOperationException("result refused: " + answer.Body);
            }
        }
        var stats = new Stats();
        var watch = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
        // One task per client, each with a single request in flight, so the load follows from the
        // number of clients and how fast the server answers.
        await Task.WhenAll(clients.Select(async (client, index) =>
        {
            // Seeded with the client's index, so each client draws the same series of requests in
            // every run; only how far it gets differs.
            var random = new Random(index);
            while (!stop.IsCancellationRequested)
            {
                var path = ReadPaths[random.Next(ReadPaths.Length)];
                // The two event paths take an event id, the others a game type of 1 or 2. For
                // users/updateUser the body is built but not sent, since that request is a GET.
                object body = path.Contains("event", StringComparison.Ordinal) ? new { eventId = surge } : new { gameType = 1 + random.Next(2) };
                var started = Stopwatch.GetTimestamp();
                var answer = path == "users/updateUser"
                    ? await TryGetAsync(http, client.Api, key, path, client.Token)
                    : await TrySendAsync(http, client.Api, key, path, client.Token, body);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Record(stats, client.Api, answer, ms, Kind.List);
                // Record has already counted a failure; only answered reads enter the figures per
                // path.
                if (answer is { Status: HttpStatusCode.OK })
                {
                    lock (stats)
                        stats.ByPath[path].Add(ms);
                }
            }
        }));
        // Taken after the last task has ended. The stop is checked between requests, so the
        // elapsed time includes those still in flight at the deadline, just as the counts do.
        var elapsed = watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"database {(options.Postgres is null ? "SQLite" : "PostgreSQL")}, {options.Clients} reading clients, {elapsed:0.0} s" +
            $"{(options.ServerCpus is null ? "" : ", server on processors " + options.ServerCpus)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reads: {stats.Ms[Kind.List].Count / elapsed:0} per second ({stats.Failures} failed or unanswered)"));
        if (stats.FirstFailure is not null)
            Console.WriteLine("first failure: " + stats.FirstFailure);
        foreach (var (path, ms) in stats.ByPath)
        {
            if (ms.Count > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: p50 {Percentile(ms, 50):0.00} ms, p99 {Percentile(ms, 99):0.00} ms"));
        }
        PrintServerLines(servers);
        return stats.Failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The GET counterpart of TrySendAsync: the same signed header and the same null when no answer
    /// came, but without a body and always with a token.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)?> TryGetAsync(HttpClient http, Uri api, string key, string path, string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(api, path));
            request.Headers.Add("key", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
                key + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)))));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs the mixed load, prints its figures and checks the stored data. The exit code follows
    /// that check alone: failed requests are printed but do not fail the run, so a run with a crash
    /// passes if the acknowledged games are there and the totals agree.
    /// </summary>
    private static async Task<int> MeasureAsync(HttpClient http, List<ServerProcess> servers, string key, LoadOptions options,
        Client[] clients, Surges? surges, Database database)
    {
        var duration = TimeSpan.FromSeconds(options.Seconds);
        // Before the clock and the workers start, so the workers get the real end time of the
        // closing Surge.
        if (surges is not null)
            surges = await EndHalfwayAsync(database, surges, duration);
        var stats = new Stats();
        // Taken here and subtracted afterwards, so the processor time of start-up, seeding and
        // registration is left out.
        var cpuBefore = servers.Select(s => s.ProcessorTime).ToList();
        await using var databaseTime = await DatabaseProcessorTime.StartAsync(database);
        var watch = Stopwatch.StartNew();
        // Cancels by itself when the duration is over. The workers finish the request they are in
        // and then return.
        using var stop = new CancellationTokenSource(duration);
        var crashTask = options.Crash ? CrashHalfwayAsync(servers, http, duration) : Task.CompletedTask;
        var workers = clients.Select((client, index) => client.PlaysSurge && surges is not null
            ? SurgeAsync(http, key, client, index, options.ReadShare, surges, stats, stop.Token)
            : LeagueAsync(http, key, client, index, options.ReadShare, stats, stop.Token)).ToArray();
        await Task.WhenAll(workers);
        await crashTask;
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = servers.Select((s, i) => (s.ProcessorTime - cpuBefore[i]).TotalSeconds).Sum();
        // Null when the database's backends cannot be timed on this machine; the line that
        // includes database time is then left out.
        var databaseCpu = databaseTime is null ? (double?)null : await databaseTime.StopAsync();

        // Games answered with 200 OK. Failed attempts are in neither this sum nor the request
        // rate, and a game sent several times counts once, for the attempt that was answered.
        var results = stats.Ms[Kind.LeagueResult].Count + stats.Ms[Kind.SurgeResult].Count;
        var requests = stats.Ms.Values.Sum(l => l.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"database {(options.Postgres is null ? "SQLite" : "PostgreSQL")}, {servers.Count} instance{(servers.Count > 1 ? "s" : "")}, " +
            $"{options.Clients} clients ({clients.Count(c => c.PlaysSurge)} in the Surge), {elapsed:0.0} s" +
            $"{(options.ServerCpus is null ? "" : ", server on processors " + options.ServerCpus)}{(options.Crash ? ", killed and restarted halfway" : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"requests: {requests / elapsed:0} per second ({stats.Ms[Kind.LeagueResult].Count} League results, {stats.Ms[Kind.SurgeResult].Count} Surge results, " +
            $"{stats.Ms[Kind.List].Count} list reads, {stats.Ms[Kind.Poll].Count} polls, {stats.Failures} failed or unanswered)"));
        // With no measured processor time the rate prints as 0, which avoids a division by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"results: {results / elapsed:0} per second; {(cpu > 0 ? results / cpu : 0):0} per second of server processor time ({cpu:0.0} s used)"));
        if (databaseCpu is { } used)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"results: {results / (cpu + used):0} per second of server and database processor time ({used:0.0} s used by the database's backends)"));
        }
        if (stats.FirstFailure is not null)
            Console.WriteLine("first failure: " + stats.FirstFailure);
        foreach (var (kind, label) in new[] { (Kind.LeagueResult, "League result"), (Kind.SurgeResult, "Surge result"), (Kind.List, "list"), (Kind.Poll, "poll") })
        {
            var ms = stats.Ms[kind];
            // Percentile and Max need at least one value, and a kind stays empty when the options
            // leave it out.
            if (ms.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label} latency: p50 {Percentile(ms, 50):0.0} ms, p99 {Percentile(ms, 99):0.0} ms, max {ms.Max():0.0} ms"));
            }
        }
        PrintPerInstance(servers, stats, elapsed);
        PrintServerLines(servers);
        // Before the check, so no server changes rows while VerifyAsync reads them through this
        // process's own connection.
        foreach (var server in servers)
            server.Kill();
        return await VerifyAsync(clients, database, surges) ? 0 : 1;
    }

    /// <summary>Each instance's share: requests answered per second, their latencies, and the failed or unanswered ones.</summary>
    private static void PrintPerInstance(List<ServerProcess> servers, Stats stats, double elapsed)
    {
        foreach (var server in servers)
        {
            // An instance that answered nothing with 200 OK has no latencies to rank and gets no
            // line.
            if (!stats.ByServer.TryGetValue(server.Api, out var figures) || figures.Ms.Count == 0)
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{server.Name}: {figures.Ms.Count / elapsed:0} requests per second, p50 {Percentile(figures.Ms, 50):0.0} ms, " +
                $"p99 {Percentile(figures.Ms, 99):0.0} ms, {figures.Failures} failed or unanswered"));
        }
    }

    /// <summary>The servers' lines about closing events.</summary>
    private static void PrintServerLines(List<ServerProcess> servers)
    {
        foreach (var server in servers)
        {
            foreach (var line in server.ServerLines)
                Console.WriteLine($"{server.Name}: {line}");
        }
    }

    /// <summary>
    /// Stops all instances at half time and starts them again. The clients keep going: their
    /// requests fail meanwhile, and SendGameAsync repeats the same game until a restarted server
    /// accepts it.
    /// </summary>
    private static async Task CrashHalfwayAsync(List<ServerProcess> servers, HttpClient http, TimeSpan duration)
    {
        await Task.Delay(duration / 2, CancellationToken.None);
        foreach (var server in servers)
            server.Kill();
        Console.WriteLine("servers killed");
        await Task.WhenAll(servers.Select(s => s.StartAsync(http)));
        Console.WriteLine("servers restarted");
    }

    /// <summary>
    /// Builds the body of a result request. A placing from 0 to 3 gives four rows, the client's and
    /// three opponents', with the four different point types of the game type. Game type 1 with
    /// placing 2 gives the client 1 + 2 = 3 and the opponents 4, 1 and 2; game type 2 starts at 11
    /// instead of 1. Placing 3001 gives one row with that point type and game time 0, the entry
    /// mark.
    /// </summary>
    private static object ResultBody(Client client, string game, int gameType, int placing, long? eventId, int robotSeed)
    {
        var offset = gameType == 1 ? 1 : 11;
        var random = new Random(robotSeed);
        var mine = placing == 3001 ? new[] { 3001 } : [offset + placing];
        var scores = mine.Select(p => new { userId = client.Id, gameType, pointType = p, gameTime = p == 3001 ? 0 : 90, apiVersion = 10 }).ToList();
        if (placing != 3001)
        {
            // Adding the seat to the placing modulo 4 walks through the three placings the client
            // does not have. The opponents' user ids are drawn from 1 to 30.
            for (var seat = 1; seat < 4; seat++)
                scores.Add(new { userId = (long)(1 + random.Next(30)), gameType, pointType = offset + (placing + seat) % 4, gameTime = 90, apiVersion = 10 });
        }
        var body = new Dictionary<string, object> { ["scores"] = scores, ["deviceIdentifier"] = client.Device, ["gameIdentifier"] = game };
        // Left out altogether for a League game, not sent as null.
        if (eventId is not null)
            body["eventId"] = eventId.Value;
        return body;
    }

    /// <summary>
    /// Sends a new game's results, retrying with the same game identifier until it is acknowledged
    /// (as the game does) or the time is up.
    /// </summary>
    private static async Task SendGameAsync(HttpClient http, string key, Client client, Random random, long? eventId, Kind kind,
        Stats stats, CancellationToken stop)
    {
        // Made once, outside the loop, so each attempt carries the same identifier and rows. A
        // fresh identifier per attempt would turn one game into several whenever the server stored
        // it but the answer was lost.
        var game = Guid.NewGuid().ToString();
        // Surge games are always of game type 1, League games of type 1 or 2 at random. The
        // placing is 0 to 3.
        var body = ResultBody(client, game, eventId is null ? 1 + random.Next(2) : 1, random.Next(4), eventId, random.Next());
        for (var attempt = 0; attempt < MaxRetries; attempt++)
        {
            var started = Stopwatch.GetTimestamp();
            var answer = await TrySendAsync(http, client.Api, key, "score/add_multiple", client.Token, body);
            Record(stats, client.Api, answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds, kind);
            if (answer is { Status: HttpStatusCode.OK })
            {
                lock (client.Acknowledged)
                    client.Acknowledged.Add(game);
                return;
            }
            // Looked at only after a failed attempt, so a game begun before the deadline gets at
            // least one full try, and an answer that arrives late still counts as acknowledged.
            if (stop.IsCancellationRequested)
            {
                // Given up unanswered: it may or may not have been stored, but never twice.
                client.Unconfirmed++;
                return;
            }
            // Not tied to the stop token, so the end of the run does not throw here; the game gets
            // one more attempt and is then given up above.
            await Task.Delay(50, CancellationToken.None);
        }
    }

    /// <summary>
    /// Sends one read and records its time or its failure. A failed read is not repeated, unlike a
    /// game, because nothing is lost with it.
    /// </summary>
    private static async Task ReadAsync(HttpClient http, string key, Client client, string path, object body, Kind kind, Stats stats)
    {
        var started = Stopwatch.GetTimestamp();
        var answer = await TrySendAsync(http, client.Api, key, path, client.Token, body);
        Record(stats, client.Api, answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds, kind);
    }

    /// <summary>A League player: a new game's results, or one of the day, week and month lists.</summary>
    private static async Task LeagueAsync(HttpClient http, string key, Client client, int index, int readShare, Stats stats, CancellationToken stop)
    {
        var random = new Random(index);
        var lists = new[] { "score/get/day", "score/get/week", "score/get/month" };
        while (!stop.IsCancellationRequested)
        {
            // The share is a percentage of a draw from 0 to 99: 0 never reads, 20 reads in about
            // one turn of five, 100 never sends a game.
            if (random.Next(100) < readShare)
                await ReadAsync(http, key, client, lists[random.Next(3)], new { gameType = 1 + random.Next(2) }, Kind.List, stats);
            else
                await SendGameAsync(http, key, client, random, null, Kind.LeagueResult, stats, stop);
        }
    }

    /// <summary>
    /// A Surge player: games in the running Surge, its standing and leaders now and then, and once
    /// the other Surge has ended, its closed check every two seconds until it answers yes.
    /// </summary>
    private static async Task SurgeAsync(HttpClient http, string key, Client client, int index, int readShare, Surges surges, Stats stats,
        CancellationToken stop)
    {
        var random = new Random(index);
        var closedSeen = false;
        // Zero counts as long ago, so the first closed check goes out once the Surge has ended and
        // does not wait for the interval.
        var lastPoll = 0L;
        while (!stop.IsCancellationRequested)
        {
            // The check takes priority when it is due. Between two checks the client goes on
            // playing and reading, so the server has to close the Surge under load.
            if (!closedSeen && DateTimeOffset.UtcNow >= surges.ClosingEnds && Stopwatch.GetElapsedTime(lastPoll) >= ClosedPollInterval)
            {
                lastPoll = Stopwatch.GetTimestamp();
                var started = Stopwatch.GetTimestamp();
                var answer = await TrySendAsync(http, client.Api, key, "score/get/event_closed", client.Token, new { eventId = surges.Closing });
                Record(stats, client.Api, answer, Stopwatch.GetElapsedTime(started).TotalMilliseconds, Kind.Poll);
                // Compares raw text, so it relies on the server writing this property without
                // spaces. Any other answer leaves closedSeen false, and the check is repeated
                // after the interval.
                if (answer is { Status: HttpStatusCode.OK } && answer.Value.Body.Contains("\"eventIsClosed\":true", StringComparison.Ordinal))
                {
                    closedSeen = true;
                    // Fetched once per client, after its own check has said yes.
                    await ReadAsync(http, key, client, "score/get/latest_event", new { gameType = 1 }, Kind.List, stats);
                }
            }
            else if (random.Next(100) < readShare)
            {
                var path = random.Next(2) == 0 ? "score/get/minimal_event" : "score/get/event_leaderboard";
                await ReadAsync(http, key, client, path, new { eventId = surges.Running }, Kind.Poll, stats);
            }
            else
            {
                await SendGameAsync(http, key, client, random, surges.Running, Kind.SurgeResult, stats, stop);
            }
        }
    }

    /// <summary>
    /// Books one request under its kind and its instance. Only 200 OK is a success; another status
    /// or no answer adds a failure and no time, so the latencies describe answered requests alone.
    /// </summary>
    private static void Record(Stats stats, Uri server, (HttpStatusCode Status, string Body)? answer, double ms, Kind kind)
    {
        lock (stats)
        {
            // The tuple is a copy but its list is shared. The failure count must therefore be
            // written back to the dictionary, while a time can be added through the copy; storing
            // the tuple first also registers a new instance's list.
            var byServer = stats.ByServer.TryGetValue(server, out var known) ? known : ([], 0);
            stats.ByServer[server] = answer is { Status: HttpStatusCode.OK } ? byServer : (byServer.Ms, byServer.Failures + 1);
            if (answer is { Status: HttpStatusCode.OK })
                byServer.Ms.Add(ms);
            if (answer is not { Status: HttpStatusCode.OK })
            {
                stats.Failures++;
                // Keeps only the first failure, as status and at most 200 characters of its body.
                stats.FirstFailure ??= answer is { } a ? $"{(int)a.Status} {a.Body[..Math.Min(a.Body.Length, 200)]}" : "no answer";
            }
            else
            {
                stats.Ms[kind].Add(ms);
            }
        }
    }

    /// <summary>
    /// SendAsync for the measured part of the run, where a server may be down: a connection error
    /// or a timeout, which HttpClient reports as TaskCanceledException, becomes null so the
    /// client's loop goes on. Other exceptions pass through and end the run.
    /// </summary>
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

    /// <summary>
    /// Posts a JSON body and returns status and text whatever the status is; callers decide what a
    /// refusal means. Without a token, as for registration, no Authorization header is sent.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpClient http, Uri api, string key, string path, string? token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(api, path));
        // Taken anew for each request, so a retry is signed with the current second. The header
        // holds the lowercase hex SHA-256 of the key followed by these Unix seconds.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        request.Headers.Add("key", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key + timestamp))));
        if (token is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Every acknowledged game is stored once; the League totals and the Surge standing equal the
    /// stored games' points; the Surge that ended was closed with a place for every entry.
    /// </summary>
    private static async Task<bool> VerifyAsync(Client[] clients, Database database, Surges? surges)
    {
        var missing = 0;
        var miscounted = 0;
        foreach (var client in clients)
        {
            // A set, because each acknowledged identifier is looked up in it.
            var stored = (await database.ReadAsync(c => c.QueryAsync<string>(
                "SELECT game_identifier FROM games WHERE user_id = @id", new { id = client.Id }))).ToHashSet();
            missing += client.Acknowledged.Count(g => !stored.Contains(g));
            // Four figures per account: its League points, whether games_played equals its stored
            // games without entry marks, its points in the running Surge, and its standing there.
            // A SUM over no rows is null and becomes 0, so an account without such games compares
            // as 0 with 0.
            var (league, played, surge, standing) = await database.ReadAsync(async c => (
                await c.ExecuteScalarAsync<long?>("SELECT SUM(points) FROM games WHERE user_id = @id AND event_id IS NULL", new { id = client.Id }) ?? 0,
                await c.ExecuteScalarAsync<long>("SELECT games_played FROM users WHERE id = @id", new { id = client.Id })
                    == await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM games WHERE user_id = @id AND is_entry_mark = 0", new { id = client.Id }),
                await c.ExecuteScalarAsync<long?>("SELECT SUM(points) FROM games WHERE user_id = @id AND event_id = @ev",
                    new { id = client.Id, ev = surges?.Running ?? 0 }) ?? 0,
                await c.ExecuteScalarAsync<long?>("SELECT score FROM event_entries WHERE user_id = @id AND event_id = @ev",
                    new { id = client.Id, ev = surges?.Running ?? 0 }) ?? 0));
            // Summed over all matching period rows, so a run that crosses into a new period still
            // adds up to the League points.
            var monthTotal = await database.ReadAsync(c => c.ExecuteScalarAsync<long?>(
                "SELECT SUM(score) FROM period_totals WHERE kind = 3 AND game_type = 0 AND user_id = @id", new { id = client.Id })) ?? 0;
            // Counts accounts, not differences: one with two wrong totals adds one.
            if (monthTotal != league || !played || surge != standing)
                miscounted++;
        }
        var acknowledged = clients.Sum(c => c.Acknowledged.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"check: {acknowledged} acknowledged results, {missing} missing, {miscounted} accounts with totals that differ from their stored games, {clients.Sum(c => c.Unconfirmed)} given up unanswered at the end"));
        var ok = missing == 0 && miscounted == 0;
        if (surges is not null)
        {
            // The Surge ended at half time, so the servers had the second half of the run to close
            // it.
            var (closed, entries, places, distinct) = await database.ReadAsync(async c => (
                await c.ExecuteScalarAsync<long?>("SELECT closed_at FROM events WHERE id = @id", new { id = surges.Closing }),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM event_entries WHERE event_id = @id", new { id = surges.Closing }),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @id", new { id = surges.Closing }),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(DISTINCT position) FROM event_results WHERE event_id = @id", new { id = surges.Closing })));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"check: the ended Surge is {(closed is null ? "NOT closed" : "closed")}, {places} places for {entries} entries ({distinct} distinct)"));
            // Comparing distinct positions as well rules out shared places: three entries placed
            // 1, 2 and 2 have three results but only two distinct positions, and the check fails.
            ok &= closed is not null && places == entries && distinct == entries;
        }
        return ok;
    }

    /// <summary>
    /// The nearest-rank percentile, always one of the measured values. For five values p50 is rank
    /// ceil(2.5) = 3, index 2; for ten values p99 is rank ceil(9.9) = 10, the largest. The list
    /// must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, int percent)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener closes on return,
    /// which frees the port for the server process to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
