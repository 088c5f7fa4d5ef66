using System.Net;
using System.Text.RegularExpressions;

namespace Zarvo.GameServer.Tests;

/// <summary>Registration, login, tokens, profile, password change and reset.</summary>
public sealed partial class AccountTests
{
    [Fact]
    public async Task Registration_answers_a_full_account_with_a_token_and_keeps_no_plain_password()
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostAsync("users/register",
            new { username = "Anna", email = "Anna@Example.com", passwordHash = "password-123", inviteToken = (string?)null, deviceLanguage = "Danish" });
        Assert.True(answer.Ok, answer.Text);
        var user = answer.Json;
        Assert.True(user.GetProperty("id").GetInt64() > 100);
        Assert.Equal(43, user.GetProperty("token").GetString()!.Length);
        Assert.Equal(10, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(3, user.GetProperty("robotTypes").GetArrayLength());
        Assert.Matches("^[0-9a-f]{12,}$", user.GetProperty("inviteToken").GetString()!);

        var stored = await server.QueryAsync<string>("SELECT password_hash FROM users");
        Assert.DoesNotContain("password-123", stored, StringComparison.Ordinal);
        Assert.StartsWith("pbkdf2-sha256$", stored, StringComparison.Ordinal);
        var tokenRow = await server.QueryAsync<string>("SELECT token_hash FROM tokens");
        Assert.NotEqual(user.GetProperty("token").GetString(), tokenRow);
    }

    [Theory]
    [InlineData("Anna", "anna@example.com", "email already exists")]
    [InlineData("Bo", "ANNA@example.com", "email already exists")]
    [InlineData("anna", "other@example.com", "username not unique")]
    [InlineData("Bo", "no-at-sign.example.com", "email invalid")]
    [InlineData("Bo", "bo@nodot", "email invalid")]
    [InlineData("Bo", "bo@example.com'; DROP TABLE users; --", "email invalid")]
    public async Task Registration_refusals_use_the_clients_phrases(string name, string email, string phrase)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("Anna");
        var answer = await server.PostAsync("users/register", new { username = name, email, passwordHash = "password-123" });
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(phrase, answer.Text, StringComparison.Ordinal);
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Invited_registration_gives_the_inviter_extra_games()
    {
        await using var server = await TestServer.StartAsync();
        var inviter = await server.RegisterAsync("Anna");
        var token = (await server.GetAsync("users/updateUser", inviter.Token)).Json.GetProperty("inviteToken").GetString();
        await server.RegisterAsync("Bo", token);
        var data = (await server.GetAsync("users/dynamic_user_data", inviter.Token)).Json;
        Assert.Equal(5, data.GetProperty("extraGames").GetInt32());
    }

    [Fact]
    public async Task Login_gives_a_new_token_and_updateUser_echoes_the_callers_token()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        var login = await server.PostAsync("users/login", new { email = "ANNA@example.com", password = account.Password, deviceLanguage = "Danish" });
        Assert.True(login.Ok, login.Text);
        var token = login.Json.GetProperty("token").GetString()!;
        Assert.NotEqual(account.Token, token);

