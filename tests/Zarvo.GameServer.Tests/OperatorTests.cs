/*
 * Drives a test server over HTTP and then looks at its database to check money, mail, figures and
 * Facebook accounts. Payout tests first get a balance through WinnerAsync, which plays and closes
 * an event with one entrant. Tests advance the server's clock and then run the housekeeping
 * themselves to close events or count statistics, so the order of those two steps matters. The
 * Facebook tests start FacebookStub before the server, because the server's settings need its
 * address; the server then asks the stub about the token in the sign-in form. Many tests finish by
 * counting rows, to show that a refusal stored nothing.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Dapper;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Tests;

/// <summary>Payouts, invitations, statistics and the Facebook sign-in.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// Gives a new account a balance: it is the event's one entrant, the clock passes the event's
    /// end, and the housekeeping closes the event and pays the prize. With prizes "250" the account
    /// ends with 250 kr. The result must be sent before the clock moves, while the event is open.
    /// </summary>
    private static async Task<Account> WinnerAsync(TestServer server, string name, string prizes)
    {
        var id = await server.CreateEventAsync(0, 1, prizes);
        var account = await server.RegisterAsync(name);
        Assert.True((await server.SendResultAsync(account, Guid.NewGuid().ToString(), [1], eventId: id)).Ok);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await server.RunHousekeepingAsync();
        return account;
    }

    [Fact]
    public async Task Payout_request_is_recorded_and_zeroes_the_balance_and_a_second_is_refused()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await WinnerAsync(server, "Anna", "250");
        // Method 1 pays to a phone, so the country code and number are what the listing shows
        // below; the e-mail is sent too.
        var request = new { paymentMethodType = 1, email = anna.Email, countryCode = "+45", phoneNumber = "12345678" };
        var paid = await server.PostAsync("payment/request", request, anna.Token);
        Assert.True(paid.Ok, paid.Text);
        Assert.Equal(0, (await server.GetAsync("users/dynamic_user_data", anna.Token)).Json.GetProperty("realMoneyAmount").GetDouble());
        Assert.Equal(25000, await server.QueryAsync<long>("SELECT amount_cents FROM payout_requests"));
        var listed = Assert.Single(await Operations.Payouts.ListAsync((Storage.Database)server.Server.Services.GetService(typeof(Storage.Database))!));
        Assert.Contains("250.00 kr\tMobilePay +45 12345678", listed, StringComparison.Ordinal);

        // The same request now meets a balance of 0, so it must be refused without adding a second
        // row.
        var again = await server.PostAsync("payment/request", request, anna.Token);
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM payout_requests"));
    }

    /// <summary>
    /// The cases in order: method 3 with otherwise good details, method 2 with a malformed address,
    /// method 1 without a phone number, a phone number whose line break and tabs imitate another
    /// line of the payout listing, and an address carrying terminal escape sequences.
    /// </summary>
    [Theory]
    [InlineData(3, "a@b.dk", "12345678")]
    [InlineData(2, "not-an-address", "")]
    [InlineData(1, "a@b.dk", "")]
    [InlineData(1, "a@b.dk", "1234\n9\t2026-06-10 10:00Z\taccount 1 (x)\t9999.00 kr")]
    [InlineData(2, "a\u001b[2J\u001bc@b.dk", "")]
    public async Task Bad_payout_requests_keep_the_balance(int method, string email, string phone)
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await WinnerAsync(server, "Anna", "250");
        var answer = await server.PostAsync("payment/request", new { paymentMethodType = method, email, countryCode = "+45", phoneNumber = phone }, anna.Token);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(250, (await server.GetAsync("users/dynamic_user_data", anna.Token)).Json.GetProperty("realMoneyAmount").GetDouble());
    }

    [Fact]
    public async Task Payout_listing_prints_player_text_escaped()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await WinnerAsync(server, "Anna", "250");
        var database = (Storage.Database)server.Server.Services.GetService(typeof(Storage.Database))!;
        // Text stored before control characters were refused still prints as one harmless line.
        await database.WriteAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c,
            """
            INSERT INTO payout_requests (user_id, amount_cents, method, email, country_code, phone_number, created_at)
            VALUES (@id, 100, 1, @email, '+45', @phone, 0)
            """, new { id = anna.Id, email = "x\u001b[2J@b.dk", phone = "1234\n9\t9999.00 kr\u009b\u202e" }, tx));
        var line = Assert.Single(await Operations.Payouts.ListAsync(database));
        // && binds before ||, so this looks for control characters other than the tab, or for
        // U+202E. That one reverses text direction but is a format character, which char.IsControl
        // does not report, so it has to be named.
        Assert.DoesNotContain(line, c => char.IsControl(c) && c != '\t' || c == '\u202e');
        // Four tabs separate the five fields of a line; the tab inside the stored phone number
        // would make a fifth if it were printed raw.
        Assert.Equal(4, line.Count(c => c == '\t'));
        Assert.Contains(@"MobilePay +45 1234\n9\t9999.00 kr\u009b\u202e", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Invitation_goes_to_the_outbox_once_per_address()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var invite = new { invitedEmailAddress = "friend@example.com", inviterName = "Anna", friendName = "Friend" };
        Assert.True((await server.PostAsync("invite/email", invite, anna.Token)).Ok);
        // Another sender and other letter case, but the same address: the check must span accounts
        // and ignore case, or a second mail would go out.
        var repeat = await server.PostAsync("invite/email", invite with { invitedEmailAddress = "FRIEND@example.com" }, bo.Token);
        Assert.Contains("email already invited", repeat.Text, StringComparison.Ordinal);
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        // The mail has to carry the sender's own invite token, which users/updateUser reports.
        var token = (await server.GetAsync("users/updateUser", anna.Token)).Json.GetProperty("inviteToken").GetString()!;
        Assert.Contains(token, await server.QueryAsync<string>("SELECT body FROM outbox"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_invitation_mail_carries_none_of_the_senders_text()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        const string bait = "Bank: https://evil.example";
        Assert.True((await server.PostAsync("invite/email",
            new { invitedEmailAddress = "friend@example.com", inviterName = bait, friendName = "log in at evil.example" }, anna.Token)).Ok);
        // Both texts the sender chose contain the word evil, so one search over subject and body
        // covers the inviter's and the friend's name.
        var mail = await server.QueryAsync<string>("SELECT subject || ' ' || body FROM outbox");
        Assert.DoesNotContain("evil", mail, StringComparison.Ordinal);
        // An empty mail would pass the check above, so the mail must also hold the service's own
        // text.
        Assert.Contains("Zarvo", mail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Invitations_are_limited_per_day()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        // Each invitation needs a fresh address, because a repeated one is refused for that reason
        // and would not test the daily limit of 20.
        for (var i = 0; i < 20; i++)
            Assert.True((await server.PostAsync("invite/email", new { invitedEmailAddress = $"friend{i}@example.com", inviterName = "Anna", friendName = "F" }, anna.Token)).Ok);
        var over = await server.PostAsync("invite/email", new { invitedEmailAddress = "one.more@example.com", inviterName = "Anna", friendName = "F" }, anna.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.Status);
        server.Clock.Advance(TimeSpan.FromDays(1));
        // The address refused a day earlier is accepted now, so the refusal did not mark it as
        // invited.
        Assert.True((await server.PostAsync("invite/email", new { invitedEmailAddress = "one.more@example.com", inviterName = "Anna", friendName = "F" }, anna.Token)).Ok);
    }

    [Fact]
    public async Task Statistics_count_players_games_and_summarise_a_day()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        await server.RegisterAsync("Bo");
        await server.SendResultAsync(anna, "g1", [1]);
        await server.SendResultAsync(anna, "g2", [2]);
        // A result sent with this event's id counts as a surge entry and not as a game: three
        // results go in, but the games total stays 2.
        var surge = await server.CreateEventAsync(0, 30);
        await server.SendResultAsync(anna, "mark", [3001], eventId: surge);
        // The figures are counted again once StatisticsSeconds have passed, so without this step
        // the housekeeping could leave older ones in place.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Server.Settings.StatisticsSeconds));
        await server.RunHousekeepingAsync();
        var stats = (await server.GetAsync("statistics/dashboard", anna.Token)).Json;
        Assert.Equal(2, stats.GetProperty("totalNumberOfPlayers").GetInt32());
        Assert.Equal(2, stats.GetProperty("totalNumberOfGamesPlayed").GetInt32());
        Assert.Equal(2, stats.GetProperty("numberOfUsersRegisteredToday").GetInt32());
        Assert.Equal(1, stats.GetProperty("numberOfPlayersLastHour").GetInt32());

        // The date must be the test clock's day, since the summary counts what was played on it;
        // the format taken is year-month-day, and the slashed form below is refused.
        var details = await server.PostAsync("statistics/details", new { dateString = "2026-06-10" }, anna.Token);
        var summary = details.Json.GetProperty("statisticsDetails").GetString();
        Assert.Contains("League games: 2", summary, StringComparison.Ordinal);
        Assert.Contains("Surge entries: 1", summary, StringComparison.Ordinal);
        Assert.Equal(1, stats.GetProperty("numberOfPlayersReadyForNextRushEvent").GetInt32());
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("statistics/details", new { dateString = "10/06/2026" }, anna.Token)).Status);
    }

    /// <summary>
    /// Any player may ask, so a call reads figures the housekeeping counted (at most StatisticsSeconds
    /// old) instead of counting rows, and one account may ask only so often.
    /// </summary>
    [Fact]
    public async Task Dashboard_answers_the_housekeepings_figures_and_limits_each_account()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        server.Clock.Advance(TimeSpan.FromSeconds(server.Server.Settings.StatisticsSeconds));
        await server.RunHousekeepingAsync();
        await server.RegisterAsync("Carl");
        Assert.Equal(2, (await server.GetAsync("statistics/dashboard", anna.Token)).Json.GetProperty("totalNumberOfPlayers").GetInt32());

        server.Clock.Advance(TimeSpan.FromSeconds(server.Server.Settings.StatisticsSeconds));
        await server.RunHousekeepingAsync();
        Assert.Equal(3, (await server.GetAsync("statistics/dashboard", bo.Token)).Json.GetProperty("totalNumberOfPlayers").GetInt32());

        // Details and dashboard draw on one allowance: details calls use it up here, and the
        // dashboard is then refused as well. Anna's earlier dashboard call must have been given
        // back by the clock's advance, or the last call of this loop would fail.
        for (var i = 0; i < Operations.Statistics.CallsAtOnce; i++)
            Assert.True((await server.PostAsync("statistics/details", new { dateString = "2026-06-10" }, anna.Token)).Ok);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.GetAsync("statistics/dashboard", anna.Token)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.PostAsync("statistics/details", new { dateString = "2026-06-10" }, anna.Token)).Status);
        Assert.True((await server.GetAsync("statistics/dashboard", bo.Token)).Ok);
        server.Clock.Advance(Operations.Statistics.CallInterval);
        Assert.True((await server.GetAsync("statistics/dashboard", anna.Token)).Ok);
    }

    [Fact]
    public async Task Facebook_form_is_refused_when_no_token_check_is_configured()
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostAsync("users/register",
            new { username = "Anna B", facebookId = "fb-1", email = "anna@example.com", passwordHash = "", facebookAccessToken = "anything" });
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains("facebook", answer.Text, StringComparison.Ordinal);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Facebook_sign_in_trusts_the_id_only_with_a_confirmed_token()
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(s =>
        {
            s.FacebookTokenCheckUrl = check.Address + "debug_token";
            // The app token has the app's id before the bar. FacebookAppId is left unset in this
            // test, so the id appears in its settings here alone.
            s.FacebookAppToken = FacebookStub.AppId + "|app-secret";
        });
        object Form(string token, string id = "fb-1") =>
            new { username = "Anna B", facebookId = id, email = "anna@example.com", passwordHash = "", inviteToken = (string?)null, deviceLanguage = "Danish", facebookAccessToken = token };

        // The stub calls "stolen" invalid and confirms "good-token" for fb-1, so pairing the
        // latter with fb-2 must fail although the token itself is good.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("users/register", Form("stolen"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostAsync("users/register", Form("good-token", "fb-2"))).Status);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));

        var first = await server.PostAsync("users/register", Form("good-token"));
        Assert.True(first.Ok, first.Text);
        Assert.Equal("fb-1", first.Json.GetProperty("facebookId").GetString());
        var again = await server.PostAsync("users/register", Form("good-token"));
        Assert.Equal(first.Json.GetProperty("id").GetInt64(), again.Json.GetProperty("id").GetInt64());
        Assert.Contains("app-secret", check.LastQuery, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Facebook_form_fields_count_only_where_the_sign_in_reads_them()
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(check.Configure);
        // username and deviceLanguage are objects so that a case can send a number where the
        // server wants a text.
        Task<Answer> SignInAsync(string token, object? username = null, object? deviceLanguage = null) => server.PostAsync("users/register",
            new { facebookId = "fb-1", facebookAccessToken = token, username, deviceLanguage });

        // The token is judged first: with a bad one the wrong deviceLanguage goes unmentioned, and
        // the complaint about the field comes once the token is accepted.
        Assert.Contains("facebook token not accepted", (await SignInAsync("stolen", deviceLanguage: 5)).Text, StringComparison.Ordinal);
        Assert.Contains("field deviceLanguage must be a text", (await SignInAsync("good-token", deviceLanguage: 5)).Text, StringComparison.Ordinal);
        Assert.Contains("field username must be a text", (await SignInAsync("good-token", username: 5)).Text, StringComparison.Ordinal);
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));

        var first = await SignInAsync("good-token", username: "Anna B");
        Assert.True(first.Ok, first.Text);
        // Signing in to the linked account makes no account, so it reads no name.
        var again = await SignInAsync("good-token", username: 5);
        Assert.True(again.Ok, again.Text);
        Assert.Equal(first.Json.GetProperty("id").GetInt64(), again.Json.GetProperty("id").GetInt64());
    }

    [Fact]
    public async Task Facebook_form_with_a_caller_token_links_the_calling_account()
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(check.Configure);
        var bo = await server.RegisterAsync("Bo");
        // The session token sent with the form picks the account, so the Facebook id goes to Bo's
        // account instead of a new one; Bo's id and session token stay as they were.
        var linked = await server.PostAsync("users/register",
            new { username = "Bo F", facebookId = "fb-1", email = (string?)null, passwordHash = "", facebookAccessToken = "good-token" }, bo.Token);
        Assert.True(linked.Ok, linked.Text);
        Assert.Equal(bo.Id, linked.Json.GetProperty("id").GetInt64());
        Assert.Equal(bo.Token, linked.Json.GetProperty("token").GetString());
        Assert.Equal("fb-1", await server.QueryAsync<string>("SELECT facebook_id FROM users WHERE id = @id", new { id = bo.Id }));
    }

    /// <summary>
    /// In the first case the stub calls the token valid but names another app; in the second the
    /// token's app, zarvo-app, differs from the configured id; in the third both agree.
    /// </summary>
    [Theory]
    [InlineData("other-app-token", "", false)]
    [InlineData("good-token", "someone-else", false)]
    [InlineData("good-token", "", true)]
    public async Task Facebook_sign_in_takes_only_tokens_issued_to_the_servers_own_app(string token, string appIdSetting, bool taken)
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(s =>
        {
            // Configure sets FacebookAppId, so it has to run before the case's own id is set, or
            // it would overwrite it.
            check.Configure(s);
            if (appIdSetting.Length > 0)
                s.FacebookAppId = appIdSetting;
        });
        var answer = await server.PostAsync("users/register", new { facebookId = "fb-1", facebookAccessToken = token, username = "Anna B" });
        Assert.Equal(taken, answer.Ok);
        Assert.Equal(taken ? 1 : 0, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// Without a profile address no e-mail is stored; with one, the e-mail comes from the stub's
    /// /me answer. In neither case is the form's own address kept, though the sign-up succeeds.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "anna.fb@example.com")]
    public async Task A_Facebook_sign_up_keeps_only_the_e_mail_the_network_vouches_for(bool profileConfigured, string? stored)
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(s =>
        {
            check.Configure(s);
            if (profileConfigured)
                s.FacebookProfileUrl = check.Address + "me";
        });
        var answer = await server.PostAsync("users/register",
            new { facebookId = "fb-1", facebookAccessToken = "good-token", username = "Anna B", email = "victim@example.com" });
        Assert.True(answer.Ok, answer.Text);
        Assert.Equal(stored, await server.QueryAsync<string?>("SELECT email FROM users"));
        // The owner of the address named in the form can still register it.
        await server.RegisterAsync("Victim");
    }

    [Fact]
    public async Task A_password_reset_ends_the_Facebook_link_the_sessions_and_the_other_reset_links()
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(check.Configure);
        var owner = await server.RegisterAsync("Owner");
        var linked = await server.PostAsync("users/register", new { facebookId = "fb-1", facebookAccessToken = "good-token" }, owner.Token);
        Assert.True(linked.Ok, linked.Text);
        Assert.True((await server.PostAsync("users/forgot", new { email = owner.Email })).Ok);
        Assert.True((await server.PostAsync("users/forgot", new { email = owner.Email })).Ok);
        // Both reset links must be unused at this point, or the second one's refusal below would
        // say nothing about the first reset.
        var links = await server.QueryAsync<long>("SELECT COUNT(*) FROM password_resets WHERE used_at IS NULL");
        Assert.Equal(2, links);
        // Ordering by id keeps the mails in the order they were asked for, so secrets[0] and
        // secrets[1] belong to the first and second request.
        var bodies = await server.Server.Services.GetRequiredService<Database>().ReadAsync(c => c.QueryAsync<string>("SELECT body FROM outbox ORDER BY id"));
        // The token stands percent-encoded in the link and ends at the next white space. It is
        // decoded here because FormUrlEncodedContent encodes it again; otherwise the server would
        // get a token encoded twice.
        var secrets = bodies.Select(b => Uri.UnescapeDataString(System.Text.RegularExpressions.Regex.Match(b, "token=([^\\s]+)").Groups[1].Value)).ToList();

        using var http = new HttpClient { BaseAddress = server.Server.BaseAddress };
        using var reset = await http.PostAsync("reset-password",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = secrets[0], ["password"] = "new-password-1" }));
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Null(await server.QueryAsync<string?>("SELECT facebook_id FROM users WHERE id = @id", new { id = owner.Id }));
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", owner.Token)).Status);
        // This link was not used itself; the reset through the other one has ended it.
        using var second = await http.PostAsync("reset-password",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = secrets[1], ["password"] = "new-password-2" }));
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
        // The Facebook sign-in that the link gave no longer reaches the account: it makes a new one.
        var again = await server.PostAsync("users/register", new { facebookId = "fb-1", facebookAccessToken = "good-token", username = "Someone" });
        Assert.True(again.Ok, again.Text);
        Assert.NotEqual(owner.Id, again.Json.GetProperty("id").GetInt64());
    }

    [Fact]
    public Task First_Facebook_sign_ups_at_once_with_one_name_each_get_a_free_name() => FacebookSignUpsAtOnceAsync(postgres: false);

    [PostgresFact]
    public Task First_Facebook_sign_ups_at_once_with_one_name_each_get_a_free_name_on_postgresql() => FacebookSignUpsAtOnceAsync(postgres: true);

    /// <summary>
    /// Runs on either database. First six people with different ids ask for the same name at once:
    /// each must get an account, and the six names must differ. Then one id signs up four times at
    /// once, and the calls that lose the race must answer with the winner's account instead of
    /// failing.
    /// </summary>
    private static async Task FacebookSignUpsAtOnceAsync(bool postgres)
    {
        await using var check = await FacebookStub.StartAsync();
        await using var server = await TestServer.StartAsync(check.Configure, postgres: postgres);
        // WhenAll walks the whole sequence before it waits, so the requests are all started before
        // the first answer is awaited.
        var answers = await Task.WhenAll(Enumerable.Range(1, 6).Select(i => server.PostAsync("users/register",
            new { facebookId = "fb-" + i, facebookAccessToken = FacebookStub.TokenOf + "fb-" + i, username = "Anna B" })));
        Assert.All(answers, a => Assert.True(a.Ok, a.Status + " " + a.Text));
        Assert.Equal(6, answers.Select(a => a.Json.GetProperty("username").GetString()).Distinct().Count());
        // The same person signing in twice at once gets one account.
        var twice = await Task.WhenAll(Enumerable.Range(1, 4).Select(_ => server.PostAsync("users/register",
            new { facebookId = "fb-twice", facebookAccessToken = FacebookStub.TokenOf + "fb-twice", username = "Bo" })));
        Assert.All(twice, a => Assert.True(a.Ok, a.Status + " " + a.Text));
        Assert.Single(twice.Select(a => a.Json.GetProperty("id").GetInt64()).Distinct());
    }

    /// <summary>
    /// Stands in for the social network on 127.0.0.1: "good-token" is this app's token of fb-1, "other-app-token"
    /// one of fb-1 issued to another app, "token-of:ID" this app's token of the id ID; the profile address gives fb-1's e-mail.
    /// </summary>
    private sealed class FacebookStub : IAsyncDisposable
    {
        private readonly WebApplication app;

        private FacebookStub(WebApplication app, string address)
        {
            this.app = app;
            Address = address;
        }

        public const string AppId = "zarvo-app";
        public const string TokenOf = "token-of:";

        public string Address { get; }
        /// <summary>
        /// Overwritten by each token check, so it tells about the latest one; empty before the
        /// first.
        /// </summary>
        public string LastQuery { get; private set; } = "";

        public void Configure(ServerSettings settings)
        {
            settings.FacebookTokenCheckUrl = Address + "debug_token";
            settings.FacebookAppId = AppId;
        }

        public static async Task<FacebookStub> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so stubs of tests running side by side do
            // not collide.
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            // The handler below captures this variable, which is set after the app has started,
            // when the address is known. The server under test learns the address from the
            // finished stub, so its requests find the variable set.
            FacebookStub? stub = null;
            app.MapGet("/debug_token", (HttpContext http) =>
            {
                stub!.LastQuery = http.Request.QueryString.Value ?? "";
                var token = http.Request.Query["input_token"].ToString();
                // The rest of the token is the id it confirms: "token-of:fb-3" is valid for fb-3,
                // so a test can have as many people as it needs.
                if (token.StartsWith(TokenOf, StringComparison.Ordinal))
                    return Results.Json(new { data = new { app_id = AppId, is_valid = true, user_id = token[TokenOf.Length..] } });
                // An unknown token such as "stolen" still gets a full answer naming fb-1, with
                // is_valid false, so the server has to read that flag.
                var valid = token is "good-token" or "other-app-token";
                return Results.Json(new { data = new { app_id = token == "good-token" ? AppId : "another-app", is_valid = valid, user_id = "fb-1" } });
            });
            // Knows one token: any other, a "token-of:" token included, gets a 400.
            app.MapGet("/me", (HttpContext http) => http.Request.Query["access_token"] == "good-token"
                ? Results.Json(new { id = "fb-1", email = "anna.fb@example.com" })
                : Results.Json(new { error = "bad token" }, statusCode: 400));
            await app.StartAsync();
            // The real port is known once StartAsync has bound it, so the address has to be read
            // after that call.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Leaves exactly one slash at the end, which lets callers append debug_token or me.
            stub = new FacebookStub(app, address.TrimEnd('/') + "/");
            return stub;
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
