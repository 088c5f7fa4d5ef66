using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Events;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// score/add_multiple: one game's results. Each game identifier counts once per account, so a
/// client that retries never doubles points; the caller's entries must make a game that can be
/// played (<see cref="PossibleGames"/>); League games spend the day's allowance, event games add to
/// the event standing, no faster than games can be played.
/// </summary>
public sealed class ResultEndpoints(ServerContext context, Tokens tokens, ServerMetrics metrics)
{
    /// <summary>
    /// How far an account's game time in an event may run ahead of the time since its start: the
    /// device's clock and its correction to the server's are not exact.
    /// </summary>
    public const int EventPaceSlackSeconds = 30;

    public async Task<Results<JsonAnswer, ContentHttpResult, Refusal>> AddAsync(JsonBody<ResultRequest> body, Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        var request = body.Value;
        var entries = new List<ScoreEntry>();
        var oldClient = false;
        foreach (var item in request.Scores)
        {
            if (item.Problem is { } badEntry)
                return badEntry;
            var entry = item.Value;
            if (entry.UserId != caller.UserId && entry.UserId > WireValues.LastRobotId)
                return Refusal.BadRequest("results may only name the caller and the robots");
            if (!WireValues.IsGameType(entry.GameType))
                return Refusal.BadRequest("unknown gameType");
            if (!WireValues.IsPointType(entry.PointType))
                return Refusal.BadRequest("unknown pointType");
            oldClient |= entry.ApiVersion < context.Settings.MinimumApiVersion;
            entries.Add(entry);
        }
        if (oldClient)
        {
            // The client shows its update prompt for this answer.
            return TypedResults.Text(
                """{"error":true,"need_update_app":true,"text":"Please update the app to keep playing.","errorCode":"need_update_app"}""",
                "application/json");
        }
        if (entries.Any(e => e.GameType != entries[0].GameType))
            return Refusal.BadRequest("entries of one game must share its gameType");
        var gameType = entries[0].GameType;
        var mine = entries.Where(e => e.UserId == caller.UserId).ToList();
        if (mine.Count == 0)
            return Refusal.BadRequest("impossible game: a game gives one placing");
        if (mine.Any(e => e.GameTime != mine[0].GameTime))
            return Refusal.BadRequest("entries of one game must share its gameTime");
        var gameTime = mine[0].GameTime;
        var (hands, impossible) = PossibleGames.HandsFor(gameType, [.. mine.Select(e => e.PointType)]);
        if (impossible is not null)
            return Refusal.BadRequest("impossible game: " + impossible);
        if (gameTime < hands * (long)PossibleGames.MinHandSeconds)
            return Refusal.BadRequest("impossible game: too short for what it gives");
        var isMark = mine[0].PointType == WireValues.ReadyForPlayingEvent;
        var eventId = request.EventId;
        if (isMark && eventId is null)
            return Refusal.NotFound("event not found");
        if (isMark && entries.Count != 1)
            return Refusal.BadRequest("an entry mark names the caller alone");
        // A game that gives a hand's worth of time could have been played; leaving at once, or the killed-app penalty, was not.
        var played = gameTime >= PossibleGames.MinHandSeconds;

        var points = mine.Sum(e => (long)context.PointsFor(e.PointType));
        var won = mine.Any(e => WireValues.IsWin(e.PointType));

        var recorded = string.Join(';', entries.Select(e => string.Create(CultureInfo.InvariantCulture,
            $"{e.UserId}:{e.PointType}:{e.GameTime}")));
        var counted = context.Database.Dialect == Dialect.PostgreSql
            ? await CountOnPostgreSqlAsync(caller.UserId, request, gameType, points, won, gameTime, played, isMark, recorded)
            : await CountAsync(caller.UserId, request, gameType, points, won, gameTime, played, isMark, recorded);
        if (counted.Problem is { } notCounted)
            return notCounted;
        if (counted.Value)
            metrics.ResultStored(surge: eventId is not null);
        return Answers.Ok(new { Success = true, Counted = counted.Value, Points = counted.Value ? points : 0 });
    }

    /// <summary>Whether a result's writes are kept: not when refused, nor for a game counted before or a repeated entry mark (its row is not stored).</summary>
    private static bool Kept(Checked<bool> counted) => counted.Problem is null && counted.Value;

