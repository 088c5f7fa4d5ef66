using Dapper;
using Zarvo.GameServer.Accounts;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Operations;

/// <summary>Payout requests and invitations.</summary>
public sealed class OperatorEndpoints(ServerContext context, Tokens tokens)
{
    private const int MaxInvitationsPerDay = 20;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/payment/request", (Func<HttpContext, Task<IResult>>)PaymentAsync);
        app.MapPost("/api/invite/email", (Func<HttpContext, Task<IResult>>)InviteAsync);
    }

    /// <summary>Records the request for an operator and zeroes the balance, in one step.</summary>
    private async Task<IResult> PaymentAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var body = RequestBody.Of(http).Allow("paymentMethodType", "email", "countryCode", "phoneNumber");
        var method = body.Number("paymentMethodType", 1, 2);
        var email = body.Text("email", 254)?.Trim() ?? "";
        var country = body.Text("countryCode", 8) ?? "";
        var phone = body.Text("phoneNumber", 40) ?? "";
        if (method == 2 && !AccountEndpoints.EmailIsValid(email))
            throw ApiRefusal.BadRequest("email invalid");
        if (method == 1 && phone.Trim().Length == 0)
            throw ApiRefusal.BadRequest("phone number missing");
        var amount = await context.Database.WriteAsync(async (c, tx) =>
        {
            var cents = await c.ExecuteScalarAsync<long>("SELECT money_cents FROM users WHERE id = @id", new { id = caller.UserId }, tx);
            if (cents <= 0)
                throw ApiRefusal.BadRequest("balance is zero");
            var taken = await c.ExecuteAsync("UPDATE users SET money_cents = 0 WHERE id = @id AND money_cents = @cents",
                new { id = caller.UserId, cents }, tx);
            if (taken == 0)
                throw new ApiRefusal(StatusCodes.Status409Conflict, "balance changed, try again");
            await c.ExecuteAsync(
                """
                INSERT INTO payout_requests (user_id, amount_cents, method, email, country_code, phone_number, created_at)
                VALUES (@id, @cents, @method, @email, @country, @phone, @now)
                """, new { id = caller.UserId, cents, method, email, country, phone, now = context.NowSeconds }, tx);
            return cents;
        });
        return Answers.Ok(new { success = true, amount = amount / 100.0 });
    }

    private async Task<IResult> InviteAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var body = RequestBody.Of(http).Allow("invitedEmailAddress", "inviterName", "friendName");
        var email = body.RequiredText("invitedEmailAddress", 254).Trim();
        if (!AccountEndpoints.EmailIsValid(email))
            throw ApiRefusal.BadRequest("email invalid");
        var inviterName = body.Text("inviterName", 40) ?? "";
        var friendName = body.Text("friendName", 40) ?? "";
        var now = context.NowSeconds;
        await context.Database.WriteAsync(async (c, tx) =>
        {
            // One inviter's invitations are counted and added one at a time, so racing ones cannot
            // all see room under the limit (SQLite's single writer does this by itself).
            if (context.Database.Dialect == Dialect.PostgreSql)
                await c.ExecuteAsync("SELECT id FROM users WHERE id = @id FOR UPDATE", new { id = caller.UserId }, tx);
            var today = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM invitations WHERE inviter_id = @id AND created_at > @since",
                new { id = caller.UserId, since = now - 86400 }, tx);
            if (today >= MaxInvitationsPerDay)
                throw new ApiRefusal(StatusCodes.Status429TooManyRequests, "too many invitations today");
            var added = await c.ExecuteAsync(
                "INSERT INTO invitations (email_key, inviter_id, created_at) VALUES (@key, @id, @now) ON CONFLICT (email_key) DO NOTHING",
                new { key = AccountEndpoints.Key(email), id = caller.UserId, now }, tx);
            if (added == 0)
                throw ApiRefusal.BadRequest("email already invited");
            var token = await c.ExecuteScalarAsync<string>("SELECT invite_token FROM users WHERE id = @id", new { id = caller.UserId }, tx);
            await Mail.QueueAsync(c, tx, now, email, $"{inviterName} invites you to play Zarvo",
                $"Hello {friendName},\n\n{inviterName} invites you to play Zarvo. Copy this invitation code before you register " +
                $"and you both get extra games:\n\n{token}\n");
        });
        return Answers.Ok(new { success = true });
    }
}
