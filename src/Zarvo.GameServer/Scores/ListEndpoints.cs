/*
 * Serves the League lists by reading the best totals of the running period and giving each row its
 * place. The query and the ranking are static, because the medal awards use both for finished
 * periods. They depend on each other: the ranking compares neighbours only, so it needs the
 * descending order the query returns.
 */
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Scores;

/// <summary>The day, week and month League lists per game type: the top 100 of the running period.</summary>
public sealed class ListEndpoints(ServerContext context)
{
    public const int ListLength = 100;

    /// <summary>The medal columns of the users table joined as <c>u</c>.</summary>
    internal static readonly string UserMedals = string.Join(", ", MedalRow.MedalColumns.Split(", ").Select(column => "u." + column));

    internal sealed class ListRow : MedalRow
    {
        public long UserId { get; set; }
        public long Score { get; set; }
        public string Username { get; set; } = "";
    }

    /// <summary>
    /// The period start comes from the server's clock, so a caller can reach only the running
    /// period. A game type without totals gives an empty list, not a refusal.
    /// </summary>
    public async Task<Results<JsonAnswer, Refusal>> ListAsync(JsonBody<ListRequest> body, PeriodKind kind)
    {
        if (body.Problem is { } problem)
            return problem;
        var gameType = body.Value.GameType;
        var start = context.Periods.Start(kind, context.Now);
        var rows = await context.Database.ReadAsync(c => TopAsync(c, kind, start, gameType, ListLength));
        return Answers.Ok(new { Scores = Rows(rows) });
    }

    /// <summary>
    /// Equal scores are ordered by user id, so the order, and who falls inside the limit, stays the
    /// same between calls. The medal awards pass their transaction so that this read belongs to it;
    /// plain list reads leave it null.
    /// </summary>
    internal static async Task<List<ListRow>> TopAsync(System.Data.Common.DbConnection c, PeriodKind kind, long start, long gameType, int limit,
        System.Data.Common.DbTransaction? tx = null) =>
        [.. await c.QueryAsync<ListRow>(
            $$"""
            SELECT p.user_id AS UserId, p.score AS Score, u.username AS Username, {{UserMedals}}
            FROM period_totals p JOIN users u ON u.id = p.user_id
            WHERE p.kind = @kind AND p.period_start = @start AND p.game_type = @gameType
            ORDER BY p.score DESC, p.user_id
            LIMIT @limit
            """, new { kind = (long)kind, start, gameType, limit = (long)limit }, tx)];

    /// <summary>Standard competition ranking ("1224"): equal scores share a place, the next place skips.</summary>
    public static long[] Positions(IReadOnlyList<long> scoresDescending)
    {
        var positions = new long[scoresDescending.Count];
        // Scores 90, 80, 80, 70 give 1, 2, 2, 4: a tie copies the place before it, anything else
        // takes its index plus one.
        for (var i = 0; i < positions.Length; i++)
            positions[i] = i > 0 && scoresDescending[i] == scoresDescending[i - 1] ? positions[i - 1] : i + 1;
        return positions;
    }

    private static List<object> Rows(List<ListRow> rows)
    {
        var positions = Positions([.. rows.Select(r => r.Score)]);
        // Places were computed from these same rows in the same order, so index i fits both.
        return [.. rows.Select((r, i) => (object)new
        {
            User = r.PublicUser(r.UserId, r.Username),
            r.Score,
            TrendType = WireValues.TrendUnchanged,
            ApiVersion = WireValues.ApiVersion,
            Position = positions[i],
            Prize = 0.0,
            CurrencyType = WireValues.CurrencyDkk,
        })];
    }
}
