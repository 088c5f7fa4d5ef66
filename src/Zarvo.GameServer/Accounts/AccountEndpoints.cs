using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Dapper;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Accounts;

/// <summary>Registration, login, account refresh, profile and password paths.</summary>
public sealed partial class AccountEndpoints(
    ServerContext context, Tokens tokens, UserViews views, FacebookCheck facebook, Attempts attempts, PasswordWork hashing,
    PasswordResetPage resetPage, ILogger<AccountEndpoints> logger)
{
    private const int MaxEmailLength = 254;
    private const int MinPasswordLength = 8;
    private const int MaxPasswordLength = 128;
    private const int MaxShortText = 40;
    private const int MaxResetMailsPerHour = 3;

    private readonly PasswordHasher hasher = new(context.Settings.PasswordIterations);
    private readonly string unknownAccountHash = new PasswordHasher(context.Settings.PasswordIterations).Hash(Secrets.NewToken());

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/users/register", (Func<HttpContext, Task<IResult>>)RegisterAsync);
        app.MapPost("/api/users/login", (Func<HttpContext, Task<IResult>>)LoginAsync);
        app.MapGet("/api/users/updateUser", (Func<HttpContext, Task<IResult>>)UpdateAsync);
        app.MapGet("/api/users/dynamic_user_data", (Func<HttpContext, Task<IResult>>)DynamicAsync);
        app.MapPost("/api/users/change_profile_data", (Func<HttpContext, Task<IResult>>)ChangeProfileAsync);
        app.MapPost("/api/users/password", (Func<HttpContext, Task<IResult>>)ChangePasswordAsync);
        app.MapPost("/api/users/forgot", (Func<HttpContext, Task<IResult>>)ForgotAsync);
    }

    private async Task<IResult> RegisterAsync(HttpContext http)
    {
        var body = RequestBody.Of(http).Allow("username", "facebookId", "email", "passwordHash", "inviteToken", "deviceLanguage", "facebookAccessToken");
        var facebookId = body.Text("facebookId", 64);
        if (!string.IsNullOrEmpty(facebookId))
            return await FacebookAsync(http, body, facebookId);

        var username = UserNames.Valid(body.RequiredText("username", 200));
        var email = body.RequiredText("email", 1000).Trim();
        if (!EmailIsValid(email))
            throw ApiRefusal.BadRequest("email invalid");
        var password = ValidPassword(body.RequiredText("passwordHash", 1000));
        var inviteToken = body.Text("inviteToken", 64);
        var language = body.Text("deviceLanguage", MaxShortText) ?? "";

        // Each registration costs a password hash: counted per address and in all before it is made.
        var attempt = await attempts.CountAsync(
        [
            new AttemptLimit("register:" + ClientAddress(http), context.Settings.RegistrationsPerAddressPerMinute, 60),
            new AttemptLimit("register:*", context.Settings.RegistrationsPerMinute, 60),
        ], "too many registrations, try again later");
        var passwordHash = await HashOrForgetAsync(() => hasher.Hash(password), attempt, http);
        UserJson user;
        try
        {
            user = await context.Database.WriteAsync(async (c, tx) =>
            {
                var id = await CreateAsync(c, tx, username, email, passwordHash, null, language, inviteToken);
                var token = await tokens.IssueAsync(c, tx, id);
                return await views.BuildAsync(c, (await UserViews.LoadAsync(c, id, tx))!, token, tx);
            });
        }
        catch (Exception exception) when (Database.IsUniqueViolation(exception))
        {
            // Another registration with the same address or name committed first.
            var emailTaken = await context.Database.ReadAsync(c => c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(email) }));
            throw ApiRefusal.BadRequest(emailTaken > 0 ? "email already exists" : "username not unique");
        }
        logger.LogInformation("Registered account {UserId}", user.id);
        return Answers.Ok(user);
    }

    /// <summary>
    /// The Facebook form: the id is trusted only after the social network confirmed the access token.
    /// With a caller token it links the id to that account; otherwise it signs in or creates the account.
    /// </summary>
    private async Task<IResult> FacebookAsync(HttpContext http, RequestBody body, string facebookId)
    {
        if (!facebook.IsConfigured)
            throw ApiRefusal.BadRequest("facebook sign-in is not available on this server");
        var accessToken = body.Text("facebookAccessToken", 4096);
        if (string.IsNullOrEmpty(accessToken))
            throw ApiRefusal.BadRequest("missing field facebookAccessToken");
        if (!await facebook.ConfirmsAsync(accessToken, facebookId, http.RequestAborted))
            throw ApiRefusal.BadRequest("facebook token not accepted");

        var caller = await tokens.FindAsync(http);
        var language = body.Text("deviceLanguage", MaxShortText) ?? "";
        var user = await context.Database.WriteAsync(async (c, tx) =>
        {
            var linked = await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM users WHERE facebook_id = @facebookId", new { facebookId }, tx);
            if (caller is not null)
            {
                if (linked is not null && linked != caller.UserId)
                    throw ApiRefusal.BadRequest("facebook account already linked to another account");
                await c.ExecuteAsync("UPDATE users SET facebook_id = @facebookId WHERE id = @id",
                    new { facebookId, id = caller.UserId }, tx);
                return await views.BuildAsync(c, (await UserViews.LoadAsync(c, caller.UserId, tx))!, caller.Token, tx);
            }
            var id = linked ?? await CreateFacebookAsync(c, tx, body, facebookId, language);
            var token = await tokens.IssueAsync(c, tx, id);
            return await views.BuildAsync(c, (await UserViews.LoadAsync(c, id, tx))!, token, tx);
        });
        return Answers.Ok(user);
    }

    private async Task<long> CreateFacebookAsync(DbConnection c, DbTransaction tx, RequestBody body, string facebookId, string language)
    {
        var name = UserNames.TryValid(body.Text("username", 200)) ?? "Player";
        var email = body.Text("email", 1000)?.Trim();
        if (string.IsNullOrEmpty(email) || !EmailIsValid(email))
            email = null;
        // A Facebook name is not chosen by the player, so a taken one gets a number instead of a refusal.
        var candidate = name;
        for (var n = 2; await NameTakenAsync(c, tx, candidate); n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            candidate = (name.Length + suffix.Length > UserNames.MaxLength ? name[..(UserNames.MaxLength - suffix.Length)] : name) + suffix;
        }
        return await CreateAsync(c, tx, candidate, email, null, facebookId, language, body.Text("inviteToken", 64));
    }

    /// <summary>The account holding this name or one that could pass for it, if any.</summary>
    private static Task<long?> NameHolderAsync(DbConnection c, DbTransaction tx, string name) =>
        c.ExecuteScalarAsync<long?>("SELECT id FROM users WHERE username_key = @key OR name_skeleton = @skeleton",
            new { key = Key(name), skeleton = UserNames.Skeleton(name) }, tx);

    private static async Task<bool> NameTakenAsync(DbConnection c, DbTransaction tx, string name) =>
        await NameHolderAsync(c, tx, name) is not null;

    private async Task<long> CreateAsync(DbConnection c, DbTransaction tx, string username, string? email,
        string? passwordHash, string? facebookId, string language, string? inviteToken)
    {
        if (email is not null && await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(email) }, tx) > 0)
            throw ApiRefusal.BadRequest("email already exists");
        if (await NameTakenAsync(c, tx, username))
            throw ApiRefusal.BadRequest("username not unique");

        long? inviter = null;
        if (!string.IsNullOrEmpty(inviteToken))
        {
            inviter = await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM users WHERE invite_token = @inviteToken", new { inviteToken = inviteToken.ToLowerInvariant() }, tx);
        }
        var now = context.Now;
        var id = await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO users (username, username_key, name_skeleton, email, email_key, password_hash, facebook_id, device_language,
                               created_at, games_left_today, allowance_day, invite_token, invited_by)
            VALUES (@username, @usernameKey, @skeleton, @email, @emailKey, @passwordHash, @facebookId, @language,
                    @now, @games, @day, @invite, @inviter)
            RETURNING id
            """,
            new
            {
                username, usernameKey = Key(username), skeleton = UserNames.Skeleton(username), email, emailKey = email is null ? null : Key(email),
                passwordHash, facebookId, language, now = now.ToUnixTimeSeconds(),
                games = (long)context.Settings.GamesPerDay, day = context.Periods.DayNumber(now),
                invite = Secrets.NewInviteToken(), inviter,
            }, tx);
        // The inviter's bonus waits for the invited account's first game (see the results).
        return id;
    }

    private async Task<IResult> LoginAsync(HttpContext http)
    {
        var body = RequestBody.Of(http).Allow("email", "password", "deviceLanguage");
        var email = body.RequiredText("email", 1000).Trim();
        var password = body.RequiredText("password", 1000);
        var accountSubject = AccountSubject(email);
        var attempt = await CountPasswordAttemptAsync(http, accountSubject);
        var row = await context.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {UserRow.Columns} FROM users WHERE email_key = @key", new { key = Key(email) }));
        // An unknown address costs the same hashing work as a known one, so timing does not tell them apart.
        var verified = await HashOrForgetAsync(() => PasswordHasher.Verify(password, row?.PasswordHash ?? unknownAccountHash), attempt, http);
        if (row is null || !verified)
            throw ApiRefusal.Unauthorized();
        var language = body.Text("deviceLanguage", MaxShortText);
        var user = await context.Database.WriteAsync(async (c, tx) =>
        {
            if (language is not null)
                await c.ExecuteAsync("UPDATE users SET device_language = @language WHERE id = @id", new { language, id = row.Id }, tx);
            await Attempts.ForgetAsync(c, tx, attempt, accountSubject);
            var token = await tokens.IssueAsync(c, tx, row.Id);
            return await views.BuildAsync(c, row, token, tx);
        });
        return Answers.Ok(user);
    }

    /// <summary>Login and old-password guesses share their limits: per account and per client address.</summary>
    private async Task<long[]> CountPasswordAttemptAsync(HttpContext http, string accountSubject)
    {
        var window = context.Settings.LoginFailureWindowMinutes * 60L;
        try
        {
            return await attempts.CountAsync(
            [
                new AttemptLimit(accountSubject, context.Settings.LoginFailuresPerAccount, window),
                new AttemptLimit("address:" + ClientAddress(http), context.Settings.LoginFailuresPerAddress, window),
            ], "too many failed logins, try again later");
        }
        catch (ApiRefusal)
        {
            logger.LogWarning("Password check refused: too many failed attempts");
            throw;
        }
    }

    /// <summary>Runs hashing work in its queue; when the server is too busy for it, the attempt is taken back.</summary>
    private async Task<T> HashOrForgetAsync<T>(Func<T> work, long[] attempt, HttpContext http)
    {
        try
        {
            return await hashing.RunAsync(work, http.RequestAborted);
        }
        catch (ApiRefusal)
        {
            await attempts.ForgetAsync(attempt);
            throw;
        }
    }

    private static string AccountSubject(string email) => "account:" + Key(email);

    private static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private async Task<IResult> UpdateAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var user = await context.Database.ReadAsync(async c =>
        {
            var row = await UserViews.LoadAsync(c, caller.UserId) ?? throw ApiRefusal.Unauthorized();
            return await views.BuildAsync(c, row, caller.Token);
        });
        return Answers.Ok(user);
    }

    private async Task<IResult> DynamicAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var row = await context.Database.ReadAsync(c => UserViews.LoadAsync(c, caller.UserId)) ?? throw ApiRefusal.Unauthorized();
        return Answers.Ok(views.Dynamic(row));
    }

    private async Task<IResult> ChangeProfileAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var body = RequestBody.Of(http).Allow("username", "phoneNumber", "countryCode", "deviceLanguage");
        var username = body.Has("username") ? UserNames.Valid(body.RequiredText("username", 200)) : null;
        var phone = body.Text("phoneNumber", MaxShortText);
        var country = body.Text("countryCode", 8);
        var language = body.Text("deviceLanguage", MaxShortText);
        if (phone is not null && !PhonePattern().IsMatch(phone))
            throw ApiRefusal.BadRequest("phone number invalid");
        if (country is not null && !CountryPattern().IsMatch(country))
            throw ApiRefusal.BadRequest("country code invalid");

        try
        {
            await SaveProfileAsync(caller, username, phone, country, language);
        }
        catch (Exception exception) when (Database.IsUniqueViolation(exception))
        {
            // Another account took the name (or one like it) at the same moment.
            throw ApiRefusal.BadRequest("username not unique");
        }
        return Answers.Ok(new { success = true });
    }

    private Task SaveProfileAsync(Caller caller, string? username, string? phone, string? country, string? language) =>
        context.Database.WriteAsync(async (c, tx) =>
        {
            if (username is not null)
            {
                var holder = await c.ExecuteScalarAsync<long?>(
                    "SELECT id FROM users WHERE (username_key = @key OR name_skeleton = @skeleton) AND id <> @id",
                    new { key = Key(username), skeleton = UserNames.Skeleton(username), id = caller.UserId }, tx);
                if (holder is not null)
                    throw ApiRefusal.BadRequest("username not unique");
                await c.ExecuteAsync("UPDATE users SET username = @username, username_key = @key, name_skeleton = @skeleton WHERE id = @id",
                    new { username, key = Key(username), skeleton = UserNames.Skeleton(username), id = caller.UserId }, tx);
            }
            if (phone is not null)
                await c.ExecuteAsync("UPDATE users SET phone_number = @phone WHERE id = @id", new { phone, id = caller.UserId }, tx);
            if (country is not null)
                await c.ExecuteAsync("UPDATE users SET country_code = @country WHERE id = @id", new { country, id = caller.UserId }, tx);
            if (language is not null)
                await c.ExecuteAsync("UPDATE users SET device_language = @language WHERE id = @id", new { language, id = caller.UserId }, tx);
        });

    private async Task<IResult> ChangePasswordAsync(HttpContext http)
    {
        var caller = await tokens.RequireAsync(http);
        var body = RequestBody.Of(http).Allow("oldPassword", "newPassword", "deviceLanguage");
        var oldPassword = body.RequiredText("oldPassword", 1000);
        var newPassword = ValidPassword(body.RequiredText("newPassword", 1000));
        var account = await context.Database.ReadAsync(c => c.QuerySingleAsync<(string? Email, string? PasswordHash)>(
            "SELECT email, password_hash FROM users WHERE id = @id", new { id = caller.UserId }));
        // A guess at the old password is a guess at the login's password: it counts with the login's failures.
        var accountSubject = account.Email is null ? "account-id:" + caller.UserId : AccountSubject(account.Email);
        var attempt = await CountPasswordAttemptAsync(http, accountSubject);
        var stored = account.PasswordHash;
        if (!await HashOrForgetAsync(() => PasswordHasher.Verify(oldPassword, stored), attempt, http))
            throw ApiRefusal.BadRequest("wrong old password");
        var newHash = await HashOrForgetAsync(() => hasher.Hash(newPassword), attempt, http);
        await context.Database.WriteAsync(async (c, tx) =>
        {
            // Only succeeds against the hash that was verified, so two changes at once cannot both win.
            var changed = await c.ExecuteAsync("UPDATE users SET password_hash = @newHash WHERE id = @id AND password_hash = @stored",
                new { newHash, id = caller.UserId, stored }, tx);
            if (changed == 0)
                throw ApiRefusal.BadRequest("wrong old password");
            await Attempts.ForgetAsync(c, tx, attempt, accountSubject);
            await Tokens.RevokeOthersAsync(c, tx, caller.UserId, caller.Token);
        });
        logger.LogInformation("Password changed for account {UserId}", caller.UserId);
        return Answers.Ok(new { success = true });
    }

    /// <summary>Answers alike for known and unknown addresses; a known one gets a single-use reset link.</summary>
    private async Task<IResult> ForgotAsync(HttpContext http)
    {
        var body = RequestBody.Of(http).Allow("email");
        var email = body.RequiredText("email", 1000).Trim();
        var now = context.NowSeconds;
        var link = resetPage.LinkBase();
        await context.Database.WriteAsync(async (c, tx) =>
        {
            var row = await c.QuerySingleOrDefaultAsync<UserRow>(
                $"SELECT {UserRow.Columns} FROM users WHERE email_key = @key", new { key = Key(email) }, tx);
            if (row?.Email is null)
                return;
            // A few mails an hour per account, so the form cannot be used to flood someone's inbox.
            var recent = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM password_resets WHERE user_id = @id AND expires_at > @since",
                new { id = row.Id, since = now - 3600 + context.Settings.ResetLinkLifetimeMinutes * 60L }, tx);
            if (recent >= MaxResetMailsPerHour)
                return;
            var secret = Secrets.NewToken();
            var expires = now + context.Settings.ResetLinkLifetimeMinutes * 60L;
            await c.ExecuteAsync(
                "INSERT INTO password_resets (token_hash, user_id, expires_at) VALUES (@hash, @id, @expires)",
                new { hash = Secrets.Digest(secret), id = row.Id, expires }, tx);
            // The mail is the only place the secret exists in clear; it goes when sent, or when the link expires.
            await Mail.QueueAsync(c, tx, now, row.Email, "Reset your Zarvo password",
                $"Hello {row.Username},\n\nOpen this link to choose a new password:\n{link}?token={secret}\n\n" +
                $"The link works once, for {context.Settings.ResetLinkLifetimeMinutes} minutes. If you did not ask for it, ignore this mail.\n",
                expires);
        });
        return Answers.Ok(new { success = true });
    }

    /// <summary>The case-insensitive form under which names and addresses are unique.</summary>
    internal static string Key(string text) => text.Trim().ToLowerInvariant();

    internal static bool EmailIsValid(string email) => email.Length <= MaxEmailLength && EmailPattern().IsMatch(email);

    internal static string ValidPassword(string password)
    {
        if (password.Length < MinPasswordLength)
            throw ApiRefusal.BadRequest($"password must be at least {MinPasswordLength} characters");
        if (password.Length > MaxPasswordLength)
            throw ApiRefusal.BadRequest("password too long");
        return password;
    }

    [GeneratedRegex(@"^[^@\s""'<>;,()\\]+@[^@\s""'<>;,()\\]+\.[^@\s""'<>;,()\\.]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[0-9 +\-]{0,20}$")]
    private static partial Regex PhonePattern();

    [GeneratedRegex(@"^\+?[0-9]{0,4}$")]
    private static partial Regex CountryPattern();
}
