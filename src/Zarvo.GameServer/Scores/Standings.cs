using System.Data.Common;
using System.Globalization;
using System.Text;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// Places without recounting: how many players hold each total of a League period (both game types
/// together) and how many entries each score of a Surge, kept up to date in the same transaction as the
/// totals themselves. Scores are small integers, so a place is a sum over few rows, exact at once and
/// no slower with more players. On PostgreSQL each score's count is spread over a few rows by account,
/// so results that move the same score seldom wait for one another.
/// </summary>
public static class Standings
{
    /// <summary>Rows each score's count is spread over: one where a single writer writes anyway.</summary>
    public static int Shards(Dialect dialect) => dialect == Dialect.PostgreSql ? 8 : 1;

    /// <summary>The caller's place in period <c>t</c> (a row of period_totals): 1 + the players with a higher total.</summary>
    public const string PeriodPlace =
        "1 + COALESCE((SELECT SUM(c.players) FROM period_score_counts c WHERE c.kind = t.kind AND c.period_start = t.period_start AND c.score > t.score), 0)";

    /// <summary>Every entry of the Surge <c>@id</c>.</summary>
    public const string EventEntries = "(SELECT COALESCE(SUM(c.entries), 0) FROM event_score_counts c WHERE c.event_id = @id)";

    /// <summary>The entries of the Surge <c>@id</c> with a higher score than entry <c>m</c>.</summary>
    public const string EventAbove =
        "(SELECT COALESCE(SUM(c.entries), 0) FROM event_score_counts c WHERE c.event_id = @id AND c.score > m.score)";

    /// <summary>
    /// How many seconds of a Surge's times one bucket of the time counts holds: the entries of one score
    /// reached earlier than another's are the buckets before its bucket plus the few earlier in it.
    /// </summary>
    public const int EventTimeBucketSeconds = 16;

    /// <summary>The entries of the Surge <c>@id</c> with the score of entry <c>m</c> reached earlier than it.</summary>
    public static readonly string EventEarlier =
        $"(SELECT COALESCE(SUM(c.entries), 0) FROM event_time_counts c WHERE c.event_id = @id AND c.score = m.score AND c.bucket < m.reached_at / {EventTimeBucketSeconds})" +
        $" + (SELECT COUNT(*) FROM event_entries t WHERE t.event_id = @id AND t.score = m.score" +
        $" AND t.reached_at >= (m.reached_at / {EventTimeBucketSeconds}) * {EventTimeBucketSeconds} AND t.reached_at < m.reached_at)";

    /// <summary>A Surge entry's counts moving from one score and time (null: a new entry) to another.</summary>
    public readonly record struct EntryMove(long EventId, (long Score, long ReachedAt)? Before, (long Score, long ReachedAt) After);

    /// <summary>
    /// A player's count moving from one period total to another; <paramref name="Before"/> is null for
    /// the player's first game of the period.
    /// </summary>
    public readonly record struct PeriodMove(long Kind, long Start, long? Before, long After);