        var update = await server.GetAsync("users/updateUser", token);
        Assert.True(update.Ok);
        Assert.Equal(token, update.Json.GetProperty("token").GetString());
        Assert.Equal(account.Id, update.Json.GetProperty("id").GetInt64());
    }

    [Theory]
    [InlineData("anna@example.com", "wrong-password")]
    [InlineData("nobody@example.com", "password-123")]
    public async Task Failed_login_answers_Unauthorized_with_401(string email, string password)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("Anna");
        var answer = await server.PostAsync("users/login", new { email, password });
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Contains("Unauthorized", answer.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_account_until_the_window_passes()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("users/login", new { email = account.Email, password = "wrong-password" })).Status);

        // Even the right password is refused while the account is limited.
        var limited = await server.PostAsync("users/login", new { email = account.Email, password = account.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);

        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Ok);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_address_across_accounts()
    {
        await using var server = await TestServer.StartAsync(s => s.LoginFailuresPerAddress = 3);
        var account = await server.RegisterAsync("Anna");
        for (var i = 0; i < 3; i++)
            await server.PostAsync("users/login", new { email = $"nobody{i}@example.com", password = "wrong-password" });
        var answer = await server.PostAsync("users/login", new { email = account.Email, password = account.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Behind_a_proxy_login_limits_count_the_forwarded_address(bool behindProxy, bool secondAddressLimited)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.BehindProxy = behindProxy;
            s.LoginFailuresPerAddress = 2;
        });
        var account = await server.RegisterAsync("Anna");
        Task<Answer> LoginFromAsync(string address, string email, string password) => server.SendRawAsync(HttpMethod.Post, "users/login",
            System.Text.Json.JsonSerializer.Serialize(new { email, password }), headers: new Dictionary<string, string> { ["X-Forwarded-For"] = address });

        await LoginFromAsync("198.51.100.1", "nobody1@example.com", "wrong-password");
        await LoginFromAsync("198.51.100.1", "nobody2@example.com", "wrong-password");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFromAsync("198.51.100.1", account.Email, account.Password)).Status);
        var other = await LoginFromAsync("198.51.100.2", account.Email, account.Password);
        Assert.Equal(secondAddressLimited ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, other.Status);
    }

    [Theory]
    [InlineData("users/updateUser")]
    [InlineData("users/dynamic_user_data")]
    [InlineData("statistics/dashboard")]
    public async Task Paths_for_an_account_refuse_missing_unknown_and_expired_tokens(string path)
    {
        await using var server = await TestServer.StartAsync(s => s.TokenLifetimeDays = 1);
        var account = await server.RegisterAsync("Anna");
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(path, "made-up-token")).Status);
        Assert.True((await server.GetAsync(path, account.Token)).Ok);
        server.Clock.Advance(TimeSpan.FromDays(1));
        var expired = await server.GetAsync(path, account.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Contains("Unauthorized", expired.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Password_change_checks_the_old_one_and_revokes_the_other_tokens()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        var other = (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Json
            .GetProperty("token").GetString()!;

        var wrong = await server.PostAsync("users/password", new { oldPassword = "not-it-at-all", newPassword = "new-password-1" }, account.Token);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.Status);
        Assert.Contains("wrong old password", wrong.Text, StringComparison.Ordinal);

        var changed = await server.PostAsync("users/password",
            new { oldPassword = account.Password, newPassword = "new-password-1", deviceLanguage = "Danish" }, account.Token);
        Assert.True(changed.Ok, changed.Text);
        Assert.True((await server.GetAsync("users/updateUser", account.Token)).Ok);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", other)).Status);
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = "new-password-1" })).Ok);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Status);
    }

    [Fact]
    public async Task Profile_change_updates_fields_and_keeps_names_unique()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        await server.RegisterAsync("Bo");
        var taken = await server.PostAsync("users/change_profile_data",
            new { username = "BO", phoneNumber = "12345678", countryCode = "+45", deviceLanguage = "Danish" }, anna.Token);
        Assert.Contains("username not unique", taken.Text, StringComparison.Ordinal);

        var ok = await server.PostAsync("users/change_profile_data",
            new { username = "Anna K", phoneNumber = "12345678", countryCode = "+45", deviceLanguage = "Danish" }, anna.Token);
        Assert.True(ok.Ok, ok.Text);
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal("Anna K", user.GetProperty("username").GetString());
        Assert.Equal("12345678", user.GetProperty("phoneNumber").GetString());
        Assert.Equal("+45", user.GetProperty("countryCode").GetString());
    }

    [Fact]
    public async Task Forgot_answers_alike_and_a_reset_link_works_once()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        var known = await server.PostAsync("users/forgot", new { email = account.Email });
        var unknown = await server.PostAsync("users/forgot", new { email = "nobody@example.com" });
        Assert.Equal((known.Status, known.Text), (unknown.Status, unknown.Text));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));

        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        var link = new Uri(LinkPattern().Match(mail).Value);
        Assert.Equal("/reset-password", link.AbsolutePath);
        var token = Uri.UnescapeDataString(link.Query["?token=".Length..]);

        using var page = await server.Http.GetAsync(link);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The address holds the secret: it must not leak through the referrer, and the page must not be framed.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());

        async Task<HttpStatusCode> SubmitAsync(string password)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password });
            using var response = await server.Http.PostAsync(new Uri(server.Server.BaseAddress, "reset-password"), form);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync("short"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAsync("reset-password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync("reset-password-2"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", account.Token)).Status);
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = "reset-password-1" })).Ok);
    }

    [Fact]
    public async Task Reset_mails_are_limited_per_hour()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        for (var i = 0; i < 5; i++)
            Assert.True((await server.PostAsync("users/forgot", new { email = account.Email })).Ok);
        Assert.Equal(3, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        await server.PostAsync("users/forgot", new { email = account.Email });
        Assert.Equal(4, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
    }

    [Fact]
    public async Task Reset_link_expires()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        await server.PostAsync("users/forgot", new { email = account.Email });
        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        var token = Uri.UnescapeDataString(new Uri(LinkPattern().Match(mail).Value).Query["?token=".Length..]);
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "reset-password-1" });
        using var response = await server.Http.PostAsync(new Uri(server.Server.BaseAddress, "reset-password"), form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Names_holding_the_word_error_are_kept_and_escaped_in_answers()
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostAsync("users/register", new { username = "Terror", email = "error@example.com", passwordHash = "password-123" });
        Assert.True(answer.Ok, answer.Text);
        Assert.DoesNotContain("error", answer.Text, StringComparison.Ordinal);
        Assert.Equal("Terror", answer.Json.GetProperty("username").GetString());
        Assert.Equal("error@example.com", answer.Json.GetProperty("email").GetString());
    }

    [GeneratedRegex(@"http://\S+/reset-password\?token=\S+")]
    private static partial Regex LinkPattern();
}
