using System.Collections.Immutable;
using System.Globalization;
using Dapper;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Storage;

/// <summary>
/// Creates and upgrades the tables at start-up. Each step runs once; the applied steps are
/// recorded in schema_version. Column types are written so that both SQLite and PostgreSQL take
/// them; only the generated key columns differ. A step that has reached a database is never
/// edited again: a change of the schema is a new step at the end.
/// </summary>
public static class Schema
{
    private static readonly ImmutableArray<ImmutableArray<string>> Steps =
    [
        [
            """
            CREATE TABLE users (
                id {ID101},
                username TEXT NOT NULL,
                username_key TEXT NOT NULL UNIQUE,
                email TEXT,
                email_key TEXT UNIQUE,
                password_hash TEXT,
                facebook_id TEXT UNIQUE,
                country_code TEXT NOT NULL DEFAULT '',
                phone_number TEXT NOT NULL DEFAULT '',
                device_language TEXT NOT NULL DEFAULT '',
                created_at BIGINT NOT NULL,
                games_played BIGINT NOT NULL DEFAULT 0,
                first_places BIGINT NOT NULL DEFAULT 0,
                loyalty_points BIGINT NOT NULL DEFAULT 0,
                money_cents BIGINT NOT NULL DEFAULT 0,
                games_left_today BIGINT NOT NULL,
                allowance_day BIGINT NOT NULL,
                extra_games BIGINT NOT NULL DEFAULT 0,
                invite_token TEXT NOT NULL UNIQUE,
                invited_by BIGINT,
                award1_gold BIGINT NOT NULL DEFAULT 0,
                award1_silver BIGINT NOT NULL DEFAULT 0,
                award1_bronze BIGINT NOT NULL DEFAULT 0,
                award2_gold BIGINT NOT NULL DEFAULT 0,
                award2_silver BIGINT NOT NULL DEFAULT 0,
                award2_bronze BIGINT NOT NULL DEFAULT 0
            )
            """,
            "CREATE INDEX users_created ON users (created_at)",
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX tokens_user ON tokens (user_id)",
            """
            CREATE TABLE login_failures (
                id {ID},
                subject TEXT NOT NULL,
                at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX login_failures_subject ON login_failures (subject, at)",
            """
            CREATE TABLE password_resets (
                token_hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                used_at BIGINT
            )
            """,
            """
            CREATE TABLE outbox (
                id {ID},
                recipient TEXT NOT NULL,
                subject TEXT NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                sent_at BIGINT
            )
            """,
            """
            CREATE TABLE games (
                user_id BIGINT NOT NULL,
                game_identifier TEXT NOT NULL,
                event_id BIGINT,
                is_entry_mark BIGINT NOT NULL,
                game_type BIGINT NOT NULL,
                points BIGINT NOT NULL,
                at BIGINT NOT NULL,
                entries TEXT NOT NULL,
                PRIMARY KEY (user_id, game_identifier)
            )
            """,
            "CREATE INDEX games_at ON games (at)",
            """
            CREATE TABLE period_totals (
                kind BIGINT NOT NULL,
                period_start BIGINT NOT NULL,
                game_type BIGINT NOT NULL,
                user_id BIGINT NOT NULL,
                score BIGINT NOT NULL,
                PRIMARY KEY (kind, period_start, game_type, user_id)
            )
            """,
            "CREATE INDEX period_totals_rank ON period_totals (kind, period_start, game_type, score DESC, user_id)",
            """
            CREATE TABLE awarded_periods (
                kind BIGINT NOT NULL,
                period_start BIGINT NOT NULL,
                game_type BIGINT NOT NULL,
                awarded_at BIGINT NOT NULL,
                PRIMARY KEY (kind, period_start, game_type)
            )
            """,
            """
            CREATE TABLE events (
                id {ID},
                slot_key TEXT UNIQUE,
                title TEXT NOT NULL,
                subtitle TEXT NOT NULL,
                event_type BIGINT NOT NULL,
                start_time BIGINT NOT NULL,
                minutes BIGINT NOT NULL,
                prize_distribution TEXT NOT NULL,
                closed_at BIGINT,
                created_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX events_start ON events (start_time)",
            """
            CREATE TABLE event_entries (
                event_id BIGINT NOT NULL,
                user_id BIGINT NOT NULL,
                device_identifier TEXT NOT NULL,
                score BIGINT NOT NULL DEFAULT 0,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (event_id, user_id)
            )
            """,
            "CREATE INDEX event_entries_rank ON event_entries (event_id, score DESC, reached_at, user_id)",
            """
            CREATE TABLE event_results (
                event_id BIGINT NOT NULL,
                user_id BIGINT NOT NULL,
                position BIGINT NOT NULL,
                score BIGINT NOT NULL,
                prize_cents BIGINT NOT NULL,
                closed_at BIGINT NOT NULL,
                PRIMARY KEY (event_id, user_id)
            )
            """,
            "CREATE INDEX event_results_position ON event_results (event_id, position)",
            "CREATE INDEX event_results_closed ON event_results (closed_at)",
            """
            CREATE TABLE payout_requests (
                id {ID},
                user_id BIGINT NOT NULL,
                amount_cents BIGINT NOT NULL,
                method BIGINT NOT NULL,
                email TEXT NOT NULL,
                country_code TEXT NOT NULL,
                phone_number TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE invitations (
                email_key TEXT PRIMARY KEY,
                inviter_id BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
        ],
        [
            // Mail that is useless after a moment (a reset link) is dropped then, sent or not.
            "ALTER TABLE outbox ADD COLUMN expires_at BIGINT",
            // Game time an account has spent in an event, so its games cannot come faster than they can be played.
            "ALTER TABLE event_entries ADD COLUMN played_seconds BIGINT NOT NULL DEFAULT 0",
            // The look-alike form of the name, unique; filled for older rows at start-up.
            "ALTER TABLE users ADD COLUMN name_skeleton TEXT",
            "CREATE UNIQUE INDEX users_name_skeleton ON users (name_skeleton)",
            // One row that the health check rewrites; its identity tells this database file from any other.
            "CREATE TABLE server_health (id BIGINT PRIMARY KEY, identity TEXT NOT NULL, checked_at BIGINT NOT NULL)",
            "INSERT INTO server_health (id, identity, checked_at) VALUES (1, @identity, 0)",
            // Covers the count of distinct players in a time range without a temporary index.
            "CREATE INDEX games_at_user ON games (at, user_id)",
            "DROP INDEX games_at",
        ],
        [
            // Until when the account's League games are accounted for, so they cannot come faster than they can be played.
            "ALTER TABLE users ADD COLUMN league_played_until BIGINT NOT NULL DEFAULT 0",
            // Whether the inviter has had the bonus for this account; accounts that played before were paid at their first game.
            "ALTER TABLE users ADD COLUMN invite_bonus_paid BIGINT NOT NULL DEFAULT 0",
            "UPDATE users SET invite_bonus_paid = 1 WHERE games_played > 0",
            // A mail that fails is tried again later, a bounded number of times.
            "ALTER TABLE outbox ADD COLUMN attempts BIGINT NOT NULL DEFAULT 0",
            "ALTER TABLE outbox ADD COLUMN next_attempt_at BIGINT NOT NULL DEFAULT 0",
            // Per-account call limits, shared by every instance: when each account's bucket is full again (Unix milliseconds).
            "CREATE TABLE call_limits (subject TEXT PRIMARY KEY, full_at BIGINT NOT NULL)",
        ],
        [
            // The winners list reads the prized results of its days only, from the index alone.
            "CREATE INDEX event_results_prized ON event_results (closed_at, user_id, prize_cents) WHERE prize_cents > 0",
        ],
        [
            // How many players hold each all-types total of a period, and how many entries each score of a Surge, kept with
            // the totals so a place is a sum over few rows; each score's count is spread over a few rows by account (one on SQLite).
            """
            CREATE TABLE period_score_counts (
                kind BIGINT NOT NULL,
                period_start BIGINT NOT NULL,
                score BIGINT NOT NULL,
                shard BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (kind, period_start, score, shard)
            )
            """,
            """
            INSERT INTO period_score_counts (kind, period_start, score, shard, players)
            SELECT kind, period_start, score, user_id % {SHARDS}, COUNT(*) FROM period_totals WHERE game_type = 0
            GROUP BY kind, period_start, score, user_id % {SHARDS}
            """,
            """
            CREATE TABLE event_score_counts (
                event_id BIGINT NOT NULL,
                score BIGINT NOT NULL,
                shard BIGINT NOT NULL,
                entries BIGINT NOT NULL,
                PRIMARY KEY (event_id, score, shard)
            )
            """,
            """
            INSERT INTO event_score_counts (event_id, score, shard, entries)
            SELECT event_id, score, user_id % {SHARDS}, COUNT(*) FROM event_entries GROUP BY event_id, score, user_id % {SHARDS}
            """,
            // The entries of each score of a Surge by the time they reached it, in buckets of a few seconds.
            """
            CREATE TABLE event_time_counts (
                event_id BIGINT NOT NULL,
                score BIGINT NOT NULL,
                bucket BIGINT NOT NULL,
                shard BIGINT NOT NULL,
                entries BIGINT NOT NULL,
                PRIMARY KEY (event_id, score, bucket, shard)
            )
            """,
            """
            INSERT INTO event_time_counts (event_id, score, bucket, shard, entries)
            SELECT event_id, score, reached_at / {BUCKET}, user_id % {SHARDS}, COUNT(*) FROM event_entries
            GROUP BY event_id, score, reached_at / {BUCKET}, user_id % {SHARDS}
            """,
        ],
    ];

    public static async Task EnsureAsync(Database database)
    {
        await database.WriteAsync(async (connection, tx) =>
        {
            if (database.Dialect == Dialect.PostgreSql)
            {
                // Instances starting together upgrade one after the other.
                await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(724100)", transaction: tx);
            }
            await connection.ExecuteAsync(
                "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: tx);
            var current = await connection.ExecuteScalarAsync<long?>(
                "SELECT MAX(version) FROM schema_version", transaction: tx) ?? 0;
            for (var version = (int)current + 1; version <= Steps.Length; version++)
            {
                foreach (var statement in Steps[version - 1])
                    await connection.ExecuteAsync(Translate(statement, database.Dialect), new { identity = Guid.NewGuid().ToString("N") }, tx);
                if (version == 1 && database.Dialect == Dialect.Sqlite)
                {
                    await connection.ExecuteAsync(
                        "INSERT INTO sqlite_sequence (name, seq) VALUES ('users', @seq)",
                        new { seq = WireValues.FirstAccountId - 1 }, tx);
                }
                await connection.ExecuteAsync(
                    "INSERT INTO schema_version (version) VALUES (@version)", new { version }, tx);
            }
        });
    }

    private static string Translate(string statement, Dialect dialect) => (dialect switch
    {
        Dialect.Sqlite => statement
            .Replace("{ID101}", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal)
            .Replace("{ID}", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal),
        _ => statement
            .Replace("{ID101}", $"BIGINT GENERATED BY DEFAULT AS IDENTITY (START WITH {WireValues.FirstAccountId}) PRIMARY KEY", StringComparison.Ordinal)
            .Replace("{ID}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal),
    }).Replace("{SHARDS}", Standings.Shards(dialect).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{BUCKET}", Standings.EventTimeBucketSeconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