    /// <summary>
    /// Moves the account's counts: every row is written in one statement in key order, after everything
    /// else the transaction locks, so two transactions never wait for each other in a circle.
    /// </summary>
    public static async Task MoveAsync(DbConnection c, DbTransaction tx, Dialect dialect, long userId,
        IReadOnlyList<PeriodMove> periods, EntryMove? entry)
    {
        var shard = userId % Shards(dialect);
        var periodRows = new List<(long Kind, long Start, long Score, long Change)>();
        foreach (var move in periods)
        {
            if (move.Before == move.After)
                continue;
            if (move.Before is { } before)
                periodRows.Add((move.Kind, move.Start, before, -1));
            periodRows.Add((move.Kind, move.Start, move.After, 1));
        }
        var parameters = new List<(string, object?)> { ("shard", shard) };
        if (periodRows.Count > 0)
        {
            var values = new StringBuilder();
            var i = 0;
            foreach (var row in periodRows.OrderBy(r => r.Kind).ThenBy(r => r.Start).ThenBy(r => r.Score))
            {
                values.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ", ")}(@k{i}, @s{i}, @v{i}, @shard, @d{i})");
                parameters.AddRange([("k" + i, row.Kind), ("s" + i, row.Start), ("v" + i, row.Score), ("d" + i, row.Change)]);
                i++;
            }
            // A score no player holds any more leaves no row behind, so a place sums only the scores held.
            var emptied = string.Join(" OR ", periodRows.OrderBy(r => r.Kind).ThenBy(r => r.Start).ThenBy(r => r.Score)
                .Select((r, n) => (r, n)).Where(x => x.r.Change < 0).Select(x => $"(kind = @k{x.n} AND period_start = @s{x.n} AND score = @v{x.n})"));
            await Commands.ExecuteAsync(c, tx,
                "INSERT INTO period_score_counts (kind, period_start, score, shard, players) VALUES " + values +
                " ON CONFLICT (kind, period_start, score, shard) DO UPDATE SET players = period_score_counts.players + excluded.players" +
                (emptied.Length == 0 ? "" : $"; DELETE FROM period_score_counts WHERE shard = @shard AND players = 0 AND ({emptied})"),
                [.. parameters]);
        }
        if (entry is { } e && e.Before != e.After)
        {
            // Each count is written in key order: the lower key first.
            string Rows(long? before, long after) => before is null ? "(@eventId, @after, @shard, 1)"
                : before < after ? "(@eventId, @before, @shard, -1), (@eventId, @after, @shard, 1)"
                : "(@eventId, @after, @shard, 1), (@eventId, @before, @shard, -1)";
            // The score counts, then the time counts (keyed by score and bucket together, as one number that orders as
            // the pair does), each leaving no empty row behind, sent together in one round trip.
            var afterKey = TimeKey(e.After.Score, e.After.ReachedAt);
            long? beforeKey = e.Before is { } was ? TimeKey(was.Score, was.ReachedAt) : null;
            var statements = new List<string>();
            if (e.Before?.Score != e.After.Score)
            {
                statements.Add("INSERT INTO event_score_counts (event_id, score, shard, entries) VALUES " + Rows(e.Before?.Score, e.After.Score) +
                    " ON CONFLICT (event_id, score, shard) DO UPDATE SET entries = event_score_counts.entries + excluded.entries");
                if (e.Before is not null)
                    statements.Add("DELETE FROM event_score_counts WHERE event_id = @eventId AND score = @before AND shard = @shard AND entries = 0");
            }
            if (beforeKey != afterKey)
            {
                statements.Add("INSERT INTO event_time_counts (event_id, score, bucket, shard, entries) VALUES " +
                    Rows(beforeKey, afterKey).Replace("@before", "@beforeScore, @beforeBucket", StringComparison.Ordinal)
                        .Replace("@after", "@afterScore, @afterBucket", StringComparison.Ordinal) +
                    " ON CONFLICT (event_id, score, bucket, shard) DO UPDATE SET entries = event_time_counts.entries + excluded.entries");
                if (e.Before is not null)
                {
                    statements.Add("DELETE FROM event_time_counts WHERE event_id = @eventId AND score = @beforeScore AND bucket = @beforeBucket" +
                        " AND shard = @shard AND entries = 0");
                }
            }
            if (statements.Count > 0)
            {
                await Commands.ExecuteAsync(c, tx, string.Join("; ", statements),
                [
                    ("shard", shard), ("eventId", e.EventId), ("after", e.After.Score),
                    ("afterScore", e.After.Score), ("afterBucket", e.After.ReachedAt / EventTimeBucketSeconds),
                    .. e.Before is { } b
                        ? [("before", (object?)b.Score), ("beforeScore", b.Score), ("beforeBucket", b.ReachedAt / EventTimeBucketSeconds)]
                        : Array.Empty<(string, object?)>(),
                ]);
            }
        }
    }

    /// <summary>Orders (score, bucket) keys as the pairs order; buckets of a Surge stay far below the factor.</summary>
    private static long TimeKey(long score, long reachedAt) => score * (1L << 40) + reachedAt / EventTimeBucketSeconds;
}
