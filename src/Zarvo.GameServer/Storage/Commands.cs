using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zarvo.GameServer.Storage;

/// <summary>
/// The statements every result and every signed request runs. On SQLite each is compiled once per
/// connection and kept with it (the writer's connection and the kept read connections live long);
/// PostgreSQL prepares them itself, per connection, by their text. A statement's parameters are
/// given in the same order each time it runs.
/// </summary>
public static class Commands
{
    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var command = Command(connection, tx, sql, values, out var kept);
        try
        {
            return await command.ExecuteNonQueryAsync();
        }
        finally
        {
            if (!kept)
                await command.DisposeAsync();
        }
    }

    /// <summary>The first column of the first statement's first row, or null when there is no row (or it holds null).</summary>
    public static async Task<long?> LongAsync(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var value = await RowsAsync(connection, tx, sql, r => r.IsDBNull(0) ? (long?)null : r.GetInt64(0), values);
        return value.Count == 0 ? null : value[0];
    }

    /// <summary>The rows of the first statement; the statements after it run as well.</summary>
    public static async Task<List<T>> RowsAsync<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] values)
    {
        var command = Command(connection, tx, sql, values, out var kept);
        try
        {
            var rows = new List<T>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                rows.Add(read(reader));
            // Statements after the first one (sent together, in one round trip) run to their end as well.
            while (await reader.NextResultAsync())
            {
            }
            return rows;
        }
        finally
        {
            if (!kept)
                await command.DisposeAsync();
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] values, out bool kept)
    {
        // A connection runs one unit of work at a time, so its kept statements are never shared at once.
        var statements = (connection as KeptConnection)?.Statements;
        kept = statements is not null;
        DbCommand? command = null;
        if (statements is null || !statements.TryGetValue(sql, out command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in values)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@" + name;
                command.Parameters.Add(parameter);
            }
            statements?.Add(sql, command);
        }
        command.Transaction = tx;
        for (var i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i].Value ?? DBNull.Value;
        return command;
    }
}

/// <summary>A SQLite connection that lives long (the writer's, a kept reader) and keeps its compiled statements.</summary>
internal sealed class KeptConnection(string connectionString) : SqliteConnection(connectionString)
{
    public Dictionary<string, DbCommand> Statements { get; } = new(StringComparer.Ordinal);
}
