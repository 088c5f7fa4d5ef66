using System.Data.Common;
using System.Globalization;
using Npgsql;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// A game's results on PostgreSQL: the same rules as the statement-by-statement form on SQLite, sent as a few
/// statements in one round trip inside the result's transaction, then the commit. Each statement runs with a
/// snapshot taken when it starts, so one that follows a lock sees everything committed before that lock was
/// had. The statements after the first run whatever the first found; when the game is refused or was already
/// counted, the transaction is undone, so their writes never count. The shared counts are written last in each
/// transaction, in key order, so two results never wait for each other in a circle.
/// </summary>
public static class PostgresResults
{
    /// <summary>
    /// The advisory lock of an event (of this schema), named by the parameter <paramref name="eventParameter"/>: games
    /// hold it shared while they count, the close takes it alone, so a game counts before the final ranking or finds
    /// the event closed. Unlike a lock of the event's row, it writes nothing.
    /// </summary>
    public static string EventLock(string eventParameter) =>
        $"CAST(hashtext(current_schema()) AS BIGINT) * 4294967296 + {eventParameter} % 4294967296";

    /// <summary>
    /// The game row (once per game identifier), then the account: one game of today's allowance (extra games after
    /// the daily ones), unless its League games would have taken longer than the time since its last one was counted.
    /// </summary>
    private static readonly PostgresStatement LeagueAccount = new(
        """
        WITH g AS (
            INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
            VALUES (@userId, @gameIdentifier, NULL, 0, @gameType, @points, @now, @recorded)
            ON CONFLICT (user_id, game_identifier) DO NOTHING
            RETURNING 1
        ), u AS (
            UPDATE users SET
                games_left_today = (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END)
                    - CASE WHEN (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) > 0 THEN 1 ELSE 0 END,
                extra_games = extra_games - CASE WHEN (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) > 0 THEN 0 ELSE 1 END,
                allowance_day = @day,
                games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win,
                league_played_until = CASE WHEN league_played_until + @charge > @now THEN league_played_until + @charge ELSE @now END
            WHERE id = @userId AND EXISTS (SELECT 1 FROM g)
              AND ((CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) > 0 OR extra_games > 0)
              AND league_played_until + @charge <= @now + @slack
            RETURNING 1
        )
        SELECT (SELECT COUNT(*) FROM g), (SELECT COUNT(*) FROM u)
        """);

    /// <summary>Whether a refused game came sooner than the account's League games could have been played.</summary>
    private const string LeagueTooSoon = "SELECT COUNT(*) FROM users WHERE id = @userId AND league_played_until + @charge > @now + @slack";

    /// <summary>
    /// Two steps of a WITH, bp then bi: the inviter's extra games, once, when this is the account's first played game
    /// (@played) and it was invited.
    /// </summary>
    private const string InviteBonus = """
        bp AS (
            UPDATE users SET invite_bonus_paid = 1
            WHERE id = @userId AND @played = 1 AND invite_bonus_paid = 0 AND invited_by IS NOT NULL
            RETURNING invited_by
        ), bi AS (
            UPDATE users SET extra_games = extra_games + @bonus WHERE id IN (SELECT invited_by FROM bp) RETURNING 1
        )
        """;

    /// <summary>The account's all-types totals rows of the game's three periods (day, week, month), as a condition.</summary>
    private const string ThisGamesPeriods =
        "((kind = @k1 AND period_start = @s1) OR (kind = @k2 AND period_start = @s2) OR (kind = @k3 AND period_start = @s3))";

    /// <summary>
    /// With the account's row locked: the inviter's bonus when due, the period totals (one row per period and game type
    /// plus the all-types row of each period), and the places' counts moved from the all-types totals before this game.
    /// </summary>
    private static readonly PostgresStatement LeagueTotals = new(
        $"""
        WITH b AS (
            SELECT kind, score FROM period_totals
            WHERE user_id = @userId AND game_type = @all
              AND {ThisGamesPeriods}
        ), {InviteBonus}, t AS (
            INSERT INTO period_totals (kind, period_start, game_type, user_id, score)
            SELECT v.kind, v.start, v.type, @userId, @points
            FROM (VALUES (@k1, @s1, @gameType), (@k1, @s1, @all), (@k2, @s2, @gameType), (@k2, @s2, @all), (@k3, @s3, @gameType), (@k3, @s3, @all))
                AS v (kind, start, type)
            CROSS JOIN (SELECT COUNT(*) FROM bi) paid
            WHERE TRUE
            ON CONFLICT (kind, period_start, game_type, user_id) DO UPDATE SET score = period_totals.score + excluded.score
            RETURNING 1
        ), p (kind, start) AS (
            VALUES (@k1, @s1), (@k2, @s2), (@k3, @s3)
        ), m AS (
            SELECT p.kind, p.start, b.score, -1 AS change FROM p JOIN b ON b.kind = p.kind WHERE @points <> 0
            UNION ALL
            SELECT p.kind, p.start, COALESCE(b.score, 0) + @points, 1 FROM p LEFT JOIN b ON b.kind = p.kind WHERE b.score IS NULL OR @points <> 0
        ), c AS (
            INSERT INTO period_score_counts (kind, period_start, score, shard, players)
            SELECT m.kind, m.start, m.score, @shard, m.change FROM m CROSS JOIN (SELECT COUNT(*) FROM t) totalled
            ORDER BY m.kind, m.start, m.score
            ON CONFLICT (kind, period_start, score, shard) DO UPDATE SET players = period_score_counts.players + excluded.players
            RETURNING 1
        )
        SELECT COUNT(*) FROM c
        """);

