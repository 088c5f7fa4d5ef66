using System.Collections.Concurrent;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// How often each account may call a path: a bucket of <paramref name="burst"/> calls per account
/// that refills by one every <paramref name="refill"/>. Kept in this instance's memory.
/// </summary>
public sealed class CallerLimit(TimeProvider clock, int burst, TimeSpan refill)
{
    private readonly ConcurrentDictionary<long, Bucket> buckets = new();

    private sealed class Bucket(double calls, long at)
    {
        public double Calls = calls;
        public long At = at;
    }

    /// <summary>Takes one call from the account's bucket; false when it is empty.</summary>
    public bool TryTake(long userId)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var bucket = buckets.GetOrAdd(userId, _ => new Bucket(burst, now));
        lock (bucket)
        {
            bucket.Calls = Math.Min(burst, bucket.Calls + (double)(now - bucket.At) / refill.Ticks);
            bucket.At = now;
            if (bucket.Calls < 1)
                return false;
            bucket.Calls--;
            return true;
        }
    }

    /// <summary>Drops the buckets that have refilled completely: they hold nothing a new bucket would not.</summary>
    public void Forget()
    {
        var full = clock.GetUtcNow().UtcTicks - burst * refill.Ticks;
        foreach (var (userId, bucket) in buckets)
        {
            if (Volatile.Read(ref bucket.At) <= full)
                buckets.TryRemove(new KeyValuePair<long, Bucket>(userId, bucket));
        }
    }
}
