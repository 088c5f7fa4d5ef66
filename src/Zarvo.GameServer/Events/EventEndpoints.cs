/*
 * Answers the client's requests about Surge events, reading event_entries for a running event and
 * event_results for a closed one. Handlers with a body return its Problem before they use the
 * value, then query and shape an anonymous record for the wire. The closed check, the latest list
 * and the winners first have EventService close events that are due, waiting only briefly for it.
 * The routes bind to one instance, so the counted winners list it holds is shared between
 * requests.
 */
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Events;

/// <summary>The Surge paths: next event, running standing and leaders, closed check, final lists and winners.</summary>
public sealed class EventEndpoints(ServerContext context, Tokens tokens, EventService events)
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
        public long Above { get; set; }
        public long Earlier { get; set; }
        public long Participants { get; set; }
    }

    private static readonly string UserMedals = "u.username, " + ListEndpoints.UserMedals;

    /// <summary>
    /// With neither a running nor a coming event, Json still gives a record, with id 0 and the
    /// no-event type, rather than null.
    /// </summary>
    public async Task<JsonAnswer> NextAsync() => Answers.Ok(new { GameEvent = events.Json(await events.NextAsync()) });

    private async Task<Checked<EventRow>> FindEventAsync(long id) =>
        await context.Database.ReadAsync(c => EventService.FindAsync(c, id)) is { } ev ? ev : Refusal.NotFound("event not found");

    public async Task<Results<JsonAnswer, Refusal>> MinimalAsync(JsonBody<EventRequest> body, Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        // The one-row x on the left of the join yields a row even when the caller has no entry or
        // the event is missing, which QuerySingleAsync needs; Found then tells those two cases
        // apart.
        var id = body.Value.EventId;
        // One statement: whether the event exists, its lead, its entries, the caller's entry and the entries ranked
        // ahead of it (a higher score, the same score reached earlier, or at the same time by a lower account id).
        var row = await context.Database.ReadAsync(c => c.QuerySingleAsync<MinimalRow>(
            $"""
            SELECT (SELECT COUNT(*) FROM events WHERE id = @id) AS Found,
                   (SELECT MAX(score) FROM event_entries WHERE event_id = @id) AS Lead,
                   {Standings.EventEntries} AS Participants,
                   m.score AS Score, m.reached_at AS ReachedAt,
                   {Standings.EventAbove} AS Above,
                   {Standings.EventEarlier} AS Earlier,
                   (SELECT COUNT(*) FROM event_entries t
                    WHERE t.event_id = @id AND t.score = m.score AND t.reached_at = m.reached_at AND t.user_id < @userId) AS Ties
            FROM (SELECT 1 AS one) x LEFT JOIN event_entries m ON m.event_id = @id AND m.user_id = @userId
            """, new { id, userId = caller.UserId }));
        if (row.Found == 0)
            return Refusal.NotFound("event not found");
        // The three counts do not overlap, so they add up: with 3 higher scores, 1 equal score
        // reached earlier and no tie on both, the caller is in place 1 + 3 + 1 + 0 = 5. A caller
        // without an entry gets 0, not last place.
        var position = row.Score is null ? 0 : 1 + row.Above + row.Earlier + row.Ties;
        var participants = row.Participants;
        var (lead, mine) = (row.Lead ?? 0, row.Score);
        return Answers.Ok(new { ParticipantCount = participants, Score = mine ?? 0, Position = position, LeadScore = lead });
    }

    public async Task<Results<JsonAnswer, Refusal>> LeadersAsync(JsonBody<EventRequest> body)
    {
        if (body.Problem is { } problem)
            return problem;
        var id = body.Value.EventId;
        if ((await FindEventAsync(id)).Problem is { } unknown)
            return unknown;
        var rows = await RunningAsync(id, LeaderCount);
        return Answers.Ok(new { Leaders = rows.Select(r => new { r.UserId, r.Username, r.Score }) });
    }

    /// <summary>
    /// Sorts as StoreFinalRankingAsync does (score, then reached_at, then user_id), so the places
    /// shown during an event follow the rule the close applies. Change both together with the
    /// counts in MinimalAsync.
    /// </summary>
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
        // The query starts at first place, so the index gives the place, with no shared ones:
        // equal scores at indexes 0 and 1 get places 1 and 2.
        for (var i = 0; i < rows.Count; i++)
            rows[i].Position = i + 1;
        return rows;
    });

    /// <summary>
    /// Places and prizes are read as the close stored them, not worked out again from the entries.
    /// </summary>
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
    public async Task<Results<JsonAnswer, Refusal>> ClosedAsync(JsonBody<EventRequest> body)
    {
        if (body.Problem is { } problem)
            return problem;
        var ev = await FindEventAsync(body.Value.EventId);
        if (ev.Problem is { } unknown)
            return unknown;
        // False can also mean that a close is still under way after the brief wait, so the client
        // has to ask again.
        return Answers.Ok(new { EventIsClosed = await events.IsClosedAsync(ev.Value) });
    }

    public async Task<Results<JsonAnswer, Refusal>> LatestAsync(JsonBody<LatestEventRequest> body, Bearer bearer)
    {
        if (body.Problem is { } problem)
            return problem;
        // A user id in the body wins over the caller's own, and the token is looked up only when
        // the body has none. With neither, 0 is used; a player without a result in the event gets
        // place 0.
        var userId = body.Value.UserId ?? (await tokens.FindAsync(bearer))?.UserId ?? 0;
        // Must come before the query below, so that an event which has just ended can already be
        // found as the latest closed one.
        await events.CloseDueBrieflyAsync();
        var type = (long)context.Settings.EventType;
        var ev = await context.Database.ReadAsync(c => c.QueryFirstOrDefaultAsync<EventRow>(
            $"SELECT {EventRow.Columns} FROM events WHERE closed_at IS NOT NULL AND event_type = @type ORDER BY start_time DESC, id DESC LIMIT 1",
            new { type }));
        if (ev is null)
            return Answers.Ok(new { Scores = Array.Empty<object>(), GameEvent = events.Json(null), UserPosition = 0L, ParticipantCount = 0L });
        var rows = await FinalAsync(ev.Id, FinalListLength);
        // Asked of the table rather than taken from rows, which stop at FinalListLength: with 250
        // results and the player in place 180, the list has 100 rows but the answer still says 250
        // and 180.
        var (participants, userPosition) = await context.Database.ReadAsync(async c => (
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @id", new { id = ev.Id }),
            await c.ExecuteScalarAsync<long?>("SELECT position FROM event_results WHERE event_id = @id AND user_id = @userId",
                new { id = ev.Id, userId }) ?? 0));
        return Answers.Ok(new { Scores = Scores(rows), GameEvent = events.Json(ev), UserPosition = userPosition, ParticipantCount = participants });
    }

    /// <summary>An event's list: the final one once closed, else the running standing.</summary>
    public async Task<Results<JsonAnswer, Refusal>> EventListAsync(JsonBody<EventRequest> body)
    {
        if (body.Problem is { } problem)
            return problem;
        var id = body.Value.EventId;
        var ev = await FindEventAsync(id);
        if (ev.Problem is { } unknown)
            return unknown;
        // ClosedAt decides, not the end time: an event past its end but not yet closed still shows
        // the running list, with prizes of 0.
        var rows = ev.Value.ClosedAt is null ? await RunningAsync(id, FinalListLength) : await FinalAsync(id, FinalListLength);
        return Answers.Ok(new { Scores = Scores(rows) });
    }

    private static IEnumerable<object> Scores(List<StandingRow> rows) => rows.Select(r => (object)new
    {
        User = r.PublicUser(r.UserId, r.Username),
        r.Score,
        TrendType = WireValues.TrendUnchanged,
        ApiVersion = WireValues.ApiVersion,
        r.Position,
        Prize = r.PrizeCents / 100.0,
        CurrencyType = WireValues.CurrencyDkk,
    });

    private sealed class WinnerRow
    {
        public long UserId { get; set; }
        public string Username { get; set; } = "";
        public long Cents { get; set; }
    }

    /// <summary>How long the counted winners list is answered before it is counted again (a close in this instance counts it at once).</summary>
    public const long WinnersLifetimeSeconds = 30;

    private sealed record Winner(long UserId, string Username, double GameScore, long Ranking);

    /// <summary>The winners list as counted at <see cref="CountedAt"/>, after <see cref="Closes"/> closes of this instance.</summary>
    private sealed record CountedWinners(long CountedAt, long Closes, List<Winner> Winners);

    /// <summary>
    /// Replaced as a whole, so a request reads a list, time and close count that belong together
    /// without taking a lock.
    /// </summary>
    private volatile CountedWinners? counted;

    /// <summary>
    /// Prize winners of the last days (summed per player) and the caller's own row. The path needs no login, so the
    /// list is counted at most once per <see cref="WinnersLifetimeSeconds"/> and whenever this instance closed an event.
    /// </summary>
    public async Task<JsonAnswer> WinnersAsync(Bearer bearer)
    {
        var caller = await tokens.FindAsync(bearer);
        await events.CloseDueBrieflyAsync();
        var winners = await WinnersAsync();
        // Searched in the whole list, not just the part sent, so a winner in row 150 still gets
        // their own row.
        var own = caller is null ? null : winners.FirstOrDefault(w => w.UserId == caller.UserId);
        // A caller without a prize in the period gets a row with their name, 0 winnings and rank
        // 0; without a login the id is 0 and the name empty.
        if (own is null)
        {
            var name = caller is null ? "" : await context.Database.ReadAsync(c => c.ExecuteScalarAsync<string?>(
                "SELECT username FROM users WHERE id = @id", new { id = caller.UserId })) ?? "";
            own = new Winner(caller?.UserId ?? 0, name, 0.0, 0L);
        }
        return Answers.Ok(new { Winners = winners.Take(FinalListLength), UserWinner = own });
    }

    private async Task<List<Winner>> WinnersAsync()
    {
        var now = context.NowSeconds;
        // Read before the query: if a close finishes while the rows are being counted, the stored
        // number is already behind and the next request counts again. Read afterwards, it could
        // mark a list that lacks that close as current.
        var closes = events.Closes;
        // A list 29 seconds old is reused, one of 30 is not. The test against CountedAt drops the
        // list when the clock has gone back, since a negative age would otherwise pass as fresh.
        if (counted is { } known && known.Closes == closes && now >= known.CountedAt && now - known.CountedAt < WinnersLifetimeSeconds)
            return known.Winners;
        // With WinnersDays at 7 this reaches back 604800 seconds; a result closed exactly then
        // still counts.
        var since = now - context.Settings.WinnersDays * 86400L;
        var rows = (await context.Database.ReadAsync(c => c.QueryAsync<WinnerRow>(
            """
            SELECT r.user_id AS UserId, u.username AS Username, SUM(r.prize_cents) AS Cents
            FROM event_results r JOIN users u ON u.id = r.user_id
            WHERE r.prize_cents > 0 AND r.closed_at >= @since
            GROUP BY r.user_id, u.username
            ORDER BY Cents DESC, r.user_id
            """, new { since }))).ToList();
        // Ranks are matched to rows by index, so both must keep the query's order, largest sum
        // first.
        var ranks = ListEndpoints.Positions([.. rows.Select(r => r.Cents)]);
        var winners = rows.Select((r, i) => new Winner(r.UserId, r.Username, r.Cents / 100.0, ranks[i])).ToList();
        counted = new CountedWinners(now, closes, winners);
        return winners;
    }
}
