/*
 * Turns a stored users row into the records the client reads. A caller loads the row with
 * LoadAsync and passes it to BuildAsync for the full record, which adds League figures from one
 * query over period_totals, or to Dynamic for a few counters, which needs no database. Both take
 * the day's allowance from GamesLeftToday, so a row last renewed on another day shows a full
 * allowance without being written to.
 */
using System.Data.Common;
using Dapper;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Accounts;

/// <summary>Builds the account records the client reads, with the day's allowance and League figures.</summary>
public sealed class UserViews(ServerContext context)
{
    /// <summary>League totals across both game types are kept under this game type.</summary>
    public const int AllGameTypes = 0;

    /// <summary>
    /// Gives null when no user has the id. Pass the open transaction when the connection has one,
    /// so the read takes part in it and sees its changes.
    /// </summary>
    public static async Task<UserRow?> LoadAsync(DbConnection connection, long userId, DbTransaction? tx = null) =>
        await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {UserRow.Columns} FROM users WHERE id = @userId", new { userId }, tx);

    /// <summary>
    /// The row is not read again here, so a caller that has just changed the user must pass a row
    /// that already shows the change.
    /// </summary>
    public async Task<UserJson> BuildAsync(DbConnection connection, UserRow row, string token, DbTransaction? tx = null)
    {
        var now = context.Now;
        var user = new UserJson
        {
            Id = row.Id,
            Username = row.Username,
            Email = row.Email ?? "",
            FacebookId = row.FacebookId ?? "",
            CountryCode = row.CountryCode,
            PhoneNumber = row.PhoneNumber,
            Token = token,
            NumberOfGamesPlayed = row.GamesPlayed,
            NumberOfGamesPlayedForFacebook = row.GamesPlayed,
            Award1Gold = row.Award1Gold,
            Award1Silver = row.Award1Silver,
            Award1Bronze = row.Award1Bronze,
            Award2Gold = row.Award2Gold,
            Award2Silver = row.Award2Silver,
            Award2Bronze = row.Award2Bronze,
            LoyaltyPoints = row.LoyaltyPoints,
            RealMoneyAmount = row.MoneyCents / 100.0,
            RealMoneyCurrencyType = WireValues.CurrencyDkk,
            GamesLeftToday = GamesLeftToday(row),
            ExtraGames = row.ExtraGames,
            ExtraGamesLeftToday = row.ExtraGames,
            InviteToken = row.InviteToken,
            RobotTypes = RobotTypes(row.FirstPlaces),
        };
        var standings = await StandingsAsync(connection, now, row.Id, tx);
        (user.DayScore, user.DayPosition) = standings[PeriodKind.Day];
        (user.WeekScore, user.WeekPosition) = standings[PeriodKind.Week];
        (user.MonthScore, user.MonthPosition) = standings[PeriodKind.Month];
        return user;
    }

    /// <summary>
    /// Uses the same allowance rule and money conversion as BuildAsync, so 1250 cents reads 12.5 in
    /// both; change them together.
    /// </summary>
    public object Dynamic(UserRow row) => new
    {
        GamesLeftToday = GamesLeftToday(row),
        ExtraGamesLeftToday = row.ExtraGames,
        row.ExtraGames,
        row.LoyaltyPoints,
        RealMoneyAmount = row.MoneyCents / 100.0,
        RealMoneyCurrencyType = WireValues.CurrencyDkk,
    };

    /// <summary>The stored allowance, or a full one when it was last renewed before today.</summary>
    public long GamesLeftToday(UserRow row) =>
        row.AllowanceDay == context.Periods.DayNumber(context.Now) ? row.GamesLeftToday : context.Settings.GamesPerDay;

    /// <summary>Three robot levels (0 easy, 1 medium, 2 hard) that harden as the player wins more.</summary>
    public static int[] RobotTypes(long wins) => wins switch
    {
        < 3 => [0, 0, 0],
        < 10 => [1, 0, 0],
        < 25 => [1, 1, 0],
        < 50 => [1, 1, 1],
        < 100 => [2, 1, 1],
        < 200 => [2, 2, 1],
        _ => [2, 2, 2],
    };

    /// <summary>
    /// The caller's totals of the running day, week and month and their places among everyone's
    /// totals, both as they stand (one query); (0, 0) for a period without a game.
    /// </summary>
    private async Task<Dictionary<PeriodKind, (long Score, long Position)>> StandingsAsync(
        DbConnection connection, DateTimeOffset now, long userId, DbTransaction? tx)
    {
        // The starts come from one instant, so the three periods belong together even if midnight
        // passes during the request.
        var starts = new[] { PeriodKind.Day, PeriodKind.Week, PeriodKind.Month }.ToDictionary(k => k, k => context.Periods.Start(k, now));
        // Kind and start are matched as pairs, so a total left from an earlier day or week is not
        // taken for the running one. At most one row per kind may come back, since ToDictionary
        // throws on a repeated key.
        var found = (await Commands.RowsAsync(connection, tx,
            $"""
            SELECT t.kind, t.score, {Standings.PeriodPlace} FROM period_totals t
            WHERE t.user_id = @userId AND t.game_type = @all
              AND ((t.kind = @dayKind AND t.period_start = @day) OR (t.kind = @weekKind AND t.period_start = @week) OR (t.kind = @monthKind AND t.period_start = @month))
            """,
            r => (Kind: (PeriodKind)r.GetInt64(0), Score: r.GetInt64(1), Position: r.GetInt64(2)),
            ("userId", userId), ("all", (long)AllGameTypes),
            ("dayKind", (long)PeriodKind.Day), ("day", starts[PeriodKind.Day]),
            ("weekKind", (long)PeriodKind.Week), ("week", starts[PeriodKind.Week]),
            ("monthKind", (long)PeriodKind.Month), ("month", starts[PeriodKind.Month]))).ToDictionary(s => s.Kind, s => (s.Score, s.Position));
        // Built from the keys of starts, so BuildAsync can index all three kinds without a miss.
        // With only a week total of 40 in place 3, week gives (40, 3) and day and month give (0,
        // 0).
        return starts.Keys.ToDictionary(kind => kind, kind => found.GetValueOrDefault(kind, (0, 0)));
    }
}
