/*
 * Asks SQLite how it would run the server's list queries and checks the plan's wording for the
 * expected index and for the absence of costly steps. EXPLAIN QUERY PLAN describes a query without
 * running it, so the tables may be empty and the ids in the queries need not exist. The SQL is
 * written out here, so a changed query in the server must be changed here too to stay covered.
 */
using Dapper;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Tests;

/// <summary>
/// The list reads walk an index in list order and stop at the limit: no scan of all results, no
/// sort. Read from SQLite's query plans; PostgreSQL has the same indexes.
/// </summary>
public sealed class QueryPlanTests
{
    /// <summary>
    /// Each case pairs a query with the index its plan must name. The name
    /// sqlite_autoindex_period_totals_1 is SQLite's own, given to the index behind a table's first
    /// primary key or unique constraint.
    /// </summary>
    [Theory]
    [InlineData("""
        SELECT p.user_id, p.score FROM period_totals p JOIN users u ON u.id = p.user_id
        WHERE p.kind = 1 AND p.period_start = 5 AND p.game_type = 1 ORDER BY p.score DESC, p.user_id LIMIT 100
        """, "period_totals_rank")]
    [InlineData("SELECT COUNT(*) FROM period_totals WHERE kind = 1 AND period_start = 5 AND game_type = 0 AND score > 7", "period_totals_rank")]
    [InlineData("""
        SELECT e.user_id, e.score FROM event_entries e JOIN users u ON u.id = e.user_id
        WHERE e.event_id = 3 ORDER BY e.score DESC, e.reached_at, e.user_id LIMIT 10
        """, "event_entries_rank")]
    [InlineData("SELECT user_id FROM event_results WHERE event_id = 3 ORDER BY position LIMIT 100", "event_results_position")]
    [InlineData("""
        SELECT kind, score FROM period_totals p WHERE user_id = 7 AND game_type = 0
          AND ((kind = 1 AND period_start = 5) OR (kind = 2 AND period_start = 4) OR (kind = 3 AND period_start = 3))
        """, "sqlite_autoindex_period_totals_1")]
    [InlineData("SELECT score, COUNT(*) FROM period_totals p WHERE kind = 1 AND period_start = 5 AND game_type = 0 GROUP BY score ORDER BY score",
        "period_totals_rank")]
    [InlineData("SELECT score, reached_at, COUNT(*) FROM event_entries p WHERE event_id = 3 GROUP BY score, reached_at ORDER BY score DESC, reached_at",
        "event_entries_rank")]
    [InlineData("SELECT COUNT(*) FROM event_entries p WHERE event_id = 3 AND score = 10 AND reached_at = 99 AND user_id < 7", "event_entries_rank")]
    public async Task List_queries_use_their_index_without_sorting(string sql, string index)
    {
        // SQLite is asked for explicitly, because EXPLAIN QUERY PLAN is its syntax and would fail
        // when the other tests run on PostgreSQL.
        await using var server = await TestServer.StartAsync(postgres: false);
        var database = (Database)server.Server.Services.GetService(typeof(Database))!;
        // The plan comes as one row for each step, with its description in the detail column.
        var rows = await database.ReadAsync(async c => (await c.QueryAsync("EXPLAIN QUERY PLAN " + sql)).Select(r => (string)r.detail).ToList());
        var text = string.Join('\n', rows);
        Assert.Contains(index, text, StringComparison.Ordinal);
        // SQLite reports a sort or grouping that no index provides as USE TEMP B-TREE.
        Assert.DoesNotContain("TEMP B-TREE", text, StringComparison.Ordinal);
        // SEARCH means that an index narrows the rows and SCAN that they are walked from end to
        // end; the plan names a table by its alias, here p.
        Assert.DoesNotContain("SCAN p", text, StringComparison.Ordinal);
    }

    /// <summary>The winners list, which needs no login, reads only the prized results of its days, from their index alone.</summary>
    [Fact]
    public async Task Winners_read_only_the_prized_results_of_their_days()
    {
        await using var server = await TestServer.StartAsync(postgres: false);
        var database = (Database)server.Server.Services.GetService(typeof(Database))!;
        // This list is ordered by a sum, which no index holds, so a temporary sort is expected
        // here and not checked for.
        var rows = await database.ReadAsync(async c => (await c.QueryAsync("""
            EXPLAIN QUERY PLAN SELECT r.user_id, u.username, SUM(r.prize_cents) AS Cents
            FROM event_results r JOIN users u ON u.id = r.user_id
            WHERE r.prize_cents > 0 AND r.closed_at >= 5
            GROUP BY r.user_id, u.username ORDER BY Cents DESC, r.user_id
            """)).Select(r => (string)r.detail).ToList());
        var text = string.Join('\n', rows);
        // COVERING means that the index holds the columns needed from event_results, so its table
        // rows are not read.
        Assert.Contains("COVERING INDEX event_results_prized", text, StringComparison.Ordinal);
        Assert.DoesNotContain("SCAN r", text, StringComparison.Ordinal);
    }
}
