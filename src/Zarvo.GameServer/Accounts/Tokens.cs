using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Dapper;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Accounts;

/// <summary>The account behind a request, found by its bearer token.</summary>
public sealed record Caller(long UserId, string Token);

/// <summary>
/// Bearer tokens: random values handed out once and kept only as digests. A token found in the
/// database is believed for a few seconds without asking again; a revocation made by this server
/// forgets every token believed so far, and one made by another instance on the same database
/// counts here once <see cref="CacheLifetime"/> has passed.
/// </summary>
public sealed class Tokens(ServerContext context)
{
    /// <summary>How long a token found in the database is believed without looking again.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(3);

    /// <summary>The most tokens believed at once; beyond it the believed ones are forgotten.</summary>
    private const int CacheLimit = 100_000;

    /// <summary>Counts the revocations made by this server; a token believed before the latest one is looked up again.</summary>
    private long revocations;

    private readonly ConcurrentDictionary<string, Known> known = new(StringComparer.Ordinal);

    private sealed record Known(long UserId, long ExpiresAt, long FoundAt, long Revocations);

    public async Task<string> IssueAsync(DbConnection connection, DbTransaction tx, long userId)
    {
        var token = Secrets.NewToken();
        var now = context.NowSeconds;
        await connection.ExecuteAsync(
            "INSERT INTO tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @userId, @now, @expires)",
            new { hash = Secrets.Digest(token), userId, now, expires = now + (long)context.Settings.TokenLifetimeDays * 86400 }, tx);
        return token;
    }

    /// <summary>The caller, or null when the request has no valid, unexpired token.</summary>
    public async Task<Caller?> FindAsync(Bearer bearer)
    {
        const string prefix = "Bearer ";
        if (!bearer.Header.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var token = bearer.Header[prefix.Length..].Trim();
        if (token.Length is 0 or > 200)
            return null;
        var hash = Secrets.Digest(token);
        var now = context.NowSeconds;
        // Read before the database is asked: a revocation committed after this makes the answer a stale one.
        var revoked = Volatile.Read(ref revocations);
        if (known.TryGetValue(hash, out var believed) && believed.Revocations == revoked && believed.ExpiresAt > now
            && Stopwatch.GetElapsedTime(believed.FoundAt) < CacheLifetime)
        {
            return new Caller(believed.UserId, token);
        }
        var found = await context.Database.ReadAsync(c => Commands.RowsAsync(c, null,
            "SELECT user_id, expires_at FROM tokens WHERE token_hash = @hash AND expires_at > @now",
            r => (UserId: r.GetInt64(0), ExpiresAt: r.GetInt64(1)), ("hash", hash), ("now", now)));
        if (found.Count == 0)
        {
            known.TryRemove(hash, out _);
            return null;
        }
        var row = found[0];
        if (known.Count >= CacheLimit)
            known.Clear();
        known[hash] = new Known(row.UserId, row.ExpiresAt, Stopwatch.GetTimestamp(), revoked);
        return new Caller(row.UserId, token);
    }

    /// <summary>
    /// Revokes every token of the account except <paramref name="keepToken"/> (all when null). Tokens
    /// believed by this server are forgotten now and again once the change is committed or undone, so
    /// none is believed from a lookup that ran before the commit.
    /// </summary>
    public Task RevokeOthersAsync(DbConnection connection, DbTransaction tx, long userId, string? keepToken)
    {
        Interlocked.Increment(ref revocations);
        context.Database.AfterWrite(tx, () => Interlocked.Increment(ref revocations));
        return connection.ExecuteAsync(
            "DELETE FROM tokens WHERE user_id = @userId AND token_hash <> @keep",
            new { userId, keep = keepToken is null ? "" : Secrets.Digest(keepToken) }, tx);
    }
}
