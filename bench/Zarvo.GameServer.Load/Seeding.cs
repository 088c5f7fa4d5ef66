/*
 * Writes generated accounts, games, a Surge and the tables derived from them straight into the
 * database by SQL. SeedAsync first picks a block of unused account ids and inserts the Surge,
 * whose id the later statements need. It then runs the list of statements in order in a single
 * write, where later ones read the rows that earlier ones inserted. On PostgreSQL it also moves
 * the id sequence on and refreshes the planner's statistics.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

/// <summary>
/// Fills the database with a day's play before a run, in a few set-based statements: accounts with
/// ten League games each (both game types, every placing), the League totals summed from those
/// games for today's day, week and month, and a running Surge that every seeded account entered and
/// played once, and the counts places are read from. The rows agree with each other as the server's own writes would leave them.
/// </summary>
internal static class Seeding
{
    /// <summary>
    /// Must stay even for an equal split of game types: the type changes with each round of
    /// accounts, so ten rounds give an account five games of each.
    /// </summary>
    public const int GamesPerAccount = 10;

    /// <summary>Seeds <paramref name="results"/> League games; returns the id of the running Surge the seeded accounts play.</summary>
    public static async Task<long> SeedAsync(Database database, int results, TimeZoneInfo zone)
    {
        var watch = Stopwatch.StartNew();
        // Rounds down to whole accounts: 25 results give 2 accounts and 20 games, while 5 results
        // still give 1 account and 10 games.
        var accounts = Math.Max(1, results / GamesPerAccount);
        var periods = new Periods(zone);
        var now = DateTimeOffset.UtcNow;
        var dayStart = periods.Start(PeriodKind.Day, now);
        // Eight random hex digits that go into the usernames, invite tokens and game identifiers,
        // to keep them apart from those of an earlier seeding of the same database.
        var run = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        // MAX(id) is NULL on an empty table, and the fallback then supplies the base. The seeded
        // ids start 1000 above it: with a highest id of 5000, two accounts get 6000 and 6001. This
        // range also selects the seeded rows in the later statements, so it must hold no other
        // accounts.
        var first = await database.ReadAsync(c => c.ExecuteScalarAsync<long?>("SELECT MAX(id) FROM users")) ?? WireValues.FirstAccountId;
        var parameters = new
        {
            run,
            first = first + 1000,
            last = first + 1000 + accounts - 1,
            accounts = (long)accounts,
            results = (long)(accounts * GamesPerAccount),
            played = (long)GamesPerAccount + 1,
            now = now.ToUnixTimeSeconds(),
            dayStart,
            // Seeded games lie between the day's start and now, so they count for today's day, week and month.
            span = Math.Max(1, now.ToUnixTimeSeconds() - dayStart),
            day = periods.DayNumber(now),
            week = periods.Start(PeriodKind.Week, now),
            month = periods.Start(PeriodKind.Month, now),
            type = (long)WireValues.SurgeEventType,
        };
        // Started 600 seconds ago and lasting a day, the Surge is already running. Its entry marks
        // are set at that start and its games from 590 to 11 seconds ago, so they fall after the
        // start and not in the future.
        var surge = await database.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(
            """
            INSERT INTO events (title, subtitle, event_type, start_time, minutes, prize_distribution, created_at)
            VALUES ('Seeded', 'Seeded', @type, @now - 600, 24 * 60, '500,300,200', @now)
            RETURNING id
            """, parameters, tx));
        const string numbers = "WITH RECURSIVE n(i) AS (SELECT CAST(0 AS BIGINT) UNION ALL SELECT i + 1 FROM n WHERE i < @count - 1) ";
        // The placing of game i: 0 to 3, spread so every account has wins and losses.
        const string points = "CASE (i * 7919) % 4 WHEN 0 THEN 10 WHEN 1 THEN 5 WHEN 2 THEN 2 ELSE 0 END";
        // The order matters: games come before the totals and entries summed from them, and those
        // before the counts grouped from them. As an example, with 2 accounts, i = 3 is the second
        // account's game of type 2; 3 * 7919 % 4 is 1, so it scores 5 points and its entry code is
        // 10 + 1 + 1 = 12. Only period_score_counts adds to existing rows, because other accounts
        // may already hold the same score in a period; the event counts belong to a Surge created
        // just now.
        string[] statements =
        [
            numbers.Replace("@count", "@accounts", StringComparison.Ordinal) +
            """
            INSERT INTO users (id, username, username_key, created_at, games_played, loyalty_points, games_left_today, allowance_day, invite_token)
            SELECT @first + i, 'seed ' || @run || ' ' || i, 'seed ' || @run || ' ' || i, @now, @played, @played, 10, @day, 'seed-' || @run || '-' || i FROM n
            """,
            numbers.Replace("@count", "@results", StringComparison.Ordinal) +
            $"""
            INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
            SELECT @first + i % @accounts, 'seed-' || @run || '-' || i, NULL, 0, 1 + (i / @accounts) % 2, {points},
                   @dayStart + i % @span, (@first + i % @accounts) || ':' || ((1 + (i / @accounts) % 2 - 1) * 10 + 1 + (i * 7919) % 4) || ':90'
            FROM n
            """,
            """
            WITH k(kind, start) AS (VALUES (1, @dayStart), (2, @week), (3, @month))
            INSERT INTO period_totals (kind, period_start, game_type, user_id, score)
            SELECT k.kind, k.start, g.game_type, g.user_id, SUM(g.points) FROM games g, k
            WHERE g.user_id BETWEEN @first AND @last AND g.event_id IS NULL GROUP BY k.kind, k.start, g.game_type, g.user_id
            UNION ALL
            SELECT k.kind, k.start, 0, g.user_id, SUM(g.points) FROM games g, k
            WHERE g.user_id BETWEEN @first AND @last AND g.event_id IS NULL GROUP BY k.kind, k.start, g.user_id
            """,
            numbers.Replace("@count", "@accounts", StringComparison.Ordinal) +
            $"""
            INSERT INTO games (user_id, game_identifier, event_id, is_entry_mark, game_type, points, at, entries)
            SELECT @first + i, 'seed-mark-' || @run || '-' || i, @surge, 1, 1, 0, @now - 600, (@first + i) || ':3001:0' FROM n
            UNION ALL
            SELECT @first + i, 'seed-surge-' || @run || '-' || i, @surge, 0, 1, {points}, @now - 590 + i % 580, (@first + i) || ':' || (1 + (i * 7919) % 4) || ':90' FROM n
            """,
            """
            INSERT INTO event_entries (event_id, user_id, device_identifier, score, reached_at)
            SELECT event_id, user_id, 'seeded', points, at FROM games WHERE event_id = @surge AND is_entry_mark = 0 AND user_id BETWEEN @first AND @last
            """,
            """
            INSERT INTO period_score_counts (kind, period_start, score, shard, players)
            SELECT kind, period_start, score, user_id % @shards, COUNT(*) FROM period_totals
            WHERE game_type = 0 AND user_id BETWEEN @first AND @last GROUP BY kind, period_start, score, user_id % @shards
            ON CONFLICT (kind, period_start, score, shard) DO UPDATE SET players = period_score_counts.players + excluded.players
            """,
            """
            INSERT INTO event_score_counts (event_id, score, shard, entries)
            SELECT event_id, score, user_id % @shards, COUNT(*) FROM event_entries
            WHERE event_id = @surge GROUP BY event_id, score, user_id % @shards
            """,
            """
            INSERT INTO event_time_counts (event_id, score, bucket, shard, entries)
            SELECT event_id, score, reached_at / @bucket, user_id % @shards, COUNT(*) FROM event_entries
            WHERE event_id = @surge GROUP BY event_id, score, reached_at / @bucket, user_id % @shards
            """,
            """
            UPDATE users SET first_places = (SELECT COUNT(*) FROM games g WHERE g.user_id = users.id AND g.points = 10 AND g.is_entry_mark = 0)
            WHERE id BETWEEN @first AND @last
            """,
        ];
        // Copies the shared parameters and adds the Surge's id, known only after its insert. The
        // shard count and bucket width come from Standings, so the counts are grouped by the
        // values defined there; a number written here could drift from them.
        var withSurge = new DynamicParameters(parameters);
        withSurge.Add("surge", surge);
        withSurge.Add("shards", (long)Standings.Shards(database.Dialect));
        withSurge.Add("bucket", (long)Standings.EventTimeBucketSeconds);
        await database.WriteAsync(async (c, tx) =>
        {
            // The timeout is an hour per statement, as one of them may insert millions of rows.
            foreach (var statement in statements)
                await c.ExecuteAsync(statement, withSurge, tx, commandTimeout: 3600);
            // Inserting explicit ids does not advance a PostgreSQL sequence. Without this step,
            // accounts registered later would in time be handed ids that the seeded ones already
            // hold, and their inserts would fail.
            if (database.Dialect == Dialect.PostgreSql)
                await c.ExecuteAsync("SELECT setval(pg_get_serial_sequence('users', 'id'), (SELECT MAX(id) FROM users))", transaction: tx);
        });
        // Runs after the write so that the statistics include the new rows; until they are
        // refreshed, the planner could choose query plans suited to the tables' former sizes and
        // distort the measurements.
        if (database.Dialect == Dialect.PostgreSql)
            await database.ReadAsync(c => c.ExecuteAsync("ANALYZE users, games, period_totals, event_entries", commandTimeout: 3600));
        // Reports the number of games written, which can differ from the number asked for because
        // of the rounding to whole accounts.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seeded: {accounts * GamesPerAccount} League results of {accounts} accounts, each also in Surge {surge} ({watch.Elapsed.TotalSeconds:0.0} s)"));
        return surge;
    }
}
