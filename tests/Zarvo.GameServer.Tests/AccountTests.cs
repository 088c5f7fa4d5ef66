/*
 * Drives the account paths of the game server over HTTP and checks the answers, along with rows
 * read straight from its database. Each test starts its own TestServer, registers the accounts it
 * needs, sends requests with or without a token, and asserts on status, text or JSON. Rules that
 * depend on time are tested by advancing the server's clock instead of waiting, and limits are set
 * through the callback given to StartAsync. Where the caller's address matters, a test sends
 * X-Forwarded-For, which counts only while BehindProxy is on.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zarvo.GameServer.Tests;

/// <summary>Registration, login, tokens, profile, password change and reset.</summary>
public sealed partial class AccountTests
{
    /// <summary>
    /// Looks at one registration from both sides: first the JSON the client receives, then the rows
    /// left in the users and tokens tables.
    /// </summary>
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

        // Only one account exists, so the query needs no WHERE. The stored text must name its hash
        // scheme at the start, and the password as it was sent must not occur anywhere in it.
        var stored = await server.QueryAsync<string>("SELECT password_hash FROM users");
        Assert.DoesNotContain("password-123", stored, StringComparison.Ordinal);
        Assert.StartsWith("pbkdf2-sha256$", stored, StringComparison.Ordinal);
        // The table must hold something other than the token handed out, so reading the row does
        // not give the client's token.
        var tokenRow = await server.QueryAsync<string>("SELECT token_hash FROM tokens");
        Assert.NotEqual(user.GetProperty("token").GetString(), tokenRow);
    }

    /// <summary>
    /// The first row clashes with Anna in both name and address and expects the address to be
    /// reported; the second differs from her address only in case, and the third clashes by name
    /// alone.
    /// </summary>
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
        // Only Anna's row is left. That the count can be read at all also shows that the SQL in
        // the last address was not run.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The look-alikes are the Kelvin sign for k, a full-width k, the long s for s, and an o
    /// followed by a combining diaeresis. The composed form of the last one is accepted, so letters
    /// outside ASCII are not refused as such.
    /// </summary>
    [Theory]
    [InlineData("\u212Aate@example.com", "kate@example.com")]
    [InlineData("\uFF4Bate@example.com", "kate@example.com")]
    [InlineData("ja\u017Fon@example.com", "jason@example.com")]
    [InlineData("jo\u0308rg@example.com", "j\u00F6rg@example.com")]
    public async Task An_address_that_could_pass_for_another_is_refused_and_leaves_the_real_one_free(string lookAlike, string real)
    {
        await using var server = await TestServer.StartAsync();
        var squat = await server.PostAsync("users/register", new { username = "Squatter", email = lookAlike, passwordHash = "password-123" });
        Assert.Equal(HttpStatusCode.BadRequest, squat.Status);
        Assert.Contains("email invalid", squat.Text, StringComparison.Ordinal);
        // The real address can still be registered, which shows that the refused attempt left no
        // row or key that would block its owner.
        var owner = await server.PostAsync("users/register", new { username = "Owner", email = real, passwordHash = "password-123" });
        Assert.True(owner.Ok, owner.Text);
    }

    /// <summary>
    /// Covers rows that today's registration rule would refuse: the rule applies when an address is
    /// registered and must not lock out an account that already holds one.
    /// </summary>
    [Fact]
    public async Task An_account_stored_with_a_look_alike_address_still_logs_in()
    {
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        const string stored = "\u212Aate@example.com";
        // Registration would refuse this address, so the account is made with a plain one and its
        // row is rewritten in the database. The email_key column is set in the same statement, so
        // it does not go on describing the old address.
        await ((Zarvo.GameServer.Storage.Database)server.Server.Services.GetService(typeof(Zarvo.GameServer.Storage.Database))!).WriteAsync((c, tx) =>
            Dapper.SqlMapper.ExecuteAsync(c, "UPDATE users SET email = @stored, email_key = @key WHERE id = @id",
                new { stored, key = stored.ToLowerInvariant(), id = anna.Id }, tx));
        var login = await server.PostAsync("users/login", new { email = stored, password = anna.Password });
        Assert.True(login.Ok, login.Text);
    }

    /// <summary>
    /// The bonus belongs to the inviter but is set off by the invited account's first result, so
    /// the test acts as Bo and reads the number from Anna's side.
    /// </summary>
    [Fact]
    public async Task Invite_bonus_is_paid_once_the_invited_account_has_played_and_only_once()
    {
        await using var server = await TestServer.StartAsync();
        var inviter = await server.RegisterAsync("Anna");
        var token = (await server.GetAsync("users/updateUser", inviter.Token)).Json.GetProperty("inviteToken").GetString();
        // Asks the server anew on each call, so every assertion sees the inviter's extra games as
        // they stand at that moment.
        async Task<int> ExtraGamesAsync() =>
            (await server.GetAsync("users/dynamic_user_data", inviter.Token)).Json.GetProperty("extraGames").GetInt32();

        var bo = await server.RegisterAsync("Bo", token);
        // Registering with the invite token pays nothing by itself.
        Assert.Equal(0, await ExtraGamesAsync());
        Assert.True((await server.SendResultAsync(bo, "bo-1", [3])).Ok);
        Assert.Equal(5, await ExtraGamesAsync());
        // A second result and a repeat of the first are both accepted, yet the number stays at 5:
        // neither a new game nor a resent one pays again.
        Assert.True((await server.SendResultAsync(bo, "bo-2", [2])).Ok);
        Assert.True((await server.SendResultAsync(bo, "bo-1", [3])).Ok);
        Assert.Equal(5, await ExtraGamesAsync());
    }

    /// <summary>
    /// Both game times are too short to count as played, while 30 is enough further down. The limit
    /// therefore lies above 4 and no higher than 30, and the test does not pin it more closely.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public async Task Invite_bonus_waits_for_a_game_that_could_have_been_played(int gameTime)
    {
        await using var server = await TestServer.StartAsync();
        var inviter = await server.RegisterAsync("Anna");
        var token = (await server.GetAsync("users/updateUser", inviter.Token)).Json.GetProperty("inviteToken").GetString();
        async Task<int> ExtraGamesAsync() =>
            (await server.GetAsync("users/dynamic_user_data", inviter.Token)).Json.GetProperty("extraGames").GetInt32();

        var bo = await server.RegisterAsync("Bo", token);
        // The short game is accepted like any other result; only the bonus is withheld, and it
        // stays open for a later game.
        Assert.True((await server.SendResultAsync(bo, "left-at-once", [4], gameTime: gameTime)).Ok);
        Assert.Equal(0, await ExtraGamesAsync());
        Assert.True((await server.SendResultAsync(bo, "played", [4], gameTime: 30)).Ok);
        Assert.Equal(5, await ExtraGamesAsync());
        Assert.True((await server.SendResultAsync(bo, "played-again", [4], gameTime: 30)).Ok);
        Assert.Equal(5, await ExtraGamesAsync());
    }

    /// <summary>
    /// With 2 registrations allowed per address and 3 in total, the calls are ordered so that each
    /// limit is met once on its own.
    /// </summary>
    [Fact]
    public async Task Registrations_are_limited_per_address_and_in_total_per_minute()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            // Without this the X-Forwarded-For header would be ignored, and all the calls would
            // count as one address.
            s.BehindProxy = true;
            s.RegistrationsPerAddressPerMinute = 2;
            s.RegistrationsPerMinute = 3;
        });
        var n = 0;
        Task<Answer> RegisterFromAsync(string address)
        {
            // A fresh number gives each attempt its own name and address, so that only a limit can
            // refuse it.
            n++;
            return server.SendRawAsync(HttpMethod.Post, "users/register",
                System.Text.Json.JsonSerializer.Serialize(new { username = "Player " + n, email = $"p{n}@example.com", passwordHash = "password-123" }),
                headers: new Dictionary<string, string> { ["X-Forwarded-For"] = address });
        }

        Assert.True((await RegisterFromAsync("198.51.100.1")).Ok);
        Assert.True((await RegisterFromAsync("198.51.100.1")).Ok);
        // The third attempt from this address exceeds its limit of 2. It takes nothing from the
        // total, or the next call, which brings the total to 3, would be refused as well.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await RegisterFromAsync("198.51.100.1")).Status);
        Assert.True((await RegisterFromAsync("198.51.100.2")).Ok);
        // This address has not registered before, so it is the total of 3 that refuses it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await RegisterFromAsync("198.51.100.3")).Status);
        Assert.Equal(3, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));

        // After one minute both counts have room again, also for the address that had reached its
        // own limit.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await RegisterFromAsync("198.51.100.1")).Ok);
    }

    /// <summary>24 addresses registering as fast as they may: in one network, or each in a network of its own.</summary>
    [Theory]
    [InlineData("203.0.113.{0}")]
    [InlineData("10.{0}.0.9")]
    [InlineData("2001:db8:0:{0:x}::9")]
    public async Task A_registration_flood_from_a_few_networks_leaves_room_for_a_new_player(string addressPattern)
    {
        // The flood is 24 addresses with 5 attempts each, 120 in all. No address exceeds its 5 and
        // the sum just fills the total of 120, so those two limits alone would let the whole flood
        // in and leave no place for the newcomer. Some attempts must therefore be refused by the
        // limit on networks.
        await using var server = await TestServer.StartAsync(s =>
        {
            s.BehindProxy = true;
            s.RegistrationsPerAddressPerMinute = 5;
            s.RegistrationsPerNetworkPerMinute = 20;
            s.RegistrationsPerMinute = 120;
        });
        var n = 0;
        Task<Answer> RegisterFromAsync(string address)
        {
            // Many requests are under way together, so the counter is raised atomically and each
            // request keeps its own copy of the number for both name and address.
            var i = Interlocked.Increment(ref n);
            return server.SendRawAsync(HttpMethod.Post, "users/register",
                System.Text.Json.JsonSerializer.Serialize(new { username = "Flood " + i, email = $"f{i}@example.com", passwordHash = "password-123" }),
                headers: new Dictionary<string, string> { ["X-Forwarded-For"] = address });
        }

        // The second pattern varies the second octet and the third varies the fourth group,
        // written in hexadecimal, so 24 becomes 18 there. Those addresses share only a wide
        // prefix, and the flood must still be recognised as coming from few networks.
        var flood = Enumerable.Range(1, 24).SelectMany(a => Enumerable.Repeat(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            addressPattern, a), 5));
        var answers = await Task.WhenAll(flood.Select(RegisterFromAsync));
        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        // This address lies outside all three patterns, so only the total could stand in its way.
        // Its success shows that the flood did not use the total up.
        var newPlayer = await RegisterFromAsync("198.51.100.7");
        Assert.True(newPlayer.Ok, newPlayer.Text);
    }

    /// <summary>
    /// The counterpart of the test above: when each address registers just once, the total is what
    /// stops the flood.
    /// </summary>
    [Fact]
    public async Task A_registration_flood_from_many_networks_is_still_held_to_the_total()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.BehindProxy = true;
            s.RegistrationsPerMinute = 8;
        });
        var statuses = new List<HttpStatusCode>();
        for (var i = 1; i <= 10; i++)
        {
            // The attempts run one after another, each from its own address and with its own name,
            // so the first 8 succeed and the ninth and tenth are refused.
            statuses.Add((await server.SendRawAsync(HttpMethod.Post, "users/register",
                System.Text.Json.JsonSerializer.Serialize(new { username = "Flood " + i, email = $"f{i}@example.com", passwordHash = "password-123" }),
                headers: new Dictionary<string, string> { ["X-Forwarded-For"] = $"10.{i}.0.9" })).Status);
        }
        Assert.Equal(8, statuses.Count(s => s == HttpStatusCode.OK));
        // The rows must agree with the answers: a refused registration stores nothing.
        Assert.Equal(8, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Login_gives_a_new_token_and_updateUser_echoes_the_callers_token()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        // The address is sent in capitals although the account was registered otherwise, so this
        // login also shows that case does not matter.
        var login = await server.PostAsync("users/login", new { email = "ANNA@example.com", password = account.Password, deviceLanguage = "Danish" });
        Assert.True(login.Ok, login.Text);
        var token = login.Json.GetProperty("token").GetString()!;
        Assert.NotEqual(account.Token, token);

        var update = await server.GetAsync("users/updateUser", token);
        Assert.True(update.Ok);
        // The account now has two tokens, one from registration and one from login. The answer
        // must repeat the one this request was made with, or a client that stores the answer would
        // change to another session's token.
        Assert.Equal(token, update.Json.GetProperty("token").GetString());
        Assert.Equal(account.Id, update.Json.GetProperty("id").GetInt64());
    }

    /// <summary>
    /// A wrong password and an unknown address expect the same status and the same word, so neither
    /// of these tells a client whether an account exists.
    /// </summary>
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
        // Five failures are still answered as wrong passwords; they use up the account's
        // allowance, so the sixth attempt meets the limit.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("users/login", new { email = account.Email, password = "wrong-password" })).Status);

        // Even the right password is refused while the account is limited.
        var limited = await server.PostAsync("users/login", new { email = account.Email, password = account.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);

        // Once ten minutes have passed, the right password works again without any other step to
        // unlock the account.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Ok);
    }

    /// <summary>Many wrong passwords at once: only as many are checked as the limit allows, the rest are refused unchecked.</summary>
    internal static async Task ConcurrentGuessesAsync(TestServer server, int guesses)
    {
        // Registers Anna and Bo itself, so it needs a server on which both names are free. The
        // caller must also allow enough failures per address, since all the guesses come from the
        // same one.
        var account = await server.RegisterAsync("Anna");
        // No request waits for another. If failures were counted only after the password check,
        // many requests could pass the limit together before the first was counted, and more than
        // five would be answered Unauthorized.
        var logins = await Task.WhenAll(Enumerable.Range(0, guesses).Select(_ =>
            server.PostAsync("users/login", new { email = account.Email, password = "wrong-password" })));
        Assert.Equal(5, logins.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(logins.Where(a => a.Status != HttpStatusCode.Unauthorized), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        // The right password is refused too, so the limit stands in front of the check and a
        // correct guess cannot be recognised during it.
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Status);

        // Anna's allowance is used up, so the same race on the password change needs an account
        // with no failures yet.
        var bo = await server.RegisterAsync("Bo");
        // Half as many requests are enough here: 60 guesses give 30 changes and 20 give 10, both
        // above the limit of five.
        var changes = await Task.WhenAll(Enumerable.Range(0, guesses / 2).Select(i =>
            server.PostAsync("users/password", new { oldPassword = "guess-" + i, newPassword = "new-password-1" }, bo.Token)));
        Assert.Equal(5, changes.Count(a => a.Text.Contains("wrong old password", StringComparison.Ordinal)));
        // The changes beyond the first five must fail as well, though without saying that the old
        // password was wrong.
        Assert.All(changes, a => Assert.False(a.Ok));
    }

    [Fact]
    public async Task Concurrent_wrong_passwords_are_counted_before_they_are_checked()
    {
        // The address limit is raised far above the number of guesses; otherwise it could refuse
        // requests first and hide the limit per account that is tested here.
        await using var server = await TestServer.StartAsync(s => s.LoginFailuresPerAddress = 1000);
        await ConcurrentGuessesAsync(server, TestServer.AllOnPostgres ? PostgresGuesses : 60);
    }

    /// <summary>Fewer at once on PostgreSQL: each waiting request holds a connection, and the tests share the server's.</summary>
    private const int PostgresGuesses = 20;

    [PostgresFact]
    public async Task Concurrent_wrong_passwords_are_counted_before_they_are_checked_on_postgresql()
    {
        // Asks for PostgreSQL outright, so the race is also tried on that database when the other
        // tests run on a different one.
        await using var server = await TestServer.StartAsync(s => s.LoginFailuresPerAddress = 1000, postgres: true);
        await ConcurrentGuessesAsync(server, PostgresGuesses);
    }

    /// <summary>
    /// Guesses at the old password and failed logins draw on one allowance of five per account, so
    /// a holder of a token cannot gain extra guesses by changing from one path to the other.
    /// </summary>
    [Fact]
    public async Task Old_password_guesses_count_with_the_login_failures()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        for (var i = 0; i < 3; i++)
        {
            var guess = await server.PostAsync("users/password", new { oldPassword = "guess-" + i, newPassword = "new-password-1" }, account.Token);
            Assert.Contains("wrong old password", guess.Text, StringComparison.Ordinal);
        }
        // Three wrong old passwords and these two failed logins make five together, while neither
        // kind reaches the limit alone.
        for (var i = 0; i < 2; i++)
            await server.PostAsync("users/login", new { email = account.Email, password = "wrong-password" });

        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Status);
        // The old password is right here, so the status shows that the limit refused the request
        // and not the password check.
        var change = await server.PostAsync("users/password", new { oldPassword = account.Password, newPassword = "new-password-1" }, account.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, change.Status);

        // The shared allowance comes back after ten minutes, for the password change as for the
        // login.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True((await server.PostAsync("users/password", new { oldPassword = account.Password, newPassword = "new-password-1" }, account.Token)).Ok);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_address_across_accounts()
    {
        await using var server = await TestServer.StartAsync(s => s.LoginFailuresPerAddress = 3);
        var account = await server.RegisterAsync("Anna");
        // Each failure names a different address without an account, so no account comes near its
        // own limit. Only the count for the caller's address grows, to the 3 allowed.
        for (var i = 0; i < 3; i++)
            await server.PostAsync("users/login", new { email = $"nobody{i}@example.com", password = "wrong-password" });
        // Anna has had no failed login and her password is right, yet she is refused because of
        // the address she calls from.
        var answer = await server.PostAsync("users/login", new { email = account.Email, password = account.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Logins_are_limited_per_account_and_per_address_whether_they_succeed_or_not(bool perAccount)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.BehindProxy = true;
            // The limit under test is 3 and the other is 1000, so a refusal can come only from the
            // one named by perAccount.
            s.LoginsPerAccount = perAccount ? 3 : 1000;
            s.LoginsPerAddress = perAccount ? 1000 : 3;
        });
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        Task<Answer> LoginFromAsync(string address, Account account) => server.SendRawAsync(HttpMethod.Post, "users/login",
            System.Text.Json.JsonSerializer.Serialize(new { email = account.Email, password = account.Password }),
            headers: new Dictionary<string, string> { ["X-Forwarded-For"] = address });

        // All three logins succeed, so reaching the limit here does not depend on failures.
        for (var i = 0; i < 3; i++)
            Assert.True((await LoginFromAsync("198.51.100.1", anna)).Ok);
        var refused = await LoginFromAsync("198.51.100.1", anna);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("too many logins", refused.Text, StringComparison.Ordinal);
        // The limit that was reached holds; the other subject is free.
        Assert.Equal(perAccount ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, (await LoginFromAsync("198.51.100.2", anna)).Status);
        // With perAccount true, Anna is refused from a second address as well, while Bo may log in
        // from the first. With false it is the other way round.
        Assert.Equal(perAccount ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, (await LoginFromAsync("198.51.100.1", bo)).Status);
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        // The housekeeping runs after the eleven minutes and before the login, so the login is
        // checked with the server in the state that the housekeeping leaves.
        await server.RunHousekeepingAsync();
        Assert.True((await LoginFromAsync("198.51.100.1", anna)).Ok);
    }

    /// <summary>
    /// With the proxy setting on, the two forwarded addresses are counted apart, so the second one
    /// is still free. With it off, the header is ignored and both requests count under the address
    /// of the connection itself.
    /// </summary>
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

        // Two failures reach the limit of 2. They name unknown accounts, so Anna's own count stays
        // at zero and cannot explain the refusals below.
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
        // The three ways to be refused need different preparation: no token, a token the server
        // never issued, and one that was valid until the clock moved.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync(path, "made-up-token")).Status);
        // The token works first, so the later refusal can only come from the time that has passed.
        Assert.True((await server.GetAsync(path, account.Token)).Ok);
        // Advancing by exactly the lifetime of one day is enough to end the token.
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
        // A second login gives the account another token, standing for a session on another
        // device.
        var other = (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Json
            .GetProperty("token").GetString()!;

        var wrong = await server.PostAsync("users/password", new { oldPassword = "not-it-at-all", newPassword = "new-password-1" }, account.Token);
        Assert.Equal(HttpStatusCode.BadRequest, wrong.Status);
        Assert.Contains("wrong old password", wrong.Text, StringComparison.Ordinal);

        var changed = await server.PostAsync("users/password",
            new { oldPassword = account.Password, newPassword = "new-password-1", deviceLanguage = "Danish" }, account.Token);
        Assert.True(changed.Ok, changed.Text);
        // The token that made the change goes on working, so the player is not logged out by the
        // change; the other session is.
        Assert.True((await server.GetAsync("users/updateUser", account.Token)).Ok);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", other)).Status);
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = "new-password-1" })).Ok);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await server.PostAsync("users/login", new { email = account.Email, password = account.Password })).Status);
    }

    /// <summary>
    /// Bo is registered only so that his name is taken. Trying it as BO shows that uniqueness
    /// ignores case on a rename too.
    /// </summary>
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
        // The profile is read back with a new request, so the assertions see what was stored and
        // not merely an echo of the change.
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal("Anna K", user.GetProperty("username").GetString());
        Assert.Equal("12345678", user.GetProperty("phoneNumber").GetString());
        Assert.Equal("+45", user.GetProperty("countryCode").GetString());
    }

    // The game's phone form checks the same rules, so it never sends what is refused here.
    [Theory]
    [InlineData("12345678", "+45", null)]
    [InlineData("+45 12-34 56 78", "45", null)]
    [InlineData("", "", null)]
    [InlineData("1234", "+1", null)]
    [InlineData("123", "+45", "phone number invalid")]
    [InlineData("12ab5678", "+45", "phone number invalid")]
    [InlineData("(45) 1234", "+45", "phone number invalid")]
    [InlineData("123456789012345678901", "+45", "phone number invalid")]
    [InlineData("12345678", "1", "country code invalid")]
    [InlineData("12345678", "4x", "country code invalid")]
    [InlineData("12345678", "+12345", "country code invalid")]
    public async Task Phone_numbers_and_country_codes_follow_the_account_rules(string phone, string country, string? refusal)
    {
        // A leading plus, spaces and hyphens may stand in a number, but letters and brackets may
        // not. Four digits are enough and three are not, and 21 are too many. A country code may
        // come without its plus, as 45 does, yet a lone 1 is refused while +1 passes.
        await using var server = await TestServer.StartAsync();
        var anna = await server.RegisterAsync("Anna");
        // The user name is left out, so a profile change may carry only the fields it is about.
        var answer = await server.PostAsync("users/change_profile_data", new { phoneNumber = phone, countryCode = country }, anna.Token);
        if (refusal == null)
        {
            Assert.True(answer.Ok, answer.Text);
            // The number comes back exactly as it was typed, with its spaces and hyphens, so the
            // rules check it without rewriting it.
            Assert.Equal(phone, (await server.GetAsync("users/updateUser", anna.Token)).Json.GetProperty("phoneNumber").GetString());
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
            Assert.Contains(refusal, answer.Text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Follows a reset from the request through the mail and the page to the new password, in the
    /// order a player would.
    /// </summary>
    [Fact]
    public async Task Forgot_answers_alike_and_a_reset_link_works_once()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        var known = await server.PostAsync("users/forgot", new { email = account.Email });
        var unknown = await server.PostAsync("users/forgot", new { email = "nobody@example.com" });
        // Status and text must be the same for a known and an unknown address, or the path would
        // tell anyone which addresses have accounts. Only the outbox shows the difference, with
        // one mail for the known one.
        Assert.Equal((known.Status, known.Text), (unknown.Status, unknown.Text));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));

        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        var link = new Uri(LinkPattern().Match(mail).Value);
        Assert.Equal("/reset-password", link.AbsolutePath);
        // Uri.Query begins with the question mark, so the whole prefix is cut off. The token is
        // unescaped because the form below encodes it again, and encoding it twice would change
        // it.
        var token = Uri.UnescapeDataString(link.Query["?token=".Length..]);

        // Opening the page must not spend the token, since the submissions below still need it.
        using var page = await server.Http.GetAsync(link);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The address holds the secret: it must not leak through the referrer, and the page must not be framed.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());

        // Each submission sends the same token, so the different answers come from the password
        // and from what happened to the token before.
        async Task<HttpStatusCode> SubmitAsync(string password)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password });
            using var response = await server.Http.PostAsync(new Uri(server.Server.BaseAddress, "reset-password"), form);
            return response.StatusCode;
        }

        // The order matters: a password that is too short is refused without using up the link,
        // the next one succeeds and spends it, and the third fails although its password would do.
        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync("short"));
        Assert.Equal(HttpStatusCode.OK, await SubmitAsync("reset-password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, await SubmitAsync("reset-password-2"));
        // The reset has also ended the session from registration, so whoever held a token before
        // it must log in again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", account.Token)).Status);
        Assert.True((await server.PostAsync("users/login", new { email = account.Email, password = "reset-password-1" })).Ok);
    }

    /// <summary>
    /// A null start means that the link must begin with the server's own BaseAddress; otherwise it
    /// must begin with the configured public address.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("https://zarvo.example/", "https://zarvo.example/reset-password?token=")]
    public async Task Reset_link_never_follows_the_requests_host(string publicBaseUrl, string? expectedStart)
    {
        await using var server = await TestServer.StartAsync(s => s.PublicBaseUrl = publicBaseUrl);
        var account = await server.RegisterAsync("Anna");
        // Both headers are set by the caller. If the link were built from them, anyone could have
        // a mail sent to the account's owner whose link carries the token to another host.
        var forgot = await server.SendRawAsync(HttpMethod.Post, "users/forgot", System.Text.Json.JsonSerializer.Serialize(new { email = account.Email }),
            headers: new Dictionary<string, string> { ["Host"] = "evil.example", ["X-Forwarded-Host"] = "evil.example" });
        Assert.True(forgot.Ok, forgot.Text);
        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        Assert.DoesNotContain("evil.example", mail, StringComparison.Ordinal);
        Assert.Contains(expectedStart ?? new Uri(server.Server.BaseAddress, "reset-password?token=").ToString(), mail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Reset_mails_are_limited_per_hour()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        // All five requests are answered Ok although only three mails are written, so the limit is
        // not shown to the caller.
        for (var i = 0; i < 5; i++)
            Assert.True((await server.PostAsync("users/forgot", new { email = account.Email })).Ok);
        Assert.Equal(3, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox"));
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        // Read after the clock has moved, so the count below covers only the mail sent in the new
        // hour.
        var later = server.Clock.Seconds;
        await server.PostAsync("users/forgot", new { email = account.Email });
        // The earlier mails' links have expired, so the housekeeping may already have dropped them.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM outbox WHERE created_at >= @later", new { later }));
    }

    /// <summary>
    /// The link is never used before the clock moves, so the refusal cannot come from a token that
    /// was already spent.
    /// </summary>
    [Fact]
    public async Task Reset_link_expires()
    {
        await using var server = await TestServer.StartAsync();
        var account = await server.RegisterAsync("Anna");
        await server.PostAsync("users/forgot", new { email = account.Email });
        var mail = await server.QueryAsync<string>("SELECT body FROM outbox");
        var token = Uri.UnescapeDataString(new Uri(LinkPattern().Match(mail).Value).Query["?token=".Length..]);
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        // The password is long enough to be accepted, which leaves the expired token as the reason
        // for the refusal.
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
        // The raw text must not hold the word although both the name and the address do, so a
        // reader that searches answers for it does not take this success for a failure. The JSON
        // parser gives the values back unchanged, so they are escaped and not altered.
        Assert.DoesNotContain("error", answer.Text, StringComparison.Ordinal);
        Assert.Equal("Terror", answer.Json.GetProperty("username").GetString());
        Assert.Equal("error@example.com", answer.Json.GetProperty("email").GetString());
    }

    /// <summary>
    /// Each row gives a name already taken, a name to try and the expected refusal. First come
    /// invisible and direction-changing characters, then names that mix Latin with a Cyrillic or
    /// Greek letter. The rest clash once compared by appearance: Coco wholly in Cyrillic,
    /// full-width letters, a doubled space, a combining accent, a small L for a capital I, a zero
    /// for an o, and rn for m.
    /// </summary>
    public static TheoryData<string, string, string> LookAlikes => new()
    {
        { "Anna", "Anna\u200B", "username holds" },
        { "Anna", "\u200B\u200C\u200D", "username holds" },
        { "Anna", "\u202EannA", "username holds" },
        { "Anna", "\u0410nna", "username mixes" },
        { "Anna", "\u0391nna", "username mixes" },
        { "Coco", "\u0421\u043E\u0441\u043E", "username not unique" },
        { "Anna", "\uFF21\uFF4E\uFF4E\uFF41", "username not unique" },
        { "Anna K", "Anna  K", "username not unique" },
        { "\u00C1sa", "A\u0301sa", "username not unique" },
        { "Inna", "lnna", "username not unique" },
        { "Bo", "B0", "username not unique" },
        { "Emma", "Ernma", "username not unique" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task Names_that_could_pass_for_another_players_are_refused(string existing, string name, string phrase)
    {
        await using var server = await TestServer.StartAsync();
        // Holder has an unrelated name and serves to try the same look-alike by renaming, so the
        // rule cannot be avoided by registering plainly and changing the name later.
        var holder = await server.RegisterAsync("Holder");
        Assert.True((await server.PostAsync("users/register", new { username = existing, email = "first@example.com", passwordHash = "password-123" })).Ok);
        var answer = await server.PostAsync("users/register", new { username = name, email = "second@example.com", passwordHash = "password-123" });
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(phrase, answer.Text, StringComparison.Ordinal);
        var rename = await server.PostAsync("users/change_profile_data", new { username = name }, holder.Token);
        Assert.Contains(phrase, rename.Text, StringComparison.Ordinal);
        // Holder and the owner of the existing name are the only accounts; the refused
        // registration added none.
        Assert.Equal(2, await server.QueryAsync<long>("SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// The counterpart of the look-alikes: names wholly in Greek or Cyrillic are accepted, as are
    /// Danish letters. A letter followed by a combining ring is stored as one character, outer
    /// spaces are dropped and inner runs become one space.
    /// </summary>
    [Theory]
    [InlineData("S\u00F8ren", "S\u00F8ren")]
    [InlineData("A\u030Ase", "\u00C5se")]
    [InlineData("\u0396\u03C9\u03AE", "\u0396\u03C9\u03AE")]
    [InlineData("\u0418\u0432\u0430\u043D", "\u0418\u0432\u0430\u043D")]
    [InlineData("  Anna   Lise ", "Anna Lise")]
    public async Task Names_are_stored_composed_with_single_spaces(string name, string stored)
    {
        await using var server = await TestServer.StartAsync();
        // Anna is taken beforehand, so the last row also shows that Anna Lise does not clash with
        // her.
        await server.RegisterAsync("Anna");
        var answer = await server.PostAsync("users/register", new { username = name, email = "second@example.com", passwordHash = "password-123" });
        Assert.True(answer.Ok, answer.Text);
        Assert.Equal(stored, answer.Json.GetProperty("username").GetString());
    }

    /// <summary>
    /// Finds the link in a mail's text, ending at the first white space. It accepts only http,
    /// which fits the tests that use it, where the link points at the test server's own address.
    /// </summary>
    [GeneratedRegex(@"http://\S+/reset-password\?token=\S+")]
    private static partial Regex LinkPattern();
}
