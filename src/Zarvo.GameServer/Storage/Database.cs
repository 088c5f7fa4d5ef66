using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zarvo.GameServer.Storage;

public enum Dialect
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// Opens connections and runs work in transactions. On SQLite, which has a single writer anyway,
/// all writes of this process go to one writer loop that runs queued units of work back to back
/// in one transaction, each inside its own savepoint, and commits them together (group commit):
/// a unit that throws is rolled back alone; a unit's caller hears of success only after the
/// commit. On PostgreSQL each unit gets a pooled connection and its own transaction.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;
    private readonly Channel<WriteJob>? writes;
    private readonly Task? writer;

    private Database(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        if (dialect == Dialect.PostgreSql)
        {
            postgres = NpgsqlDataSource.Create(connectionString);
        }
        else
        {
            writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
            writer = Task.Run(WriteLoopAsync);
        }
    }

    public Dialect Dialect { get; }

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
        return new Database(Dialect.Sqlite, builder.ToString());
    }

    public static Database ForPostgreSql(string connectionString) => new(Dialect.PostgreSql, connectionString);

    /// <summary>Runs read-only work on a connection of its own.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        if (Dialect == Dialect.Sqlite)
        {
            await using var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync();
            return await work(connection);
        }
        await using var pg = await postgres!.OpenConnectionAsync();
        return await work(pg);
    }

    /// <summary>
    /// Runs work in a transaction: its changes are committed when it returns and undone when it throws.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (Dialect == Dialect.Sqlite)
        {
            var job = new WriteJob<T>(work);
            if (!writes!.Writer.TryWrite(job))
                throw new ObjectDisposedException(nameof(Database));
            return await job.Task;
        }

        await using var connection = await postgres!.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        var value = await work(connection, tx);
        await tx.CommitAsync();
        return value;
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

    private async Task WriteLoopAsync()
    {
        SqliteConnection? connection = null;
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
                connection ??= await OpenSqliteWriterAsync();
                await using var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
                foreach (var job in batch)
                {
                    await transaction.SaveAsync("unit");
                    try
                    {
                        await job.RunAsync(connection, transaction);
                        await transaction.ReleaseAsync("unit");
                        done.Add(job);
                    }
                    catch (Exception exception) when (exception is not SqliteException { SqliteErrorCode: 10 or 11 or 13 })
                    {
                        // I/O, corruption and full-disk errors end the batch below; anything else undoes this unit only.
                        await transaction.RollbackAsync("unit");
                        await transaction.ReleaseAsync("unit");
                        job.Fail(exception);
                    }
                }
                await transaction.CommitAsync();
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
    /// The writer connection. FULL makes every commit durable before the callers hear of it; WAL mode
    /// is stored in the file, so readers need no set-up.
    /// </summary>
    private async Task<SqliteConnection> OpenSqliteWriterAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000; PRAGMA cache_size=-65536;";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (writes is not null)
        {
            writes.Writer.TryComplete();
            await writer!;
            // Closes this database's idle pooled connections, so the file is released.
            using var connection = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(connection);
        }
        if (postgres is not null)
            await postgres.DisposeAsync();
    }

    private abstract class WriteJob
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);
        public abstract void Succeed();
        public abstract void Fail(Exception exception);
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, Task<T>> work) : WriteJob
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) =>
            result = await work(connection, transaction);

        public override void Succeed() => completion.TrySetResult(result!);

        public override void Fail(Exception exception) => completion.TrySetException(exception);
    }
}