    /// <summary>A score no player holds any more leaves no row behind: the totals before this game are the totals now less its points.</summary>
    private static readonly PostgresStatement LeagueEmptied = new(
        $"""
        DELETE FROM period_score_counts
        WHERE shard = @shard AND players = 0 AND (kind, period_start, score) IN (
            SELECT kind, period_start, score - @points FROM period_totals
            WHERE user_id = @userId AND game_type = @all
              AND {ThisGamesPeriods})
        RETURNING 1
        """);

    /// <summary>
    /// Under the event's shared lock: the game row (once per game identifier), a played game on the account (which
    /// locks its row, so the account's games on the event count one after the other), and the entry when the account
    /// has none yet, bound to this device, with its counts.
    /// </summary>
    private static readonly PostgresStatement EventEntry = new(
        $"""
        WITH g AS (
            INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
            SELECT @userId, @gameIdentifier, @eventId, @mark, @gameType, @points, @now, @recorded
            FROM (SELECT pg_advisory_xact_lock_shared({EventLock("@eventId")})) held
            WHERE TRUE
            ON CONFLICT (user_id, game_identifier) DO NOTHING
            RETURNING 1
        ), u AS (
            UPDATE users SET games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win
            WHERE id = @userId AND @mark = 0 AND EXISTS (SELECT 1 FROM g)
            RETURNING 1
        ), e AS (
            INSERT INTO event_entries (event_id, user_id, device_identifier, score, reached_at)
            SELECT @eventId, @userId, @device, 0, @now FROM g CROSS JOIN (SELECT COUNT(*) FROM u) locked
            WHERE TRUE
            ON CONFLICT (event_id, user_id) DO NOTHING
            RETURNING reached_at
        ), sc AS (
            INSERT INTO event_score_counts (event_id, score, shard, entries)
            SELECT @eventId, 0, @shard, 1 FROM e
            ON CONFLICT (event_id, score, shard) DO UPDATE SET entries = event_score_counts.entries + 1
            RETURNING 1
        ), tc AS (
            INSERT INTO event_time_counts (event_id, score, bucket, shard, entries)
            SELECT @eventId, 0, e.reached_at / {Standings.EventTimeBucketSeconds}, @shard, 1 FROM e CROSS JOIN (SELECT COUNT(*) FROM sc) counted
            WHERE TRUE
            ON CONFLICT (event_id, score, bucket, shard) DO UPDATE SET entries = event_time_counts.entries + 1
            RETURNING 1
        )
        SELECT (SELECT COUNT(*) FROM g), (SELECT COUNT(*) FROM e), (SELECT COUNT(*) FROM tc)
        """);

    /// <summary>The event and the account's entry as they are now that the event's lock is held.</summary>
    private static readonly PostgresStatement EventState = new(
        """
        SELECT ev.event_type, ev.start_time, ev.start_time + ev.minutes * 60, ev.closed_at, en.device_identifier
        FROM (SELECT 1) one
        LEFT JOIN events ev ON ev.id = @eventId
        LEFT JOIN event_entries en ON en.event_id = @eventId AND en.user_id = @userId
        """);

    /// <summary>The inviter's bonus when due, then the entry's counts moved from its score and time to where this game takes it.</summary>
    private static readonly PostgresStatement EventCounts = new(
        $"""
        WITH b AS (
            SELECT score, reached_at FROM event_entries WHERE event_id = @eventId AND user_id = @userId
        ), {InviteBonus}, sc AS (
            INSERT INTO event_score_counts (event_id, score, shard, entries)
            SELECT @eventId, m.score, @shard, m.change
            FROM (SELECT score, -1 AS change FROM b UNION ALL SELECT score + @points, 1 FROM b) m CROSS JOIN (SELECT COUNT(*) FROM bi) paid
            WHERE @points <> 0
            ORDER BY m.score
            ON CONFLICT (event_id, score, shard) DO UPDATE SET entries = event_score_counts.entries + excluded.entries
            RETURNING 1
        )
        INSERT INTO event_time_counts (event_id, score, bucket, shard, entries)
        SELECT @eventId, m.score, m.bucket, @shard, m.change
        FROM (SELECT score, reached_at / {Standings.EventTimeBucketSeconds} AS bucket, -1 AS change FROM b
              UNION ALL
              SELECT score + @points, (CASE WHEN @points > 0 THEN @now ELSE reached_at END) / {Standings.EventTimeBucketSeconds}, 1 FROM b) m
        CROSS JOIN (SELECT COUNT(*) FROM sc) moved
        WHERE @points <> 0
        ORDER BY m.score, m.bucket
        ON CONFLICT (event_id, score, bucket, shard) DO UPDATE SET entries = event_time_counts.entries + excluded.entries
        RETURNING 1
        """);

