using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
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
public sealed partial class ResultEndpoints(ServerContext context, Tokens tokens)
{
    private const int MaxEntries = 64;
    private const int MaxGameSeconds = 86_400;

    /// <summary>
    /// How far an account's game time in an event may run ahead of the time since its start: the
    /// device's clock and its correction to the server's are not exact.
    /// </summary>
    public const int EventPaceSlackSeconds = 30;

    private sealed record Entry(long UserId, int GameType, int PointType, long GameTime);

    public void Map(IEndpointRouteBuilder app) => app.MapPost("/api/score/add_multiple", (Func<HttpContext, Task<IResult>>)AddAsync);

    private async Task<IResult> AddAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var body = RequestBody.Of(http).Allow("scores", "deviceIdentifier", "gameIdentifier", "eventId");
        var gameIdentifier = body.RequiredText("gameIdentifier", 64);
        if (!IdentifierPattern().IsMatch(gameIdentifier))
            throw ApiRefusal.BadRequest("gameIdentifier invalid");
        var device = body.RequiredText("deviceIdentifier", 100);
        if (device.Length == 0)
            throw ApiRefusal.BadRequest("deviceIdentifier invalid");
        var eventId = body.OptionalNumber("eventId", 1, int.MaxValue);

        var entries = new List<Entry>();
        var oldClient = false;
        foreach (var item in body.Array("scores", MaxEntries))
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw ApiRefusal.BadRequest("scores entries must be objects");
            new RequestBody(item).Allow("userId", "gameType", "pointType", "gameTime", "apiVersion");
            var userId = RequestBody.NumberOf(item, "userId", 1, long.MaxValue, false);
            var entryGameType = (int)RequestBody.NumberOf(item, "gameType", 0, 1000, false);
            var pointType = (int)RequestBody.NumberOf(item, "pointType", 0, 100_000, false);
            var entryGameTime = RequestBody.NumberOf(item, "gameTime", 0, MaxGameSeconds, false);
            var apiVersion = RequestBody.NumberOf(item, "apiVersion", 0, 100_000, false);
            if (userId != caller.UserId && userId > WireValues.LastRobotId)
                throw ApiRefusal.BadRequest("results may only name the caller and the robots");
            if (!WireValues.IsGameType(entryGameType))
                throw ApiRefusal.BadRequest("unknown gameType");
            if (!WireValues.IsPointType(pointType))
                throw ApiRefusal.BadRequest("unknown pointType");
            oldClient |= apiVersion < context.Settings.MinimumApiVersion;
            entries.Add(new Entry(userId, entryGameType, pointType, entryGameTime));
        }
        if (oldClient)
        {
            // The client shows its update prompt for this answer.
            return Results.Text(
                """{"error":true,"need_update_app":true,"text":"Please update the app to keep playing.","errorCode":"need_update_app"}""",
                "application/json");
        }
        if (entries.Any(e => e.GameType != entries[0].GameType))
            throw ApiRefusal.BadRequest("entries of one game must share its gameType");
        var gameType = entries[0].GameType;
        var mine = entries.Where(e => e.UserId == caller.UserId).ToList();
        if (mine.Count == 0)
            throw ApiRefusal.BadRequest("impossible game: a game gives one placing");
        if (mine.Any(e => e.GameTime != mine[0].GameTime))
            throw ApiRefusal.BadRequest("entries of one game must share its gameTime");
        var gameTime = mine[0].GameTime;
        var (hands, impossible) = PossibleGames.HandsFor(gameType, [.. mine.Select(e => e.PointType)]);
        if (impossible is not null)
            throw ApiRefusal.BadRequest("impossible game: " + impossible);
        if (gameTime < hands * (long)PossibleGames.MinHandSeconds)
            throw ApiRefusal.BadRequest("impossible game: too short for what it gives");
        var isMark = mine[0].PointType == WireValues.ReadyForPlayingEvent;
        if (isMark && eventId is null)
            throw new ApiRefusal(StatusCodes.Status404NotFound, "event not found");

        var points = mine.Sum(e => (long)context.PointsFor(e.PointType));
        var won = mine.Any(e => WireValues.IsWin(e.PointType));

        var recorded = string.Join(';', entries.Select(e => string.Create(CultureInfo.InvariantCulture,
            $"{e.UserId}:{e.PointType}:{e.GameTime}")));
        var counted = await context.Database.WriteAsync(async (c, tx) =>
        {
            var now = context.NowSeconds;
            var fresh = await c.ExecuteAsync(
                """
                INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
                VALUES (@userId, @gameIdentifier, @eventId, @mark, @gameType, @points, @now, @recorded)
                ON CONFLICT (user_id, game_identifier) DO NOTHING
                """,
                new { userId = caller.UserId, gameIdentifier, eventId, mark = isMark ? 1L : 0L, gameType = (long)gameType, points, now, recorded }, tx);
            if (fresh == 0)
                return false;

            if (eventId is not null)
            {
                await CountForEventAsync(c, tx, caller.UserId, eventId.Value, device, isMark, points, gameTime, now);
                if (!isMark)
                    await PayInviteBonusAsync(c, tx, await CountPlayedAsync(c, tx, caller.UserId, won));
            }
            else
            {
                await PayInviteBonusAsync(c, tx, await CountForLeagueAsync(c, tx, caller.UserId, gameType, points, won));
            }
            return true;
        });
        return Answers.Ok(new { success = true, counted, points = counted ? points : 0 });
    }

    /// <summary>
    /// Read back from a game's count: the inviter to pay when this was the account's first game,
    /// else 0 (and no row when nothing was counted).
    /// </summary>
    private const string PlayedColumns = " RETURNING CASE WHEN games_played = 1 THEN COALESCE(invited_by, 0) ELSE 0 END";

    private static Task<long?> CountPlayedAsync(DbConnection c, DbTransaction tx, long userId, bool won) =>
        c.ExecuteScalarAsync<long?>(
            """
            UPDATE users SET games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win
            WHERE id = @userId
            """ + PlayedColumns, new { userId, win = won ? 1L : 0L }, tx);

    /// <summary>
    /// An invitation pays the inviter once the invited account has played its first game, so
    /// accounts made only to be invited earn nothing.
    /// </summary>
    private async Task PayInviteBonusAsync(DbConnection c, DbTransaction tx, long? inviter)
    {
        if (inviter > 0)
        {
            await c.ExecuteAsync("UPDATE users SET extra_games = extra_games + @bonus WHERE id = @inviter",
                new { bonus = (long)context.Settings.InviteBonusGames, inviter }, tx);
        }
    }

    /// <summary>Spends one game of today's allowance (extra games after the daily ones) and adds the points.</summary>
    private async Task<long?> CountForLeagueAsync(DbConnection c, DbTransaction tx, long userId, int gameType, long points, bool won)
    {
        var now = context.Now;
        var allowance = new { full = (long)context.Settings.GamesPerDay, day = context.Periods.DayNumber(now), userId, win = won ? 1L : 0L };
        // The stored allowance counts only on the day it was renewed; on a later day it is full again.
        var spent = await c.ExecuteScalarAsync<long?>(
            """
            UPDATE users SET games_left_today = (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) - 1,
                             allowance_day = @day,
                             games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win
            WHERE id = @userId AND (CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END) > 0
            """ + PlayedColumns, allowance, tx);
        spent ??= await c.ExecuteScalarAsync<long?>(
            """
            UPDATE users SET extra_games = extra_games - 1,
                             games_left_today = CASE WHEN allowance_day = @day THEN games_left_today ELSE @full END,
                             allowance_day = @day,
                             games_played = games_played + 1, loyalty_points = loyalty_points + 1, first_places = first_places + @win
            WHERE id = @userId AND extra_games > 0
            """ + PlayedColumns, allowance, tx);
        if (spent is null)
            throw ApiRefusal.BadRequest("no games left today");

        // One row per period and game type, plus the all-types row of each period, in one statement.
        var totals = new DynamicParameters(new { userId, points, gameType = (long)gameType, all = (long)UserViews.AllGameTypes });
        var rows = new List<string>();
        foreach (var kind in new[] { PeriodKind.Day, PeriodKind.Week, PeriodKind.Month })
        {
            var n = (int)kind;
            totals.Add("k" + n, (long)kind);
            totals.Add("s" + n, context.Periods.Start(kind, now));
            rows.Add($"(@k{n}, @s{n}, @gameType, @userId, @points)");
            rows.Add($"(@k{n}, @s{n}, @all, @userId, @points)");
        }
        await c.ExecuteAsync(
            "INSERT INTO period_totals (kind, period_start, game_type, user_id, score) VALUES " + string.Join(", ", rows) +
            " ON CONFLICT (kind, period_start, game_type, user_id) DO UPDATE SET score = period_totals.score + excluded.score",
            totals, tx);
        return spent;
    }

    /// <summary>
    /// Counts an event game, or records the entry mark. The first entry binds the account to its
    /// device for that event.
    /// </summary>
    private async Task CountForEventAsync(DbConnection c, DbTransaction tx, long userId, long eventId, string device,
        bool isMark, long points, long gameTime, long now)
    {
        // A share of the event row orders this game against the closing of the event (which updates
        // the row): a game either counts before the final ranking is made or finds the event closed.
        // Games share the row with each other, so they do not wait for one another. SQLite has one
        // writer, which orders them anyway.
        var ev = await c.QuerySingleOrDefaultAsync<EventRow>(
                     $"SELECT {EventRow.Columns} FROM events WHERE id = @eventId" +
                     (context.Database.Dialect == Dialect.PostgreSql ? " FOR SHARE" : ""), new { eventId }, tx)
                 ?? throw new ApiRefusal(StatusCodes.Status404NotFound, "event not found");
        if (ev.EventType != context.Settings.EventType)
            throw ApiRefusal.BadRequest("event type is not supported");
        if (ev.ClosedAt is not null || ev.EndTime <= now)
            throw ApiRefusal.BadRequest("event is closed");
        if (!isMark && now < ev.StartTime)
            throw ApiRefusal.BadRequest("event has not started yet");

        var boundDevice = await c.ExecuteScalarAsync<string?>(
            "SELECT device_identifier FROM event_entries WHERE event_id = @eventId AND user_id = @userId",
            new { eventId, userId }, tx);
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
            throw ApiRefusal.BadRequest("event can only be played from one device");
        }
        if (isMark)
            return;
        // The account's games together cannot have taken longer than the event has run; a game that
        // would make them is refused and may be sent again later. A game left at once counts as one hand.
        var charge = Math.Max(gameTime, PossibleGames.MinHandSeconds);
        var counted = await c.ExecuteAsync(
            """
            UPDATE event_entries SET played_seconds = played_seconds + @charge, score = score + @points,
                                     reached_at = CASE WHEN @points > 0 THEN @now ELSE reached_at END
            WHERE event_id = @eventId AND user_id = @userId AND played_seconds + @charge <= @budget
            """, new { charge, points, now, eventId, userId, budget = now - ev.StartTime + EventPaceSlackSeconds }, tx);
        if (counted == 0)
            throw new ApiRefusal(StatusCodes.Status429TooManyRequests, "games sent faster than they can be played");
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex IdentifierPattern();
}
