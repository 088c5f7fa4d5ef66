using System.Globalization;
using Dapper;
using Zarvo.GameServer.Storage;

/// <summary>
/// Processor time spent by the PostgreSQL backends that serve this run's database, when the database
/// server runs on this machine: their process ids come from pg_stat_activity and their times from
/// /proc, sampled often enough that a backend which ends during the run is counted up to its last sample.
/// </summary>
internal sealed class DatabaseProcessorTime : IAsyncDisposable
{
    private static readonly TimeSpan SampleInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Clock ticks per second of the times in /proc/PID/stat (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    private readonly Database database;
    private readonly Dictionary<int, (long First, long Last)> backends = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task sampler;
    private bool first = true;

    private DatabaseProcessorTime(Database database)
    {
        this.database = database;
        sampler = Task.Run(SampleAsync);
    }

    /// <summary>Starts counting now; null when the database is not a PostgreSQL server on this machine.</summary>
    public static async Task<DatabaseProcessorTime?> StartAsync(Database database)
    {
        if (database.Dialect != Dialect.PostgreSql || !OperatingSystem.IsLinux())
            return null;
        var pids = await BackendsAsync(database);
        return pids.Any(p => Ticks(p) is not null) ? new DatabaseProcessorTime(database) : null;
    }

    /// <summary>Stops counting; the seconds the backends used since the start.</summary>
    public async Task<double> StopAsync()
    {
        await stop.CancelAsync();
        await sampler;
        await SampleOnceAsync();
        lock (backends)
            return backends.Values.Sum(b => b.Last - b.First) / TicksPerSecond;
    }

    private async Task SampleAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            await SampleOnceAsync();
            try
            {
                await Task.Delay(SampleInterval, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task SampleOnceAsync()
    {
        var pids = await BackendsAsync(database);
        lock (backends)
        {
            foreach (var pid in pids)
            {
                if (Ticks(pid) is not { } ticks)
                    continue;
                // Backends found at the first sample count from there; later ones from their start.
                backends[pid] = backends.TryGetValue(pid, out var known) ? (known.First, ticks) : (first ? ticks : 0, ticks);
            }
            first = false;
        }
    }

    private static async Task<List<int>> BackendsAsync(Database database) =>
        [.. await database.ReadAsync(c => c.QueryAsync<int>("SELECT pid FROM pg_stat_activity WHERE datname = current_database()"))];

    /// <summary>User and system time of the process so far, in clock ticks; null when it is gone or unreadable.</summary>
    private static long? Ticks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!stop.IsCancellationRequested)
            await stop.CancelAsync();
        await sampler;
        stop.Dispose();
    }
}
