using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zarvo.GameServer.Storage;

public enum Dialect
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// Opens connections and runs work in transactions. On SQLite all writes of this process go through
/// one connection in turn (SQLite has a single writer anyway; queueing here avoids busy retries);
/// on PostgreSQL each unit of work gets a pooled connection and its own transaction.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private SqliteConnection? sqliteWriter;
    private readonly NpgsqlDataSource? postgres;

    private Database(Dialect dialect, string connectionString)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        if (dialect == Dialect.PostgreSql)
            postgres = NpgsqlDataSource.Create(connectionString);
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
            await using var connection = await OpenSqliteAsync();
            return await work(connection);
        }
        await using var pg = await postgres!.OpenConnectionAsync();
        return await work(pg);
    }

    /// <summary>
    /// Runs work in one transaction, committed when it returns and rolled back when it throws.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (Dialect == Dialect.Sqlite)
        {
            await writeLock.WaitAsync();
            try
            {
                sqliteWriter ??= await OpenSqliteAsync();
                await using var transaction = sqliteWriter.BeginTransaction(IsolationLevel.Serializable, deferred: false);
                var result = await work(sqliteWriter, transaction);
                await transaction.CommitAsync();
                return result;
            }
            catch (SqliteException)
            {
                // A failed connection is not reused: the next write opens a fresh one.
                if (sqliteWriter is not null)
                    await sqliteWriter.DisposeAsync();
                sqliteWriter = null;
                throw;
            }
            finally
            {
                writeLock.Release();
            }
        }

        await using var connection = await postgres!.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        var value = await work(connection, tx);
        await tx.CommitAsync();
        return value;
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work) =>
        WriteAsync<bool>(async (c, t) =>
        {
            await work(c, t);
            return true;
        });

    private async Task<SqliteConnection> OpenSqliteAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        await writeLock.WaitAsync();
        try
        {
            if (sqliteWriter is not null)
                await sqliteWriter.DisposeAsync();
            sqliteWriter = null;
        }
        finally
        {
            writeLock.Release();
        }
        if (postgres is not null)
            await postgres.DisposeAsync();
        if (Dialect == Dialect.Sqlite)
        {
            // Closes this database's idle pooled connections, so the file is released.
            using var connection = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(connection);
        }
        writeLock.Dispose();
    }
}