    /// <summary>Counts the game on PostgreSQL, its statements sent together (<see cref="PostgresResults"/>).</summary>
    private Task<Checked<bool>> CountOnPostgreSqlAsync(long userId, ResultRequest request, int gameType, long points, bool won, long gameTime,
        bool played, bool isMark, string recorded)
    {
        var now = context.Now;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["userId"] = userId, ["gameIdentifier"] = request.GameIdentifier, ["gameType"] = (long)gameType, ["points"] = points,
            ["now"] = now.ToUnixTimeSeconds(), ["recorded"] = recorded, ["win"] = won ? 1L : 0L, ["played"] = played ? 1L : 0L,
            ["bonus"] = (long)context.Settings.InviteBonusGames, ["charge"] = Math.Max(gameTime, PossibleGames.MinHandSeconds),
            ["shard"] = userId % Standings.Shards(Dialect.PostgreSql),
        };
        if (request.EventId is { } eventId)
        {
            values["eventId"] = eventId;
            values["mark"] = isMark ? 1L : 0L;
            values["device"] = request.DeviceIdentifier;
            values["slack"] = (long)EventPaceSlackSeconds;
            values["eventType"] = (long)context.Settings.EventType;
            return context.Database.WriteAsync((c, tx) => PostgresResults.CountEventAsync(c, tx, values), Kept);
        }
        values["day"] = context.Periods.DayNumber(now);
        values["full"] = (long)context.Settings.GamesPerDay;
        values["slack"] = (long)context.Settings.LeaguePaceSlackSeconds;
        values["all"] = (long)UserViews.AllGameTypes;
        var kinds = new[] { PeriodKind.Day, PeriodKind.Week, PeriodKind.Month };
        for (var i = 0; i < kinds.Length; i++)
        {
            values["k" + (i + 1)] = (long)kinds[i];
            values["s" + (i + 1)] = context.Periods.Start(kinds[i], now);
        }
        return context.Database.WriteAsync((c, tx) => PostgresResults.CountLeagueAsync(c, tx, values), Kept);
    }

    /// <summary>Counts the game statement by statement (SQLite, whose single writer runs them back to back).</summary>
    private Task<Checked<bool>> CountAsync(long userId, ResultRequest request, int gameType, long points, bool won, long gameTime,
        bool played, bool isMark, string recorded)
    {
        var eventId = request.EventId;
        return context.Database.WriteAsync<Checked<bool>>(async (c, tx) =>
        {
            var now = context.NowSeconds;
            var fresh = await Commands.ExecuteAsync(c, tx,
                """
                INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
                VALUES (@userId, @gameIdentifier, @eventId, @mark, @gameType, @points, @now, @recorded)
                ON CONFLICT (user_id, game_identifier) DO NOTHING
                """,
                ("userId", userId), ("gameIdentifier", request.GameIdentifier), ("eventId", eventId), ("mark", isMark ? 1L : 0L),
                ("gameType", (long)gameType), ("points", points), ("now", now), ("recorded", recorded));
            if (fresh == 0)
                return false;

            Standings.PeriodMove[] periods = [];
            Standings.EntryMove? entry = null;
            bool bonusDue;
            if (eventId is not null)
            {
                var marked = await CountForEventAsync(c, tx, userId, eventId.Value, request.DeviceIdentifier, isMark, points, gameTime, now);
                if (marked.Problem is { } refused)
                    return refused;
                if (marked.Value.Moved)
                    entry = new Standings.EntryMove(eventId.Value, marked.Value.Before, marked.Value.After);
                if (isMark)
                {
                    await Standings.MoveAsync(c, tx, context.Database.Dialect, userId, periods, entry);
                    return marked.Value.Moved;
                }
                bonusDue = await CountPlayedAsync(c, tx, userId, won);
            }
            else
            {
                var spent = await CountForLeagueAsync(c, tx, userId, gameType, points, won, gameTime, now);
                if (spent.Problem is { } noGames)
                    return noGames;
                (periods, bonusDue) = spent.Value;
            }
            if (played && bonusDue)
                await PayInviteBonusAsync(c, tx, userId);
            await Standings.MoveAsync(c, tx, context.Database.Dialect, userId, periods, entry);
            return true;
        }, Kept);
    }

    /// <summary>Counts a played game; true when the account's inviter is still to have the bonus.</summary>
    private static async Task<bool> CountPlayedAsync(DbConnection c, DbTransaction tx, long userId, bool won) =>
        await Commands.LongAsync(c, tx,
            """
            UPDATE users SET games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win
            WHERE id = @userId
            """ + BonusDue, ("userId", userId), ("win", won ? 1L : 0L)) == 1;

    /// <summary>Ends an update of the account's row, returning 1 when its inviter is still to have the bonus, else 0.</summary>
    private const string BonusDue = " RETURNING CAST(CASE WHEN invite_bonus_paid = 0 AND invited_by IS NOT NULL THEN 1 ELSE 0 END AS BIGINT)";

    /// <summary>
    /// An invitation pays the inviter once, when the invited account has played its first game that could have
    /// been played, so accounts made only to be invited (and sending a game left at once) earn nothing.
    /// </summary>
    private async Task PayInviteBonusAsync(DbConnection c, DbTransaction tx, long userId)
    {
        var inviter = await Commands.LongAsync(c, tx,
            "UPDATE users SET invite_bonus_paid = 1 WHERE id = @userId AND invite_bonus_paid = 0 AND invited_by IS NOT NULL RETURNING invited_by",
            ("userId", userId));
        if (inviter is not null)
        {
            await c.ExecuteAsync("UPDATE users SET extra_games = extra_games + @bonus WHERE id = @inviter",
                new { bonus = (long)context.Settings.InviteBonusGames, inviter }, tx);
        }
    }

    /// <summary>
    /// Spends one game of today's allowance (extra games after the daily ones) and adds the points, or gives the
    /// refusal when no game is left, or when the account's League games would have taken longer than the time since
    /// its last one was counted: a game starts no earlier than the one before it was answered.
    /// </summary>
    private async Task<Checked<(Standings.PeriodMove[] Moves, bool BonusDue)>> CountForLeagueAsync(DbConnection c, DbTransaction tx, long userId, int gameType, long points, bool won,
        long gameTime, long nowSeconds)
    {
        var now = context.Now;
        (string, object?)[] allowance =
        [
            ("full", (long)context.Settings.GamesPerDay), ("day", context.Periods.DayNumber(now)), ("userId", userId), ("win", won ? 1L : 0L),
            ("charge", Math.Max(gameTime, PossibleGames.MinHandSeconds)), ("now", nowSeconds), ("slack", (long)context.Settings.LeaguePaceSlackSeconds),
        ];
        const string pace = " AND league_played_until + @charge <= @now + @slack";
        const string played = """
                              games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win,
                              league_played_until = CASE WHEN league_played_until + @charge > @now THEN league_played_until + @charge ELSE @now END
                              """;
        // The stored allowance counts only on the day it was renewed; on a later day it is full again.
        var spent = await Commands.LongAsync(c, tx,
            """
            UPDATE users SET games_left_today = (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) - 1,
                             allowance_day = @day,
            """ + played + """

            WHERE id = @userId AND (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) > 0
            """ + pace + BonusDue, allowance);
        if (spent is null)
        {
            spent = await Commands.LongAsync(c, tx,
                """
                UPDATE users SET extra_games = extra_games - 1,
                                 games_left_today = CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END,
                                 allowance_day = @day,
                """ + played + """

                WHERE id = @userId AND extra_games > 0
                """ + pace + BonusDue, allowance);
        }
        if (spent is null)
        {
            var tooSoon = await Commands.LongAsync(c, tx,
                "SELECT COUNT(*) FROM users WHERE id = @userId AND league_played_until + @charge > @now + @slack",
                ("userId", userId), ("charge", Math.Max(gameTime, PossibleGames.MinHandSeconds)), ("now", nowSeconds),
                ("slack", (long)context.Settings.LeaguePaceSlackSeconds));
            return tooSoon > 0 ? Refusal.TooManyRequests("games sent faster than they can be played") : Refusal.BadRequest("no games left today");
        }

        var kinds = new[] { PeriodKind.Day, PeriodKind.Week, PeriodKind.Month };
        var starts = kinds.Select(kind => context.Periods.Start(kind, now)).ToArray();
        (string, object?)[] periods =
        [
            ("userId", userId), ("all", (long)UserViews.AllGameTypes),
            ("k1", (long)kinds[0]), ("s1", starts[0]), ("k2", (long)kinds[1]), ("s2", starts[1]), ("k3", (long)kinds[2]), ("s3", starts[2]),
        ];
        // The all-types totals before this game, which the places' counts move from (the account's row above is locked),
        // then one row per period and game type plus the all-types row of each period: two statements sent together.
        var before = (await Commands.RowsAsync(c, tx,
            """
            SELECT kind, score FROM period_totals
            WHERE user_id = @userId AND game_type = @all AND ((kind = @k1 AND period_start = @s1) OR (kind = @k2 AND period_start = @s2) OR (kind = @k3 AND period_start = @s3));
            INSERT INTO period_totals (kind, period_start, game_type, user_id, score) VALUES
                (@k1, @s1, @gameType, @userId, @points), (@k1, @s1, @all, @userId, @points),
                (@k2, @s2, @gameType, @userId, @points), (@k2, @s2, @all, @userId, @points),
                (@k3, @s3, @gameType, @userId, @points), (@k3, @s3, @all, @userId, @points)
            ON CONFLICT (kind, period_start, game_type, user_id) DO UPDATE SET score = period_totals.score + excluded.score
            """, r => (Kind: r.GetInt64(0), Score: r.GetInt64(1)), [.. periods, ("gameType", (long)gameType), ("points", points)]))
            .ToDictionary(r => r.Kind, r => r.Score);
        var moves = kinds.Select((kind, i) => before.TryGetValue((long)kind, out var was)
            ? new Standings.PeriodMove((long)kind, starts[i], was, was + points)
            : new Standings.PeriodMove((long)kind, starts[i], null, points)).ToArray();
        return (moves, spent == 1);
    }

    /// <summary>What a Surge game or entry mark did to the account's entry: whether it moved, from where (null: a new entry) to where.</summary>
    private readonly record struct EntryMove(bool Moved, (long Score, long ReachedAt)? Before, (long Score, long ReachedAt) After);

    /// <summary>
    /// Counts an event game, or records the entry mark; the refusal when the event does not take it.
    /// The first entry binds the account to its device for that event.
    /// </summary>
    private async Task<Checked<EntryMove>> CountForEventAsync(DbConnection c, DbTransaction tx, long userId, long eventId, string device,
        bool isMark, long points, long gameTime, long now)
    {
        // SQLite's single writer orders this game against the closing of the event: a game either counts
        // before the final ranking is made or finds the event closed.
        var ev = await c.QuerySingleOrDefaultAsync<EventRow>(
            $"SELECT {EventRow.Columns} FROM events WHERE id = @eventId", new { eventId }, tx);
        if (ev is null)
            return Refusal.NotFound("event not found");
        if (ev.EventType != context.Settings.EventType)
            return Refusal.BadRequest("event type is not supported");
        if (ev.ClosedAt is not null || ev.EndTime <= now)
            return Refusal.BadRequest("event is closed");
        if (!isMark && now < ev.StartTime)
            return Refusal.BadRequest("event has not started yet");

        var bound = await c.QuerySingleOrDefaultAsync<(string Device, long Score, long ReachedAt)?>(
            "SELECT device_identifier, score, reached_at FROM event_entries WHERE event_id = @eventId AND user_id = @userId",
            new { eventId, userId }, tx);
        var boundDevice = bound?.Device;
        if (boundDevice is null)
        {
            await c.ExecuteAsync(
                """
                INSERT INTO event_entries (event_id, user_id, device_identifier, score, reached_at)
                VALUES (@eventId, @userId, @device, 0, @now)
                """, new { eventId, userId, device, now }, tx);
        }
        else if (boundDevice != device)
        {
            return Refusal.BadRequest("event can only be played from one device");
        }
        if (isMark)
            return new EntryMove(boundDevice is null, null, (0, now));
        // The account's games together cannot have taken longer than the event has run; a game that
        // would make them is refused and may be sent again later. A game left at once counts as one hand.
        var charge = Math.Max(gameTime, PossibleGames.MinHandSeconds);
        var after = await c.QuerySingleOrDefaultAsync<(long Score, long ReachedAt)?>(
            """
            UPDATE event_entries SET played_seconds = played_seconds + @charge, score = score + @points,
                                     reached_at = CASE WHEN @points > 0 THEN @now ELSE reached_at END
            WHERE event_id = @eventId AND user_id = @userId AND played_seconds + @charge <= @budget
            RETURNING score, reached_at
            """, new { charge, points, now, eventId, userId, budget = now - ev.StartTime + EventPaceSlackSeconds }, tx);
        if (after is null)
            return Refusal.TooManyRequests("games sent faster than they can be played");
        // A first game enters the account as well: its counts start at the new entry.
        return new EntryMove(true, bound is { } was ? (was.Score, was.ReachedAt) : null, after.Value);
    }
}
