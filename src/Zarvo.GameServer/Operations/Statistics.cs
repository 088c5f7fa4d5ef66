/*
 * Answers two statistics requests, the overall dashboard and the summary of one day, from figures
 * kept in memory. Both first find the caller's account and charge the call to its limit. The
 * dashboard is one shared value that the housekeeping replaces when it is old enough; a request
 * counts it only when none exists yet. Day summaries are counted on demand, kept by date, and
 * counted again once they are too old. A semaphore lets one dashboard count run at a time, while
 * finished figures are read without waiting.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Serialization;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Scores;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// statistics/dashboard and statistics/details. Every player may ask and the counts grow with the
/// database, so a call answers figures the housekeeping counted (at most StatisticsSeconds old),
/// and each account may ask only <see cref="CallsAtOnce"/> times at once, then once per <see cref="CallInterval"/>.
/// </summary>
public sealed class Statistics(ServerContext context, Tokens tokens) : IDisposable
{
    public const int CallsAtOnce = 10;
    public static readonly TimeSpan CallInterval = TimeSpan.FromSeconds(6);

    /// <summary>Day summaries kept at most; more distinct days asked for start the keeping over.</summary>
    private const int KeptDays = 400;

    private readonly CallerLimit limit = new(context, "statistics", CallsAtOnce, CallInterval);
    /// <summary>
    /// Held only while the dashboard is counted; day summaries do not use it.
    /// </summary>
    private readonly SemaphoreSlim counting = new(1, 1);
    private readonly ConcurrentDictionary<DateOnly, Counted<string>> days = new();
    /// <summary>
    /// Null until the first count. Volatile because requests read it outside the semaphore; a new
    /// count replaces the whole object, so a reader gets figures and time that belong together.
    /// </summary>
    private volatile Counted<object>? dashboard;

    /// <summary>
    /// At is the unix second the count began, from which its age is measured.
    /// </summary>
    private sealed record Counted<T>(long At, T Value);

    /// <summary>Counts the dashboard anew once its figures are StatisticsSeconds old (the housekeeping calls this).</summary>
    public async Task RefreshWhenDueAsync()
    {
        // With StatisticsSeconds at 60, figures aged 59 seconds are kept and figures aged 60 are
        // counted again.
        if (dashboard is { } known && context.NowSeconds - known.At < context.Settings.StatisticsSeconds)
            return;
        await CountDashboardAsync(known: dashboard);
        // Reached only after the figures were due, so the limiter's clean-up runs at that pace and
        // not on every housekeeping run.
        await limit.ForgetAsync();
    }

    /// <summary>Null for a caller within the limit, else the refusal.</summary>
    private async Task<Refusal?> CallerOverLimitAsync(Bearer bearer)
    {
        // The limit is kept per account, so the bearer must be resolved first; an unknown one is
        // refused without using up a call.
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        return await limit.TryTakeAsync(caller.UserId) ? null : Refusal.TooManyRequests("too many requests, try again later");
    }

    public async Task<Results<JsonAnswer, Refusal>> DashboardAsync(Bearer bearer)
    {
        if (await CallerOverLimitAsync(bearer) is { } refused)
            return refused;
        // The age is not checked here: a request takes what the housekeeping last counted, and
        // counts for itself only before the first figures exist.
        var figures = dashboard ?? await CountDashboardAsync(known: null);
        return Answers.Ok(figures.Value);
    }

    /// <summary>Counts the figures unless another caller counted them since <paramref name="known"/> was read.</summary>
    private async Task<Counted<object>> CountDashboardAsync(Counted<object>? known)
    {
        await counting.WaitAsync();
        try
        {
            // The wait may have lasted through another caller's count. If two first requests both
            // pass null, one counts; the other then finds figures that differ from null and
            // returns them without querying.
            if (dashboard is { } fresh && fresh != known)
                return fresh;
            var now = context.Now;
            var dayStart = context.Periods.Start(PeriodKind.Day, now);
            var hourAgo = now.ToUnixTimeSeconds() - 3600;
            // The arguments follow the record's order, so a query moved here must move there too.
            // The last one takes the earliest event that is neither closed nor over: one starting
            // at 1000 for 10 minutes is used while now is below 1600. With no such event the
            // subquery is null and the count is 0.
            var figures = await context.Database.ReadAsync(async c => (object)new DashboardFigures(
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users"),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM games WHERE is_entry_mark = 0"),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE created_at >= @dayStart", new { dayStart }),
                await c.ExecuteScalarAsync<long>("SELECT COUNT(DISTINCT user_id) FROM games WHERE at >= @hourAgo", new { hourAgo }),
                await c.ExecuteScalarAsync<long>(
                    """
                    SELECT COUNT(*) FROM event_entries WHERE event_id =
                        (SELECT id FROM events WHERE closed_at IS NULL AND start_time + minutes * 60 > @now ORDER BY start_time LIMIT 1)
                    """, new { now = now.ToUnixTimeSeconds() })));
            var counted = new Counted<object>(now.ToUnixTimeSeconds(), figures);
            dashboard = counted;
            return counted;
        }
        finally
        {
            // In a finally block because a failed query would otherwise leave the semaphore taken
            // and block each later count.
            counting.Release();
        }
    }

    /// <summary>A text summary of one local day ("yyyy-MM-dd"), counted at most once per StatisticsSeconds.</summary>
    public async Task<Results<JsonAnswer, Refusal>> DetailsAsync(JsonBody<DayRequest> body, Bearer bearer)
    {
        // The limit comes before the body check, so a malformed request uses up a call as well.
        if (await CallerOverLimitAsync(bearer) is { } refused)
            return refused;
        if (body.Problem is { } problem)
            return problem;
        var (text, date) = body.Value;
        var now = context.NowSeconds;
        if (!days.TryGetValue(date, out var summary) || now - summary.At >= context.Settings.StatisticsSeconds)
        {
            summary = new Counted<string>(now, await CountDayAsync(date, text));
            // Callers choose the date, so the store needs a bound. Emptying it loses nothing
            // lasting: a dropped day is counted again when next asked for.
            if (days.Count >= KeptDays)
                days.Clear();
            days[date] = summary;
        }
        return Answers.Ok(new { StatisticsDetails = summary.Value });
    }

    private Task<string> CountDayAsync(DateOnly date, string text)
    {
        var from = context.Periods.LocalMidnightUtc(date);
        // The end is the next local midnight, not 86400 seconds later, because a day with a clock
        // change can last 23 or 25 hours. It is exclusive, so a game at exactly midnight belongs
        // to the new day only.
        var to = context.Periods.LocalMidnightUtc(date.AddDays(1));
        return context.Database.ReadAsync(async c =>
        {
            var registered = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE created_at >= @from AND created_at < @to", new { from, to });
            var league = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM games WHERE at >= @from AND at < @to AND event_id IS NULL", new { from, to });
            var surge = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM games WHERE at >= @from AND at < @to AND event_id IS NOT NULL AND is_entry_mark = 0", new { from, to });
            var entered = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM games WHERE at >= @from AND at < @to AND is_entry_mark = 1", new { from, to });
            // Entry marks are not filtered out here, so someone who only entered a Surge that day
            // counts as active.
            var players = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(DISTINCT user_id) FROM games WHERE at >= @from AND at < @to", new { from, to });
            // SUM over no rows is NULL, hence the nullable type and the fallback to 0.
            var prizes = await c.ExecuteScalarAsync<long?>(
                "SELECT SUM(prize_cents) FROM event_results WHERE closed_at >= @from AND closed_at < @to", new { from, to }) ?? 0;
            return string.Create(CultureInfo.InvariantCulture,
                $"{text}\nNew players: {registered}\nActive players: {players}\nLeague games: {league}\nSurge entries: {entered}\nSurge games: {surge}\nPrizes awarded: {prizes / 100.0:0.00} kr.");
        });
    }

    /// <summary>
    /// Only the semaphore is created and disposable here; the context and tokens are handed in and
    /// stay their owner's.
    /// </summary>
    public void Dispose() => counting.Dispose();
}

/// <summary>The dashboard's figures in their wire order; the Surge's count keeps the name the wire gives it.</summary>
internal sealed record DashboardFigures(
    long TotalNumberOfPlayers,
    long TotalNumberOfGamesPlayed,
    long NumberOfUsersRegisteredToday,
    long NumberOfPlayersLastHour,
    [property: JsonPropertyName("numberOfPlayersReadyForNextRushEvent")] long NumberOfPlayersReadyForNextSurgeEvent);
