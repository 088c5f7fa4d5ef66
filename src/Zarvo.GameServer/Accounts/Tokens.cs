using System.Data.Common;
using Dapper;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Accounts;

/// <summary>The account behind a request, found by its bearer token.</summary>
public sealed record Caller(long UserId, string Token);

/// <summary>Bearer tokens: random values handed out once and kept only as digests.</summary>
public sealed class Tokens(ServerContext context)
{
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
        var userId = await context.Database.ReadAsync(c => c.ExecuteScalarAsync<long?>(
            "SELECT user_id FROM tokens WHERE token_hash = @hash AND expires_at > @now", new { hash, now }));
        return userId is null ? null : new Caller(userId.Value, token);
    }

    /// <summary>Revokes every token of the account except <paramref name="keepToken"/> (all when null).</summary>
    public static Task RevokeOthersAsync(DbConnection connection, DbTransaction tx, long userId, string? keepToken) =>
        connection.ExecuteAsync(
            "DELETE FROM tokens WHERE user_id = @userId AND token_hash <> @keep",
            new { userId, keep = keepToken is null ? "" : Secrets.Digest(keepToken) }, tx);
}
