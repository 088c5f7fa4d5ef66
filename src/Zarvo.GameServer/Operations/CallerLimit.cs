using Dapper;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// How often each account may call a path: a bucket of <paramref name="burst"/> calls per account that refills
/// by one every <paramref name="refill"/>. Kept in the database (as the time the bucket is next full enough, one
/// row per account), so every instance behind a proxy counts the same calls.
/// </summary>
public sealed class CallerLimit(ServerContext context, string path, int burst, TimeSpan refill)
{
    /// <summary>Takes one call from the account's bucket; false when it is empty.</summary>
    public async Task<bool> TryTakeAsync(long userId)
    {
        var now = context.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var interval = (long)refill.TotalMilliseconds;
        // The bucket's row holds when it would be full again; a call is taken while that lies less than the burst ahead.
        var taken = await context.Database.WriteAsync((c, tx) => c.QueryAsync<long>(
            """
            INSERT INTO call_limits (subject, full_at) VALUES (@subject, @now + @interval)
            ON CONFLICT (subject) DO UPDATE
                SET full_at = CASE WHEN call_limits.full_at > @now THEN call_limits.full_at ELSE @now END + @interval
                WHERE call_limits.full_at - @now <= @ahead
            RETURNING full_at
            """, new { subject = path + ":" + userId, now, interval, ahead = (burst - 1) * interval }, tx));
        return taken.Any();
    }

    /// <summary>Drops the buckets that have refilled completely: they hold nothing a new bucket would not.</summary>
    public Task ForgetAsync()
    {
        var now = context.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return context.Database.WriteAsync((c, tx) => c.ExecuteAsync(
            "DELETE FROM call_limits WHERE subject LIKE @prefix AND full_at <= @now", new { prefix = path + ":%", now }, tx));
    }
}
