using System.Net;
using System.Reflection;
using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;

namespace Zarvo.GameServer.Accounts;

/// <summary>The small web page that a reset link opens: a form for the new password.</summary>
public sealed class PasswordResetPage(ServerContext context, IServer server, PasswordWork hashing, Tokens tokens, ILogger<PasswordResetPage> logger)
{
    public const string Path = "/reset-password";

    /// <summary>
    /// The address reset links point at. Never taken from a request (its Host header is the
    /// sender's to choose): the configured public address, else this server's own listening address.
    /// </summary>
    public string LinkBase() =>
        (string.IsNullOrWhiteSpace(context.Settings.PublicBaseUrl) ? OwnAddress(server) : context.Settings.PublicBaseUrl.TrimEnd('/')) + Path;

    private static string OwnAddress(IServer server)
    {
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                        ?? throw new InvalidOperationException("The server has no listening address for reset links; set Zarvo:PublicBaseUrl.");
        if (!Uri.TryCreate(listening.Replace("://+", "://localhost", StringComparison.Ordinal).Replace("://*", "://localhost", StringComparison.Ordinal),
                UriKind.Absolute, out var address))
            throw new InvalidOperationException("The listening address cannot make reset links; set Zarvo:PublicBaseUrl.");
        // A wildcard binding names no host; the machine itself is the one that answers it.
        var host = address.Host is "0.0.0.0" or "[::]" or "::" ? "localhost" : address.Host;
        return new UriBuilder(address.Scheme, host, address.Port).Uri.ToString().TrimEnd('/');
    }

    /// <summary>The form for the token of a reset link.</summary>
    public SecurePage Form(string? token) => Page("Choose a new password",
        $"""
        <form method="post" action="{Path}">
        <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
        <p><label>New password <input type="password" name="password" minlength="8" maxlength="128" required></label></p>
        <p><button type="submit">Save</button></p>
        </form>
        """);

    public async Task<SecurePage> ResetAsync(ResetForm form, ClientAddress client, CancellationToken cancel)
    {
        if (!form.Readable)
            return Page("Password not changed", "<p>The form could not be read.</p>", StatusCodes.Status400BadRequest);
        if (AccountEndpoints.PasswordProblem(form.Password) is { } problem)
            return Page("Password not changed", $"<p>{WebUtility.HtmlEncode(problem)}.</p>", StatusCodes.Status400BadRequest);
        var hash = await hashing.RunAsync(() => new PasswordHasher(context.Settings.PasswordIterations).Hash(form.Password), client.Address, cancel);
        if (hash.Problem is { } busy)
            return Page("Password not changed", "<p>The server is busy. Please try again in a moment.</p>", busy.Status);
        var now = context.NowSeconds;
        var userId = await context.Database.WriteAsync(async (c, tx) =>
        {
            var id = await c.ExecuteScalarAsync<long?>(
                "UPDATE password_resets SET used_at = @now WHERE token_hash = @digest AND used_at IS NULL AND expires_at > @now RETURNING user_id",
                new { now, digest = Secrets.Digest(form.Token) }, tx);
            if (id is null)
                return (long?)null;
            // The owner takes the account back: every other way in ends (sessions, a linked Facebook id, other reset links).
            await c.ExecuteAsync("UPDATE users SET password_hash = @hash, facebook_id = NULL WHERE id = @id", new { hash = hash.Value, id }, tx);
            await c.ExecuteAsync("UPDATE password_resets SET used_at = @now WHERE user_id = @id AND used_at IS NULL", new { now, id }, tx);
            await tokens.RevokeOthersAsync(c, tx, id.Value, null);
            return id;
        });
        if (userId is null)
            return Page("Password not changed", "<p>This link has expired or was used already. Ask for a new one in the game.</p>", StatusCodes.Status400BadRequest);
        logger.LogInformation("Password reset for account {UserId}", userId);
        return Page("Password changed", "<p>Your new password is saved. Log in with it in the game.</p>");
    }

    private static SecurePage Page(string title, string content, int status = StatusCodes.Status200OK) =>
        new(TypedResults.Content(
            $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Zarvo: {title}</title></head>
            <body style="font-family: sans-serif; max-width: 30em; margin: 2em auto;">
            <h1>{title}</h1>
            {content}
            </body></html>
            """, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status));
}

/// <summary>A page of the reset form. It may not be framed by other sites, runs no scripts and posts only to itself.</summary>
public sealed class SecurePage(ContentHttpResult page) : IResult, IStatusCodeHttpResult
{
    public int? StatusCode => page.StatusCode;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var headers = httpContext.Response.Headers;
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return page.ExecuteAsync(httpContext);
    }
}

/// <summary>The posted reset form: the link's token and the new password, unless the request is no small form.</summary>
public sealed record ResetForm(bool Readable, string Token, string Password) : IBindableFromHttpContext<ResetForm>
{
    private const int MaxFormBytes = 8192;

    public static async ValueTask<ResetForm?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        var request = context.Request;
        if (!request.HasFormContentType || request.ContentLength is null or > MaxFormBytes)
            return new ResetForm(false, "", "");
        var form = await request.ReadFormAsync(context.RequestAborted);
        return new ResetForm(true, form["token"].ToString(), form["password"].ToString());
    }
}

public static class PasswordResetRoutes
{
    /// <summary>Maps the page a reset link opens and the form it posts, outside the API.</summary>
    public static RouteGroupBuilder MapPasswordReset(this IEndpointRouteBuilder app)
    {
        var page = app.ServiceProvider.GetRequiredService<PasswordResetPage>();
        var reset = app.MapGroup(PasswordResetPage.Path);
        reset.MapGet("", ([FromQuery] string? token) => page.Form(token));
        reset.MapPost("", page.ResetAsync);
        return reset;
    }
}
