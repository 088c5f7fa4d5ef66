using System.Collections.Concurrent;
using Dapper;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// A player's place in time that does not grow with the players ranked above: the housekeeping
/// counts the standing of each running League period (both game types together) and of each open
/// Surge into this instance's memory, and a player's own score, read live, is placed among those
/// counts by a binary search. A player's own new score therefore shows at once; the others' newer
/// scores count from the housekeeping's next run. A standing not counted yet is counted on first use.
/// </summary>
public sealed class Rankings(ServerContext context, ILogger<Rankings> logger)
{
    private readonly ConcurrentDictionary<(PeriodKind Kind, long Start), Lazy<Task<ScoreCounts>>> periods = new();
    private readonly ConcurrentDictionary<long, Lazy<Task<EventStanding>>> events = new();

    /// <summary>1 + the players of the period (all game types) whose total is higher than <paramref name="score"/>.</summary>
    public async Task<long> PositionAsync(PeriodKind kind, long start, long score) =>
        1 + (await CountedAsync(periods, (kind, start), CountPeriodAsync)).Above(score);

    /// <summary>
    /// The place of an entry in a Surge (score, then the earlier time it was reached, then the lower
    /// account id; 0 without an entry) and how many entered it. <paramref name="tiesAhead"/> is the
    /// live count of entries with the same score and time and a lower account id, which the
    /// counted standing does not tell apart.
    /// </summary>
    public async Task<(long Position, long Participants)> EventPositionAsync(long eventId, (long Score, long ReachedAt)? entry, long tiesAhead)
    {
        var standing = await CountedAsync(events, eventId, CountEventAsync);
        if (entry is not { } mine)
            return (0, standing.Count);
        var position = 1 + standing.Ahead(mine.Score, mine.ReachedAt) + tiesAhead;
        // An entry made since the count is not in it yet.
        return (position, Math.Max(standing.Count, position));
    }

    /// <summary>Counts the running periods and the open Surges anew and forgets the finished ones (the housekeeping calls this).</summary>
    public async Task RefreshAsync()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var now = context.Now;
        var running = new HashSet<(PeriodKind, long)>();
        foreach (var kind in new[] { PeriodKind.Day, PeriodKind.Week, PeriodKind.Month })
        {
            var key = (kind, context.Periods.Start(kind, now));
            running.Add(key);
            periods[key] = Counted(await CountPeriodAsync(key));
        }
        Forget(periods, running);
        var periodsCounted = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        var open = (await context.Database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT id FROM events WHERE closed_at IS NULL AND start_time <= @now", new { now = now.ToUnixTimeSeconds() }))).ToHashSet();
        foreach (var id in open)
            events[id] = Counted(await CountEventAsync(id));
        Forget(events, open);
        logger.LogDebug("Counted the standings of 3 periods in {PeriodMilliseconds:0.0} ms and of {Events} events in {EventMilliseconds:0.0} ms",
            periodsCounted, open.Count, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - periodsCounted);
    }

    private static Lazy<Task<T>> Counted<T>(T value) => new(Task.FromResult(value));

    private static void Forget<TKey, T>(ConcurrentDictionary<TKey, Lazy<Task<T>>> counted, HashSet<TKey> keep) where TKey : notnull
    {
        foreach (var key in counted.Keys)
        {
            if (!keep.Contains(key))
                counted.TryRemove(key, out _);
        }
    }

    /// <summary>The counted standing, counting it once (for every caller at that moment) when there is none.</summary>
    private static async Task<T> CountedAsync<TKey, T>(ConcurrentDictionary<TKey, Lazy<Task<T>>> counted, TKey key, Func<TKey, Task<T>> count)
        where TKey : notnull
    {
        var entry = counted.GetOrAdd(key, k => new Lazy<Task<T>>(() => count(k)));
        try
        {
            return await entry.Value;
        }
        catch
        {
            counted.TryRemove(new KeyValuePair<TKey, Lazy<Task<T>>>(key, entry));
            throw;
        }
    }

    private async Task<ScoreCounts> CountPeriodAsync((PeriodKind Kind, long Start) period)
    {
        var rows = await context.Database.ReadAsync(c => c.QueryAsync<(long Score, long Players)>(
            """
            SELECT score, COUNT(*) FROM period_totals WHERE kind = @kind AND period_start = @start AND game_type = @all
            GROUP BY score ORDER BY score
            """, new { kind = (long)period.Kind, start = period.Start, all = (long)UserViews.AllGameTypes }));
        return new ScoreCounts([.. rows]);
    }

    private async Task<EventStanding> CountEventAsync(long eventId)
    {
        var groups = await context.Database.ReadAsync(c => c.QueryAsync<(long Score, long ReachedAt, long Entries)>(
            """
            SELECT score, reached_at, COUNT(*) FROM event_entries WHERE event_id = @eventId
            GROUP BY score, reached_at ORDER BY score DESC, reached_at
            """, new { eventId }));
        return new EventStanding([.. groups]);
    }

    /// <summary>How many players have each total: distinct scores ascending, with the players at or below each.</summary>
    private sealed class ScoreCounts
    {
        private readonly long[] scores;
        private readonly long[] atOrBelow;

        public ScoreCounts((long Score, long Players)[] ascending)
        {
            scores = new long[ascending.Length];
            atOrBelow = new long[ascending.Length];
            long sum = 0;
            for (var i = 0; i < ascending.Length; i++)
            {
                sum += ascending[i].Players;
                scores[i] = ascending[i].Score;
                atOrBelow[i] = sum;
            }
        }

        public long Above(long score)
        {
            var total = atOrBelow.Length == 0 ? 0 : atOrBelow[^1];
            // The number of distinct scores at or below this one.
            var index = Array.BinarySearch(scores, score);
            var notAbove = index >= 0 ? index + 1 : ~index;
            return total - (notAbove == 0 ? 0 : atOrBelow[notAbove - 1]);
        }
    }

    /// <summary>A Surge's entries grouped by score and the time it was reached, in ranking order, with the entries ahead of each group.</summary>
    private sealed class EventStanding
    {
        private readonly (long Score, long ReachedAt)[] groups;
        private readonly long[] aheadOf;

        public EventStanding((long Score, long ReachedAt, long Entries)[] ranked)
        {
            groups = new (long, long)[ranked.Length];
            aheadOf = new long[ranked.Length];
            long sum = 0;
            for (var i = 0; i < ranked.Length; i++)
            {
                groups[i] = (ranked[i].Score, ranked[i].ReachedAt);
                aheadOf[i] = sum;
                sum += ranked[i].Entries;
            }
            Count = sum;
        }

        public long Count { get; }

        /// <summary>The entries with a higher score, or the same score reached earlier.</summary>
        public long Ahead(long score, long reachedAt)
        {
            int low = 0, high = groups.Length;
            while (low < high)
            {
                var middle = (low + high) >>> 1;
                var (s, r) = groups[middle];
                if (s > score || (s == score && r < reachedAt))
                    low = middle + 1;
                else
                    high = middle;
            }
            return low < groups.Length ? aheadOf[low] : Count;
        }
    }
}
