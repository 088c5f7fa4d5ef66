using System.Collections.Concurrent;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Accounts;

/// <summary>
/// Runs password hashing a few at a time, so a burst of logins or registrations cannot take every
/// processor from the other requests; beyond a short queue a caller is told to come back later.
/// The last <paramref name="reserved"/> places of the queue are kept for callers (client addresses)
/// with no hashing waiting already, so a few busy callers cannot keep everyone else out.
/// </summary>
public sealed class PasswordWork(int concurrency, int queue, int reserved = 0) : IDisposable
{
    private readonly SemaphoreSlim slots = new(concurrency, concurrency);
    private readonly ConcurrentDictionary<string, int> waitingByCaller = new();
    private int admitted;

    public PasswordWork(ServerSettings settings)
        : this(settings.PasswordHashConcurrencyOrDefault(), settings.PasswordHashQueue, settings.PasswordHashQueueReserved)
    {
    }

    /// <summary>
    /// Runs <paramref name="work"/> for <paramref name="caller"/> when a slot is free; refuses with 503 when too
    /// many wait already (fewer for a caller that has work waiting).
    /// </summary>
    public async Task<Checked<T>> RunAsync<T>(Func<T> work, string caller = "", CancellationToken cancel = default)
    {
        var alreadyWaiting = waitingByCaller.AddOrUpdate(caller, 1, (_, n) => n + 1) > 1;
        var limit = concurrency + queue - (alreadyWaiting ? Math.Min(reserved, queue) : 0);
        try
        {
            if (Interlocked.Increment(ref admitted) > limit)
            {
                Interlocked.Decrement(ref admitted);
                return Refusal.Unavailable("server busy, try again later");
            }
            try
            {
                await slots.WaitAsync(cancel);
                try
                {
                    return await Task.Run(work, cancel);
                }
                finally
                {
                    slots.Release();
                }
            }
            finally
            {
                Interlocked.Decrement(ref admitted);
            }
        }
        finally
        {
            if (waitingByCaller.AddOrUpdate(caller, 0, (_, n) => n - 1) == 0)
                waitingByCaller.TryRemove(new KeyValuePair<string, int>(caller, 0));
        }
    }

    public void Dispose() => slots.Dispose();
}
