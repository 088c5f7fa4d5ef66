using Zarvo.GameServer.Http;
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Accounts;

/// <summary>
/// Runs password hashing a few at a time, so a burst of logins or registrations cannot take every
/// processor from the other requests; beyond a short queue a caller is told to come back later.
/// </summary>
public sealed class PasswordWork(int concurrency, int queue) : IDisposable
{
    private readonly SemaphoreSlim slots = new(concurrency, concurrency);
    private int admitted;

    public PasswordWork(ServerSettings settings)
        : this(settings.PasswordHashConcurrencyOrDefault(), settings.PasswordHashQueue)
    {
    }

    /// <summary>Runs <paramref name="work"/> when a slot is free; refuses with 503 when too many wait already.</summary>
    public async Task<Checked<T>> RunAsync<T>(Func<T> work, CancellationToken cancel = default)
    {
        if (Interlocked.Increment(ref admitted) > concurrency + queue)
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

    public void Dispose() => slots.Dispose();
}
