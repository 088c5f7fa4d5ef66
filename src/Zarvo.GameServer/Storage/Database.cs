using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zarvo.GameServer.Storage;

public enum Dialect
{
    Sqlite,
    PostgreSql,
}

/// <summary>Thrown for every use of a database that was found gone or replaced: nothing it answers can be trusted.</summary>
public sealed class DatabaseUnavailableException(string problem) : Exception(problem);

/// <summary>
/// Opens connections and runs work in transactions. On SQLite, which has a single writer anyway,
/// all writes of this process go to one writer loop that runs queued units of work back to back
/// in one transaction, each inside its own savepoint, and commits them together (group commit):
/// a unit that throws is rolled back alone; a unit's caller hears of success only after the
/// commit, and only while the database file is still the one the server opened. On PostgreSQL
/// each unit gets a pooled connection and its own transaction.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxBatch = 128;

    /// <summary>PostgreSQL connections left over for operators, psql and upgrades besides the instances' pools.</summary>
    public const int ReservedConnections = 5;

    /// <summary>How often the writer makes sure the file at the database's path is still the file it writes.</summary>
    private static readonly TimeSpan IdentityCheckInterval = TimeSpan.FromSeconds(1);

    private const int SqliteError = 1;
    private const int SqliteNotADatabase = 26;

    /// <summary>How many SQLite read connections are kept open between reads.</summary>
    private const int KeptReaders = 32;

    private readonly string connectionString;
    private readonly ConcurrentBag<KeptConnection> readers = [];
    private readonly ConditionalWeakTable<DbTransaction, List<Action>> afterWrites = new();
    private volatile bool disposing;
    private readonly string? sqlitePath;
    private readonly NpgsqlDataSource? postgres;
    private readonly Channel<WriteJob>? writes;
    private readonly Task? writer;
    private readonly Task? checkpointer;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>How often the WAL is copied into the database file, away from the writer's commits.</summary>
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>The writer's commits since the last checkpoint; the writer's connection is set once it is open.</summary>
    private long commits;
    private volatile SqliteConnection? writerConnection;
    private volatile string? failure;
    private string? identity;
    private long identityCheckedAt;

    /// <summary>The SQLite file, or "PostgreSQL": for the operator's log lines, never for an answer.</summary>
    public string Location => sqlitePath ?? "PostgreSQL";

    private Database(Dialect dialect, string connectionString, string? sqlitePath = null)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        this.sqlitePath = sqlitePath;
        if (dialect == Dialect.PostgreSql)
        {
            postgres = NpgsqlDataSource.Create(connectionString);
        }
        else
        {
            writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
            writer = Task.Run(WriteLoopAsync);
            checkpointer = Task.Run(CheckpointLoopAsync);
        }
    }

    public Dialect Dialect { get; }


    /// <summary>The most PostgreSQL connections this instance opens at once; 0 on SQLite.</summary>
    public int PoolSize { get; private init; }

    /// <summary>Where the file check opens the database instead of its path, so tests can make that open fail; null in use.</summary>
    internal string? IdentityCheckPath { get; set; }

    /// <summary>Why the database can no longer be used, or null while it can.</summary>
    public string? Failure => failure;

    /// <summary>Hears once when the database is found unusable (the server logs it).</summary>
    public Action<string>? FailureReported { get; set; }

    public static Database ForSqlite(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(Dialect.Sqlite, builder.ToString(), Path.GetFullPath(path));
    }

    /// <summary>
    /// PostgreSQL with a pool of this instance's share of the server's connection limit:
    /// (max_connections - the superuser's reserved ones - <see cref="ReservedConnections"/>) / instances,
    /// or the connection string's own Maximum Pool Size when that is smaller.
    /// </summary>
    public static Database ForPostgreSql(string connectionString, int instances = 1)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var usable = UsableConnections(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        var share = usable / Math.Max(1, instances);
        if (share < 2)
        {
            throw new InvalidOperationException(
                $"The game server cannot start: PostgreSQL allows {usable} connections for the game servers, " +
                $"too few for {instances} instances of at least 2 each (raise max_connections or lower Zarvo:PostgreSqlInstances).");
        }
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, share);
        // The statements are few and run again and again: prepared once per connection, the database parses
        // and plans each only once. The server leaves no session state behind on a connection (no settings,
        // no temporary tables, session locks let go), so a returned one needs no reset.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 128;
        builder.NoResetOnClose = true;
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, builder.MaxPoolSize);
        return new Database(Dialect.PostgreSql, builder.ConnectionString) { PoolSize = builder.MaxPoolSize };
    }

    /// <summary>Connections the database server accepts from ordinary roles, less the ones kept for operators.</summary>
    private static int UsableConnections(string connectionString)
    {
        try
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            var settings = connection.Query<(string Name, string Setting)>(
                "SELECT name, setting FROM pg_settings WHERE name IN ('max_connections', 'superuser_reserved_connections', 'reserved_connections')")
                .ToDictionary(s => s.Name, s => int.Parse(s.Setting, System.Globalization.CultureInfo.InvariantCulture));
            return settings["max_connections"] - settings.GetValueOrDefault("superuser_reserved_connections")
                   - settings.GetValueOrDefault("reserved_connections") - ReservedConnections;
        }
        catch (Exception exception) when (exception is NpgsqlException or InvalidOperationException)
        {
            throw new InvalidOperationException("The game server cannot start: PostgreSQL does not answer (" + exception.Message + ").", exception);
        }
    }

    /// <summary>Runs read-only work on a connection of its own.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        ThrowIfFailed();
        if (Dialect == Dialect.Sqlite)
        {
            if (!readers.TryTake(out var connection))
            {
                connection = new KeptConnection(connectionString);
                await connection.OpenAsync();
            }
            T value;
            try
            {
                value = await work(connection);
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
            // Kept open with its compiled statements for the next read, up to a bound.
            if (readers.Count < KeptReaders && !disposing)
                readers.Add(connection);
            else
                await connection.DisposeAsync();
            return value;
        }
        await using var pg = await postgres!.OpenConnectionAsync();
        return await work(pg);
    }

    /// <summary>
    /// Runs work in a transaction: its changes are committed when it returns and undone when it throws.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) => WriteAsync(work, _ => true);

    /// <summary>
    /// Runs work in a transaction whose changes are committed only when <paramref name="keep"/> holds
    /// for what it returns (a refusal keeps nothing); they are undone otherwise, or when it throws.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, Func<T, bool> keep)
    {
        ThrowIfFailed();
        if (Dialect == Dialect.Sqlite)
        {
            var job = new WriteJob<T>(work, keep);
            if (!writes!.Writer.TryWrite(job))
                throw new ObjectDisposedException(nameof(Database));
            return await job.Task;
        }

        await using var connection = await postgres!.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        try
        {
            var value = await work(connection, tx);
            if (keep(value))
                await tx.CommitAsync();
            else
                await tx.RollbackAsync();
            return value;
        }
        finally
        {
            RunAfterWrite(tx);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the transaction's write has ended, committed or not (on SQLite,
    /// once the group it was committed with has): for work that must follow what a commit makes visible.
    /// </summary>
    public void AfterWrite(DbTransaction transaction, Action action)
    {
        var actions = afterWrites.GetOrCreateValue(transaction);
        lock (actions)
            actions.Add(action);
    }

    private void RunAfterWrite(DbTransaction transaction)
    {
        if (!afterWrites.TryGetValue(transaction, out var actions))
            return;
        afterWrites.Remove(transaction);
        lock (actions)
        {
            foreach (var action in actions)
                action();
        }
    }

    /// <summary>
    /// Runs work that only one instance of the service may do at a time: on PostgreSQL under a session lock
    /// (an advisory lock of this key and the schema, let go when the work ends or its connection breaks), which
    /// an instance that finds it taken leaves to its holder (false); SQLite has this process alone.
    /// </summary>
    public async Task<bool> RunAloneAsync(int lockKey, Func<Task> work)
    {
        ThrowIfFailed();
        if (Dialect == Dialect.Sqlite)
        {
            await work();
            return true;
        }
        await using var connection = await postgres!.OpenConnectionAsync();
        if (!await connection.ExecuteScalarAsync<bool>("SELECT pg_try_advisory_lock(@lockKey, hashtext(current_schema()))", new { lockKey }))
            return false;
        try
        {
            await work();
            return true;
        }
        finally
        {
            await connection.ExecuteAsync("SELECT pg_advisory_unlock(@lockKey, hashtext(current_schema()))", new { lockKey });
        }
    }

    /// <summary>True when the exception reports a broken unique constraint (two writers raced for one name).</summary>
    public static bool IsUniqueViolation(Exception exception) => exception switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException postgres => postgres.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        WriteAsync<bool>(async (c, t) =>
        {
            await work(c, t);
            return true;
        });

    private void ThrowIfFailed()
    {
        if (failure is { } problem)
            throw new DatabaseUnavailableException(problem);
    }

    /// <summary>Marks the database unusable from now on; the first problem found is the one kept and reported.</summary>
    private void Fail(string problem)
    {
        if (Interlocked.CompareExchange(ref failure, problem, null) is null)
            FailureReported?.Invoke(problem);
    }

    private async Task WriteLoopAsync()
    {
        Writer? connection = null;
        var batch = new List<WriteJob>(MaxBatch);
        var done = new List<WriteJob>(MaxBatch);
        while (await writes!.Reader.WaitToReadAsync())
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxBatch && writes.Reader.TryRead(out var job))
                batch.Add(job);
            try
            {
                ThrowIfFailed();
                connection ??= await OpenSqliteWriterAsync();
                await using var transaction = connection.Connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
                using var afterWrite = new AfterWriteScope(this, transaction);
                foreach (var job in batch)
                {
                    connection.Run(Writer.Save, transaction);
                    try
                    {
                        if (await job.RunAsync(connection.Connection, transaction))
                        {
                            connection.Run(Writer.Release, transaction);
                            done.Add(job);
                        }
                        else
                        {
                            // Work that keeps nothing has its answer at once, whatever the commit meets.
                            connection.Run(Writer.Undo, transaction);
                            connection.Run(Writer.Release, transaction);
                            job.Succeed();
                        }
                    }
                    catch (Exception exception) when (exception is not SqliteException { SqliteErrorCode: 10 or 11 or 13 })
                    {
                        // I/O, corruption and full-disk errors end the batch below; anything else undoes this unit only.
                        connection.Run(Writer.Undo, transaction);
                        connection.Run(Writer.Release, transaction);
                        job.Fail(exception);
                    }
                }
                await transaction.CommitAsync();
                Interlocked.Increment(ref commits);
                RunAfterWrite(transaction);
                // A commit into a file that is no longer at its path is lost at the next start: not a success.
                if (await FileProblemAsync() is { } problem)
                    Fail(problem);
                ThrowIfFailed();
                foreach (var job in done)
                    job.Succeed();
            }
            catch (Exception exception)
            {
                foreach (var job in batch)
                    job.Fail(exception);
                if (connection is not null)
                    await connection.DisposeAsync();
                connection = null;
            }
        }
        if (connection is not null)
            await connection.DisposeAsync();
    }

    /// <summary>
    /// The writer's connection with its savepoint statements, prepared once and run for every unit
    /// of work (SqliteTransaction's own savepoint calls prepare a new statement each time).
    /// </summary>
    private sealed class Writer(SqliteConnection connection) : IAsyncDisposable
    {
        public const int Save = 0;
        public const int Release = 1;
        public const int Undo = 2;

        private readonly SqliteCommand[] savepoints =
            [.. new[] { "SAVEPOINT unit", "RELEASE unit", "ROLLBACK TO unit" }.Select(text => new SqliteCommand(text, connection))];

        public SqliteConnection Connection { get; } = connection;

        public void Run(int savepoint, SqliteTransaction transaction)
        {
            var command = savepoints[savepoint];
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var command in savepoints)
                await command.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    /// <summary>
    /// Records which file this is (a random value in server_health), so the writer can tell the file
    /// it writes from another one put at its path. Called once the schema is in place.
    /// </summary>
    public async Task RememberIdentityAsync()
    {
        if (Dialect == Dialect.Sqlite)
            identity = await ReadAsync(c => c.ExecuteScalarAsync<string>("SELECT identity FROM server_health WHERE id = 1"));
    }

    /// <summary>
    /// Null while the file at the database's path is the one the writer writes. A deleted file is
    /// seen at once (one stat); a replaced one by reading its identity through a fresh connection,
    /// at most once a second.
    /// </summary>
    private async Task<string?> FileProblemAsync(bool readIdentity = false)
    {
        if (!File.Exists(sqlitePath))
            return "the database file was deleted while the server ran";
        if (identity is null || (!readIdentity && Stopwatch.GetElapsedTime(identityCheckedAt) < IdentityCheckInterval))
            return null;
        identityCheckedAt = Stopwatch.GetTimestamp();
        var check = new SqliteConnectionStringBuilder { DataSource = IdentityCheckPath ?? sqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            await using var connection = new SqliteConnection(check.ToString());
            await connection.OpenAsync();
            var found = await connection.ExecuteScalarAsync<string?>("SELECT identity FROM server_health WHERE id = 1");
            return found == identity ? null : "the database file was replaced by another file while the server ran";
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is SqliteError or SqliteNotADatabase)
        {
            // The file opened but holds no server_health table, or is no database at all: another file.
            return "the database file was replaced by another file while the server ran";
        }
        catch (SqliteException)
        {
            // The check could not be made (no descriptor or memory left, the file busy): that says nothing of
            // the file, so it is made again at the next commit.
            identityCheckedAt = 0;
            return null;
        }
    }

    /// <summary>
    /// Proves the database can be written now: the stored file is still the server's, the disk
    /// has room, and a row is updated and committed. Null when all is well, else the problem.
    /// </summary>
    public async Task<string?> ProbeAsync(long now, long minimumFreeBytes, Action<string>? detail = null)
    {
        if (failure is { } known)
            return known;
        if (sqlitePath is not null)
        {
            if (await FileProblemAsync(readIdentity: true) is { } problem)
            {
                Fail(problem);
                return problem;
            }
            var free = new DriveInfo(Path.GetDirectoryName(sqlitePath)!).AvailableFreeSpace;
            if (free < minimumFreeBytes)
                return $"the database's disk has {free / (1024 * 1024)} MB free, less than the {minimumFreeBytes / (1024 * 1024)} MB needed";
        }
        try
        {
            var written = await WriteAsync((c, tx) => c.ExecuteAsync("UPDATE server_health SET checked_at = @now WHERE id = 1", new { now }, tx));
            return written == 1 ? null : "the database has no health row";
        }
        catch (Exception exception) when (exception is DbException or DatabaseUnavailableException or IOException)
        {
            // The database's own words may name hosts or files: they are the operator's, for the log.
            detail?.Invoke(exception.Message);
            return "the database cannot be written";
        }
    }

    /// <summary>
    /// The writer connection. FULL makes every commit durable before the callers hear of it; WAL mode
    /// is stored in the file, so readers need no set-up.
    /// </summary>
    private async Task<Writer> OpenSqliteWriterAsync()
    {
        var connection = new KeptConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The WAL is copied into the database file by the checkpoint loop, so no commit waits for that copy.
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000; PRAGMA cache_size=-65536; PRAGMA wal_autocheckpoint=0;";
        await command.ExecuteNonQueryAsync();
        writerConnection = connection;
        return new Writer(connection);
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file when there were commits, on a connection
    /// of its own that does not wait for the writer (a passive checkpoint), so the WAL stays short and no
    /// commit pays for the copy. The connection is opened once the writer's is, on the same file.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        SqliteConnection? connection = null;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
            {
                if (failure is not null || writerConnection is null || Interlocked.Exchange(ref commits, 0) == 0)
                    continue;
                try
                {
                    if (connection is null)
                    {
                        connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
                        await connection.OpenAsync(stopping.Token);
                    }
                    await using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await command.ExecuteNonQueryAsync(stopping.Token);
                }
                catch (SqliteException)
                {
                    // Tried again after the next commits; the writer meets and reports any lasting problem.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (writes is not null)
        {
            disposing = true;
            writes.Writer.TryComplete();
            await writer!;
            await stopping.CancelAsync();
            await checkpointer!;
            while (readers.TryTake(out var reader))
                await reader.DisposeAsync();
            // Closes this database's idle pooled connections, so the file is released.
            using var connection = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(connection);
        }
        if (postgres is not null)
            await postgres.DisposeAsync();
        stopping.Dispose();
    }

    /// <summary>Runs the actions registered for a transaction when the scope ends.</summary>
    private readonly struct AfterWriteScope(Database database, DbTransaction transaction) : IDisposable
    {
        public void Dispose() => database.RunAfterWrite(transaction);
    }

    private abstract class WriteJob
    {
        /// <summary>Runs the work; true when its changes are to be kept.</summary>
        public abstract Task<bool> RunAsync(DbConnection connection, DbTransaction transaction);
        public abstract void Succeed();
        public abstract void Fail(Exception exception);
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, Task<T>> work, Func<T, bool> keep) : WriteJob
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;

        public override async Task<bool> RunAsync(DbConnection connection, DbTransaction transaction)
        {
            result = await work(connection, transaction);
            return keep(result);
        }

        public override void Succeed() => completion.TrySetResult(result!);

        public override void Fail(Exception exception) => completion.TrySetException(exception);
    }
}
