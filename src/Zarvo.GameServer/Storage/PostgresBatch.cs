using System.Collections.Immutable;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Zarvo.GameServer.Storage;

/// <summary>
/// A PostgreSQL statement written with @name parameters, turned once into PostgreSQL's own $n form, so
/// Npgsql sends it as it is (nothing to rewrite per call) and prepares it by its text on each connection.
/// </summary>
public sealed partial class PostgresStatement
{
    private readonly ImmutableArray<string> names;

    public PostgresStatement(string sql)
    {
        var order = new List<string>();
        Text = Parameter().Replace(sql, match =>
        {
            var index = order.IndexOf(match.Groups[1].Value);
            if (index < 0)
            {
                order.Add(match.Groups[1].Value);
                index = order.Count - 1;
            }
            return "$" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        names = [.. order];
    }

    /// <summary>The statement as sent, with $1, $2... in place of the names.</summary>
    public string Text { get; }

    /// <summary>A command of a batch with this statement's parameters taken by name from <paramref name="values"/>.</summary>
    public NpgsqlBatchCommand Command(IReadOnlyDictionary<string, object?> values)
    {
        var command = new NpgsqlBatchCommand(Text);
        foreach (var name in names)
            command.Parameters.Add(new NpgsqlParameter { Value = values[name] ?? DBNull.Value });
        return command;
    }

    [GeneratedRegex("@([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();
}

/// <summary>Statements sent together in one round trip on a PostgreSQL connection, inside its transaction.</summary>
public static class PostgresBatch
{
    /// <summary>
    /// Runs the statements in order and gives each one's rows, read by <paramref name="read"/> (which is told the
    /// statement's index). Each statement gives a result (a SELECT, or RETURNING), so results and statements pair up.
    /// </summary>
    public static async Task<List<T>[]> RunAsync<T>(DbConnection connection, DbTransaction tx, IReadOnlyList<NpgsqlBatchCommand> commands,
        Func<int, DbDataReader, T> read)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        foreach (var command in commands)
            batch.BatchCommands.Add(command);
        var rows = commands.Select(_ => new List<T>()).ToArray();
        await using var reader = await batch.ExecuteReaderAsync();
        for (var i = 0; i < commands.Count; i++)
        {
            while (await reader.ReadAsync())
                rows[i].Add(read(i, reader));
            if (!await reader.NextResultAsync())
                break;
        }
        return rows;
    }
}
