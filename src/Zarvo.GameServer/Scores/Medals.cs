/*
 * Gives medals for periods that have ended, looking back a fixed number of days, weeks and months
 * on each run. For every period and game type, one transaction claims the period in the database,
 * reads its final ranking and raises the winners' medal counters. The database row decides whether
 * a period is already done, also after a restart; the in-memory set only saves asking again.
 */
using System.Collections.Immutable;
using Dapper;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// Medals for the top three of each finished period and game type: award1 for days, award2 for
/// weeks and months. The awarded_periods row makes each period's medals happen once.
/// </summary>
public sealed class Medals(ServerContext context, ILogger<Medals> logger)
{
    // Periods this instance has seen handled, so the periodic run does not ask the database again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(PeriodKind, long, int), bool> handled = new();

    /// <summary>How many finished periods of each kind are looked at, so a server that was down catches up.</summary>
    private static readonly ImmutableArray<(PeriodKind Kind, int Count)> LookBack = [(PeriodKind.Day, 7), (PeriodKind.Week, 4), (PeriodKind.Month, 2)];

    public async Task AwardFinishedPeriodsAsync()
    {
        foreach (var (kind, count) in LookBack)
        {
            var instant = context.Now;
            for (var i = 0; i < count; i++)
            {
                // Starts from now, so the first step finds the latest finished period, never the
                // running one. Setting the instant to that start makes the next step go one period
                // further: on a Wednesday, Tuesday, then Monday, and so on.
                var start = context.Periods.PreviousStart(kind, instant);
                foreach (var gameType in new[] { WireValues.GameTypeClassic, WireValues.GameTypeTurbo })
                {
                    if (handled.ContainsKey((kind, start, gameType)))
                        continue;
                    await AwardAsync(kind, start, gameType);
                    // Marked only after the award returns, so a period whose award threw is tried
                    // again on the next run.
                    handled[(kind, start, gameType)] = true;
                }
                instant = DateTimeOffset.FromUnixTimeSeconds(start);
            }
        }
    }

    private async Task AwardAsync(PeriodKind kind, long start, int gameType)
    {
        var awarded = await context.Database.WriteAsync(async (c, tx) =>
        {
            // The insert is the claim: it affects 0 rows when the period was claimed before, and
            // then nothing is given. Claim and medals share the transaction, so they are committed
            // together.
            var claimed = await c.ExecuteAsync(
                """
                INSERT INTO awarded_periods (kind, period_start, game_type, awarded_at) VALUES (@kind, @start, @gameType, @now)
                ON CONFLICT (kind, period_start, game_type) DO NOTHING
                """, new { kind = (long)kind, start, gameType = (long)gameType, now = context.NowSeconds }, tx);
            if (claimed == 0)
                return 0;
            // Reads 50 rows instead of three because ties can put more than three players in the
            // top places.
            var top = await ListEndpoints.TopAsync(c, kind, start, gameType, 50, tx);
            top = [.. top.Where(r => r.Score > 0)];
            var positions = ListEndpoints.Positions([.. top.Select(r => r.Score)]);
            var given = 0;
            // Places never decrease, so the loop can stop at the first one above 3. Scores 90, 90,
            // 80, 70 rank 1, 1, 3, 4: two golds, a bronze and no silver.
            for (var i = 0; i < top.Count && positions[i] <= 3; i++)
            {
                await c.ExecuteAsync(MedalUpdate(kind, positions[i]), new { id = top[i].UserId }, tx);
                given++;
            }
            return given;
        });
        if (awarded > 0)
            logger.LogInformation("Awarded {Count} medals for {Kind} {Start} game type {GameType}", awarded, kind, start, gameType);
    }

    /// <summary>
    /// The discard arms mean bronze only because the caller passes places 1 to 3; weeks and months
    /// share the false arms.
    /// </summary>
    private static string MedalUpdate(PeriodKind kind, long position) => (kind == PeriodKind.Day, position) switch
    {
        (true, 1) => "UPDATE users SET award1_gold = award1_gold + 1 WHERE id = @id",
        (true, 2) => "UPDATE users SET award1_silver = award1_silver + 1 WHERE id = @id",
        (true, _) => "UPDATE users SET award1_bronze = award1_bronze + 1 WHERE id = @id",
        (false, 1) => "UPDATE users SET award2_gold = award2_gold + 1 WHERE id = @id",
        (false, 2) => "UPDATE users SET award2_silver = award2_silver + 1 WHERE id = @id",
        (false, _) => "UPDATE users SET award2_bronze = award2_bronze + 1 WHERE id = @id",
    };
}
