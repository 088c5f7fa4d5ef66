using Dapper;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Events;

/// <summary>The Surge paths: next event, running standing and leaders, closed check, final lists and winners.</summary>
public sealed class EventEndpoints(ServerContext context, Tokens tokens, EventService events, Rankings rankings)
{
    private const int LeaderCount = 10;
    private const int FinalListLength = 100;

    private sealed class StandingRow : MedalRow
    {
        public long UserId { get; set; }
        public string Username { get; set; } = "";
        public long Score { get; set; }
        public long Position { get; set; }
        public long PrizeCents { get; set; }
    }

    private sealed class MinimalRow
    {
        public long Found { get; set; }
        public long? Lead { get; set; }
        public long? Score { get; set; }
        public long? ReachedAt { get; set; }
        public long Ties { get; set; }
    }

    private static readonly string UserMedals = "u.username, " + ListEndpoints.UserMedals;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/event/get/next_rush_event", NextAsync);
        app.MapPost("/api/score/get/minimal_event", (Func<HttpContext, Task<IResult>>)MinimalAsync);
        app.MapPost("/api/score/get/event_leaderboard", (Func<HttpContext, Task<IResult>>)LeadersAsync);
        app.MapPost("/api/score/get/event_closed", (Func<HttpContext, Task<IResult>>)ClosedAsync);
        app.MapPost("/api/score/get/latest_event", (Func<HttpContext, Task<IResult>>)LatestAsync);
        app.MapPost("/api/score/get/event", (Func<HttpContext, Task<IResult>>)EventListAsync);
        app.MapGet("/api/score/get/winners_gamescore", (Func<HttpContext, Task<IResult>>)WinnersAsync);
    }

    private async Task<IResult> NextAsync() => Answers.Ok(new { gameEvent = events.Json(await events.NextAsync()) });

    private async Task<EventRow> RequireEventAsync(long id) =>
        await context.Database.ReadAsync(c => EventService.FindAsync(c, id))
        ?? throw new ApiRefusal(StatusCodes.Status404NotFound, "event not found");

    private async Task<IResult> MinimalAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var id = RequestBody.Of(http).Allow("eventId").NumberOrText("eventId", 1, int.MaxValue);
        // One statement: whether the event exists, its lead, the caller's live entry and the entries tied with it.
        var row = await context.Database.ReadAsync(c => c.QuerySingleAsync<MinimalRow>(
            """
            SELECT (SELECT COUNT(*) FROM events WHERE id = @id) AS Found,
                   (SELECT MAX(score) FROM event_entries WHERE event_id = @id) AS Lead,
                   m.score AS Score, m.reached_at AS ReachedAt,
                   (SELECT COUNT(*) FROM event_entries t
                    WHERE t.event_id = @id AND t.score = m.score AND t.reached_at = m.reached_at AND t.user_id < @userId) AS Ties
            FROM (SELECT 1 AS one) x LEFT JOIN event_entries m ON m.event_id = @id AND m.user_id = @userId
            """, new { id, userId = caller.UserId }));
        if (row.Found == 0)
            throw new ApiRefusal(StatusCodes.Status404NotFound, "event not found");
        // The caller's live entry placed among the standing the housekeeping counted.
        var (position, participants) = await rankings.EventPositionAsync(
            id, row.Score is { } score ? (score, row.ReachedAt ?? 0) : null, row.Ties);
        var (lead, mine) = (row.Lead ?? 0, row.Score);
        return Answers.Ok(new { participantCount = participants, score = mine ?? 0, position, leadScore = lead });
    }

    private async Task<IResult> LeadersAsync(HttpContext http)
    {
        var id = RequestBody.Of(http).Allow("eventId").NumberOrText("eventId", 1, int.MaxValue);
        await RequireEventAsync(id);
        var rows = await RunningAsync(id, LeaderCount);
        return Answers.Ok(new { leaders = rows.Select(r => new { userId = r.UserId, username = r.Username, score = r.Score }) });
    }

    private Task<List<StandingRow>> RunningAsync(long id, int limit) => context.Database.ReadAsync(async c =>
    {
        var rows = (await c.QueryAsync<StandingRow>(
            $"""
            SELECT e.user_id AS UserId, e.score AS Score, 0 AS PrizeCents, {UserMedals}
            FROM event_entries e JOIN users u ON u.id = e.user_id
            WHERE e.event_id = @id
            ORDER BY e.score DESC, e.reached_at, e.user_id
            LIMIT @limit
            """, new { id, limit = (long)limit })).ToList();
        for (var i = 0; i < rows.Count; i++)
            rows[i].Position = i + 1;
        return rows;
    });

    private Task<List<StandingRow>> FinalAsync(long id, int limit) => context.Database.ReadAsync(async c =>
        (await c.QueryAsync<StandingRow>(
            $"""
            SELECT r.user_id AS UserId, r.score AS Score, r.position AS Position, r.prize_cents AS PrizeCents, {UserMedals}
            FROM event_results r JOIN users u ON u.id = r.user_id
            WHERE r.event_id = @id
            ORDER BY r.position
            LIMIT @limit
            """, new { id, limit = (long)limit })).ToList());

    /// <summary>True once the end has passed and the final results are committed (closing it here when due).</summary>
    private async Task<IResult> ClosedAsync(HttpContext http)
    {
        var id = RequestBody.Of(http).Allow("eventId").NumberOrText("eventId", 1, int.MaxValue);
        var ev = await RequireEventAsync(id);
        return Answers.Ok(new { eventIsClosed = await events.IsClosedAsync(ev) });
    }

    private async Task<IResult> LatestAsync(HttpContext http)
    {
        var body = RequestBody.Of(http).Allow("gameType", "userId");
        body.Number("gameType", 0, 1000);
        var userId = body.OptionalNumber("userId", 0, long.MaxValue) ?? (await tokens.FindAsync(http))?.UserId ?? 0;
        await events.CloseDueBrieflyAsync();
        var type = (long)context.Settings.EventType;
        var ev = await context.Database.ReadAsync(c => c.QueryFirstOrDefaultAsync<EventRow>(
            $"SELECT {EventRow.Columns} FROM events WHERE closed_at IS NOT NULL AND event_type = @type ORDER BY start_time DESC, id DESC LIMIT 1",
            new { type }));
        if (ev is null)
            return Answers.Ok(new { scores = Array.Empty<object>(), gameEvent = events.Json(null), userPosition = 0L, participantCount = 0L });
        var rows = await FinalAsync(ev.Id, FinalListLength);
        var (participants, userPosition) = await context.Database.ReadAsync(async c => (
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @id", new { id = ev.Id }),
            await c.ExecuteScalarAsync<long?>("SELECT position FROM event_results WHERE event_id = @id AND user_id = @userId",
                new { id = ev.Id, userId }) ?? 0));
        return Answers.Ok(new { scores = Scores(rows), gameEvent = events.Json(ev), userPosition, participantCount = participants });
    }

    /// <summary>An event's list: the final one once closed, else the running standing.</summary>
    private async Task<IResult> EventListAsync(HttpContext http)
    {
        var id = RequestBody.Of(http).Allow("eventId").NumberOrText("eventId", 1, int.MaxValue);
        var ev = await RequireEventAsync(id);
        var rows = ev.ClosedAt is null ? await RunningAsync(id, FinalListLength) : await FinalAsync(id, FinalListLength);
        return Answers.Ok(new { scores = Scores(rows) });
    }

    private static IEnumerable<object> Scores(List<StandingRow> rows) => rows.Select(r => (object)new
    {
        user = r.PublicUser(r.UserId, r.Username),
        score = r.Score,
        trendType = WireValues.TrendUnchanged,
        apiVersion = WireValues.ApiVersion,
        position = r.Position,
        prize = r.PrizeCents / 100.0,
        currencyType = WireValues.CurrencyDkk,
    });

    private sealed class WinnerRow
    {
        public long UserId { get; set; }
        public string Username { get; set; } = "";
        public long Cents { get; set; }
    }

    /// <summary>Prize winners of the last days (summed per player) and the caller's own row.</summary>
    private async Task<IResult> WinnersAsync(HttpContext http)
    {
        var caller = await tokens.FindAsync(http);
        await events.CloseDueBrieflyAsync();
        var since = context.NowSeconds - context.Settings.WinnersDays * 86400L;
        var rows = (await context.Database.ReadAsync(c => c.QueryAsync<WinnerRow>(
            """
            SELECT r.user_id AS UserId, u.username AS Username, SUM(r.prize_cents) AS Cents
            FROM event_results r JOIN users u ON u.id = r.user_id
            WHERE r.closed_at >= @since AND r.prize_cents > 0
            GROUP BY r.user_id, u.username
            ORDER BY Cents DESC, r.user_id
            """, new { since }))).ToList();
        var ranks = ListEndpoints.Positions([.. rows.Select(r => r.Cents)]);
        var winners = rows.Select((r, i) => new { userId = r.UserId, username = r.Username, gameScore = r.Cents / 100.0, ranking = ranks[i] }).ToList();
        var own = caller is null ? null : winners.FirstOrDefault(w => w.userId == caller.UserId);
        if (own is null)
        {
            var name = caller is null ? "" : await context.Database.ReadAsync(c => c.ExecuteScalarAsync<string?>(
                "SELECT username FROM users WHERE id = @id", new { id = caller.UserId })) ?? "";
            own = new { userId = caller?.UserId ?? 0, username = name, gameScore = 0.0, ranking = 0L };
        }
        return Answers.Ok(new { winners = winners.Take(FinalListLength), userWinner = own });
    }
}
