using System.Security.Cryptography;
using System.Text;
using Dapper;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Accounts;

/// <summary>
/// One limit on attempts: at most <see cref="Max"/> attempts of a subject in the last <see cref="WindowSeconds"/>;
/// <see cref="Reason"/>, when given, is the refusal's text when this limit is the one reached.
/// </summary>
public sealed record AttemptLimit(string Subject, int Max, long WindowSeconds, string? Reason = null)
{
    /// <summary>
    /// How many of <see cref="Max"/> are kept for attempts whose <see cref="ReservedFor"/> subject has none in the
    /// window: a subject seen already may use only the rest.
    /// </summary>
    public int Reserved { get; init; }

    public string? ReservedFor { get; init; }
}

/// <summary>
/// Counts attempts that cost a password hash (logins, old-password checks, registrations) in the
/// login_failures table, by subject. An attempt is counted before its hash is computed, in one
/// step with the check of its limits, so attempts sent at once cannot all pass a limit they
/// exceed together: SQLite runs every write in one writer; PostgreSQL takes a lock per subject.
/// </summary>
public sealed class Attempts(ServerContext context)
{
    /// <summary>
    /// Counts one attempt against every limit and gives the rows it added, or refuses with 429 and
    /// <paramref name="refusal"/> (counting nothing) when one of them is used up.
    /// </summary>
    public async Task<Checked<long[]>> CountAsync(IReadOnlyList<AttemptLimit> limits, string refusal)
    {
        var now = context.NowSeconds;
        string? reached = null;
        var added = await context.Database.WriteAsync(async (c, tx) =>
        {
            if (context.Database.Dialect == Dialect.PostgreSql)
            {
                // In a fixed order, so two attempts never wait for each other's locks.
                var subjects = limits.Select(l => l.Subject).Concat(limits.Select(l => l.ReservedFor).OfType<string>());
                foreach (var key in subjects.Select(LockKey).Distinct().Order())
                    await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key }, tx);
            }
            Task<long> RecentAsync(string subject, long windowSeconds) => c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM login_failures WHERE subject = @subject AND at > @since",
                new { subject, since = now - windowSeconds }, tx);
            foreach (var limit in limits)
            {
                var max = limit.Max;
                if (limit.Reserved > 0 && limit.ReservedFor is { } fresh && await RecentAsync(fresh, limit.WindowSeconds) > 0)
                    max -= limit.Reserved;
                if (await RecentAsync(limit.Subject, limit.WindowSeconds) >= max)
                {
                    reached = limit.Reason;
                    return null;
                }
            }
            var ids = new long[limits.Count];
            for (var i = 0; i < limits.Count; i++)
            {
                ids[i] = await c.ExecuteScalarAsync<long>(
                    "INSERT INTO login_failures (subject, at) VALUES (@subject, @now) RETURNING id", new { subject = limits[i].Subject, now }, tx);
            }
            return ids;
        });
        return added is null ? Refusal.TooManyRequests(reached ?? refusal) : added;
    }

    /// <summary>Takes counted attempts back (a success, or an attempt that was never checked).</summary>
    public Task ForgetAsync(IReadOnlyList<long> attempts) =>
        context.Database.WriteAsync((c, tx) => ForgetAsync(c, tx, attempts, null));

    /// <summary>Takes the attempts back and, with <paramref name="clearSubject"/>, every counted failure of that subject.</summary>
    public static async Task ForgetAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx,
        IReadOnlyList<long> attempts, string? clearSubject)
    {
        foreach (var id in attempts)
            await c.ExecuteAsync("DELETE FROM login_failures WHERE id = @id", new { id }, tx);
        if (clearSubject is not null)
            await c.ExecuteAsync("DELETE FROM login_failures WHERE subject = @subject", new { subject = clearSubject }, tx);
    }

    private static long LockKey(string subject) =>
        BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("zarvo-attempts:" + subject)), 0);
}