    /// <summary>
    /// The counts the move emptied are deleted, then the entry takes the game when the event takes games now, the entry
    /// is this device's, and the account's games together would not have taken longer than the event has run.
    /// </summary>
    private static readonly PostgresStatement EventGame = new(
        $"""
        WITH b AS (
            SELECT score, reached_at FROM event_entries WHERE event_id = @eventId AND user_id = @userId
        ), ev AS (
            SELECT start_time FROM events
            WHERE id = @eventId AND event_type = @eventType AND closed_at IS NULL AND start_time <= @now AND start_time + minutes * 60 > @now
        ), ds AS (
            DELETE FROM event_score_counts
            WHERE event_id = @eventId AND shard = @shard AND entries = 0 AND score = (SELECT score FROM b)
            RETURNING 1
        ), dt AS (
            DELETE FROM event_time_counts
            WHERE event_id = @eventId AND shard = @shard AND entries = 0 AND score = (SELECT score FROM b)
              AND bucket = (SELECT reached_at / {Standings.EventTimeBucketSeconds} FROM b)
            RETURNING 1
        )
        UPDATE event_entries SET played_seconds = played_seconds + @charge, score = score + @points,
                                 reached_at = CASE WHEN @points > 0 THEN @now ELSE reached_at END
        WHERE event_id = @eventId AND user_id = @userId AND device_identifier = @device
          AND played_seconds + @charge <= @now - (SELECT start_time FROM ev) + @slack
        RETURNING score
        """);

    /// <summary>The first row of each statement's result, its columns as they came (null for none).</summary>
    private static async Task<object?[][]> FirstRowsAsync(DbConnection c, DbTransaction tx, List<NpgsqlBatchCommand> commands)
    {
        var rows = await PostgresBatch.RunAsync(c, tx, commands, (_, reader) =>
        {
            var values = new object?[reader.FieldCount];
            for (var i = 0; i < values.Length; i++)
                values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            return values;
        });
        return [.. rows.Select(r => r.Count == 0 ? [] : r[0])];
    }

    private static long Number(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts a League game: true when counted, false when its game identifier was counted before (nothing is kept),
    /// or the refusal. <paramref name="values"/> names every parameter of the statements.
    /// </summary>
    public static async Task<Checked<bool>> CountLeagueAsync(DbConnection c, DbTransaction tx, Dictionary<string, object?> values)
    {
        List<NpgsqlBatchCommand> commands = [LeagueAccount.Command(values), LeagueTotals.Command(values)];
        // A game of no points moves no count, so it empties none.
        if ((long)values["points"]! != 0)
            commands.Add(LeagueEmptied.Command(values));
        var account = (await FirstRowsAsync(c, tx, commands))[0];
        if (Number(account[0]) == 0)
            return false;
        if (Number(account[1]) != 0)
            return true;
        var tooSoon = await Commands.LongAsync(c, tx, LeagueTooSoon,
            ("userId", values["userId"]), ("charge", values["charge"]), ("now", values["now"]), ("slack", values["slack"]));
        return tooSoon > 0 ? Refusal.TooManyRequests("games sent faster than they can be played") : Refusal.BadRequest("no games left today");
    }

    /// <summary>
    /// Counts an event game, or records the entry mark: true when counted (a mark: when it made the entry), false when
    /// its game identifier was counted before or the mark finds the entry made (nothing is kept), or the refusal when the
    /// event does not take it. The first entry binds the account to its device for that event.
    /// </summary>
    public static async Task<Checked<bool>> CountEventAsync(DbConnection c, DbTransaction tx, Dictionary<string, object?> values)
    {
        var isMark = (long)values["mark"]! == 1;
        List<NpgsqlBatchCommand> commands = isMark
            ? [EventEntry.Command(values), EventState.Command(values)]
            : [EventEntry.Command(values), EventCounts.Command(values), EventGame.Command(values)];
        var rows = await FirstRowsAsync(c, tx, commands);
        var entry = rows[0];
        if (Number(entry[0]) == 0)
            return false;
        // A game the entry took had every check passed below; the state is read on its own only to say why one was not taken.
        if (!isMark && rows[2].Length != 0)
            return true;
        var state = isMark ? rows[1] : (await FirstRowsAsync(c, tx, [EventState.Command(values)]))[0];
        var now = (long)values["now"]!;
        if (state[0] is null)
            return Refusal.NotFound("event not found");
        if (Number(state[0]) != (long)values["eventType"]!)
            return Refusal.BadRequest("event type is not supported");
        if (state[3] is not null || Number(state[2]) <= now)
            return Refusal.BadRequest("event is closed");
        if (!isMark && now < Number(state[1]))
            return Refusal.BadRequest("event has not started yet");
        if ((string?)state[4] != (string?)values["device"])
            return Refusal.BadRequest("event can only be played from one device");
        if (isMark)
            return Number(entry[1]) == 1;
        // The account's games together cannot have taken longer than the event has run; a game that would make them
        // is refused and may be sent again later.
        return Refusal.TooManyRequests("games sent faster than they can be played");
    }
}
