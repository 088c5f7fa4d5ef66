/*
 * Handles a player's payout request and invitation of a friend. Both methods resolve the caller
 * from the bearer token, then look at the body's problem, then do their work in one database write
 * that yields either a value or a refusal. Refusals inside the write are returned before any row
 * has changed. An invitation's mail is only queued here; the housekeeping sends it later through
 * Mail.
 */
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Operations;

/// <summary>Payout requests and invitations.</summary>
public sealed class OperatorEndpoints(ServerContext context, Tokens tokens)
{
    /// <summary>
    /// Counted per inviter over the last 86400 seconds, not per calendar day.
    /// </summary>
    private const int MaxInvitationsPerDay = 20;

    /// <summary>Records the request for an operator and zeroes the balance, in one step.</summary>
    public async Task<Results<JsonAnswer, Refusal>> PaymentAsync(JsonBody<PayoutRequest> body, Bearer bearer)
    {
        // Checked before the body, so a caller without a valid token gets Unauthorized even when
        // the body is bad too.
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        var (method, email, country, phone) = body.Value;
        var amount = await context.Database.WriteCheckedAsync<long>(async (c, tx) =>
        {
            var cents = await c.ExecuteScalarAsync<long>("SELECT money_cents FROM users WHERE id = @id", new { id = caller.UserId }, tx);
            if (cents <= 0)
                return Refusal.BadRequest("balance is zero");
            // Matching on the amount just read keeps the recorded payout equal to what is taken:
            // if 1250 was read and the balance is 1500 by now, no row matches and the caller gets
            // a conflict.
            var taken = await c.ExecuteAsync("UPDATE users SET money_cents = 0 WHERE id = @id AND money_cents = @cents",
                new { id = caller.UserId, cents }, tx);
            if (taken == 0)
                return Refusal.Conflict("balance changed, try again");
            await c.ExecuteAsync(
                """
                INSERT INTO payout_requests (user_id, amount_cents, method, email, country_code, phone_number, created_at)
                VALUES (@id, @cents, @method, @email, @country, @phone, @now)
                """, new { id = caller.UserId, cents, method, email, country, phone, now = context.NowSeconds }, tx);
            return cents;
        });
        if (amount.Problem is { } refused)
            return refused;
        // The balance is kept in whole cents and divided only for the answer: 1250 becomes 12.5.
        return Answers.Ok(new { Success = true, Amount = amount.Value / 100.0 });
    }

    public async Task<Results<JsonAnswer, Refusal>> InviteAsync(JsonBody<Invitation> body, Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        var email = body.Value.InvitedEmailAddress;
        var now = context.NowSeconds;
        var sent = await context.Database.WriteCheckedAsync<bool>(async (c, tx) =>
        {
            // One inviter's invitations are counted and added one at a time, so racing ones cannot
            // all see room under the limit (SQLite's single writer does this by itself).
            if (context.Database.Dialect == Dialect.PostgreSql)
                await c.ExecuteAsync("SELECT id FROM users WHERE id = @id FOR UPDATE", new { id = caller.UserId }, tx);
            // The bound is strict, so an invitation exactly 86400 seconds old no longer counts.
            // With 19 counted one more is let through; with 20 it is refused.
            var today = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM invitations WHERE inviter_id = @id AND created_at > @since",
                new { id = caller.UserId, since = now - 86400 }, tx);
            if (today >= MaxInvitationsPerDay)
                return Refusal.TooManyRequests("too many invitations today");
            var added = await c.ExecuteAsync(
                "INSERT INTO invitations (email_key, inviter_id, created_at) VALUES (@key, @id, @now) ON CONFLICT (email_key) DO NOTHING",
                new { key = AccountEndpoints.Key(email), id = caller.UserId, now }, tx);
            // The key conflicts whoever invited the address first. A refused duplicate adds no
            // row, so it uses up none of the caller's daily limit.
            if (added == 0)
                return Refusal.BadRequest("email already invited");
            // This is the inviter's own code. The mail is queued in the invitation's transaction,
            // so neither is stored without the other.
            var token = await c.ExecuteScalarAsync<string>("SELECT invite_token FROM users WHERE id = @id", new { id = caller.UserId }, tx);
            // Only the game's own words and the code: a name or greeting of the sender's would let anyone send mail
            // of their choosing (a link, a "bank" asking for a login) from the game's address.
            await Mail.QueueAsync(c, tx, now, email, "You are invited to play Zarvo",
                "Hello,\n\nA Zarvo player invites you to play Zarvo, the card game. Copy this invitation code before you register, " +
                $"and the player who invited you gets extra games once you have played your first game:\n\n{token}\n\n" +
                "If you do not know who sent it, ignore this mail.\n");
            return true;
        });
        if (sent.Problem is { } refused)
            return refused;
        return Answers.Ok(new { Success = true });
    }
}
