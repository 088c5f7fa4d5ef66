using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.AspNetCore.Http.HttpResults;
using Zarvo.GameServer.Http;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Storage;
using Zarvo.Model;

namespace Zarvo.GameServer.Accounts;

/// <summary>Registration, login, account refresh, profile and password paths.</summary>
public sealed class AccountEndpoints(
    ServerContext context, Tokens tokens, UserViews views, FacebookCheck facebook, Attempts attempts, PasswordWork hashing,
    PasswordResetPage resetPage, ILogger<AccountEndpoints> logger)
{
    private const int MaxResetMailsPerHour = 3;
    private const string TooManyLogins = "too many logins, try again later";
    private const int MaxFacebookSignUpAttempts = 8;

    private readonly PasswordHasher hasher = new(context.Settings.PasswordIterations);
    private readonly string unknownAccountHash = new PasswordHasher(context.Settings.PasswordIterations).Hash(Secrets.NewToken());

    public async Task<Results<JsonAnswer, Refusal>> RegisterAsync(JsonBody<Registration> body, Bearer bearer, ClientAddress client,
        CancellationToken cancel)
    {
        if (body.Problem is { } problem)
            return problem;
        if (body.Value is FacebookRegistration facebookForm)
            return await FacebookAsync(facebookForm, bearer, cancel);
        var form = (PasswordRegistration)body.Value;

        // Each registration costs a password hash: counted per address, per network and in all before it is made. A
        // share of the total is kept for networks not seen registering, so a flood from a few networks locks no one else out.
        var settings = context.Settings;
        var network = "register-network:" + client.Network;
        var attempt = await attempts.CountAsync(
        [
            new AttemptLimit("register:" + client.Address, settings.RegistrationsPerAddressPerMinute, 60),
            new AttemptLimit(network, settings.RegistrationsPerNetworkOrDefault(), 60),
            new AttemptLimit("register:*", settings.RegistrationsPerMinute, 60)
            {
                Reserved = (int)(settings.RegistrationsPerMinute * (long)settings.RegistrationsReservedPercent / 100), ReservedFor = network,
            },
        ], "too many registrations, try again later");
        if (attempt.Problem is { } tooMany)
            return tooMany;
        var passwordHash = await HashOrForgetAsync(() => hasher.Hash(form.Password), client, attempt.Value, cancel);
        if (passwordHash.Problem is { } busy)
            return busy;
        Checked<UserJson> user;
        try
        {
            user = await context.Database.WriteCheckedAsync<UserJson>(async (c, tx) =>
            {
                var id = await CreateAsync(c, tx, form.Username, form.Email, passwordHash.Value, null, form.DeviceLanguage, form.InviteToken);
                if (id.Problem is { } taken)
                    return taken;
                var token = await tokens.IssueAsync(c, tx, id.Value);
                return await views.BuildAsync(c, (await UserViews.LoadAsync(c, id.Value, tx))!, token, tx);
            });
        }
        catch (Exception exception) when (Database.IsUniqueViolation(exception))
        {
            // Another registration with the same address or name committed first.
            var emailTaken = await context.Database.ReadAsync(c => c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(form.Email) }));
            return Refusal.BadRequest(emailTaken > 0 ? "email already exists" : "username not unique");
        }
        if (user.Problem is { } refused)
            return refused;
        logger.LogInformation("Registered account {UserId}", user.Value.Id);
        return Answers.Ok(user.Value);
    }

    /// <summary>
    /// The Facebook form: the id is trusted only after the social network confirmed the access token.
    /// With a caller token it links the id to that account; otherwise it signs in or creates the account.
    /// </summary>
    private async Task<Results<JsonAnswer, Refusal>> FacebookAsync(FacebookRegistration form, Bearer bearer, CancellationToken cancel)
    {
        if (!facebook.IsConfigured)
            return Refusal.BadRequest("facebook sign-in is not available on this server");
        if (form.AccessToken.Problem is { } badToken)
            return badToken;
        if (string.IsNullOrEmpty(form.AccessToken.Value))
            return Refusal.BadRequest("missing field facebookAccessToken");
        var identity = await facebook.ConfirmAsync(form.AccessToken.Value, form.FacebookId, cancel);
        if (!identity.Confirmed)
            return Refusal.BadRequest("facebook token not accepted");

        var caller = await tokens.FindAsync(bearer);
        if (form.DeviceLanguage.Problem is { } badLanguage)
            return badLanguage;
        var language = form.DeviceLanguage.Value ?? "";
        // Sign-ups at once may pick the same free name, or make the same Facebook id's account: the one that commits
        // second is made again, and then finds the name taken (and numbers its own) or signs in to the account made.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await SignInWithFacebookAsync(form, identity, caller, language);
            }
            catch (Exception exception) when (Database.IsUniqueViolation(exception) && attempt < MaxFacebookSignUpAttempts)
            {
                logger.LogDebug("A Facebook sign-up met another one at once; it is made again");
            }
            catch (Exception exception) when (Database.IsUniqueViolation(exception))
            {
                return Refusal.BadRequest("username not unique");
            }
        }
    }

    private async Task<Results<JsonAnswer, Refusal>> SignInWithFacebookAsync(FacebookRegistration form, FacebookIdentity identity, Caller? caller,
        string language)
    {
        var user = await context.Database.WriteCheckedAsync<UserJson>(async (c, tx) =>
        {
            var linked = await c.ExecuteScalarAsync<long?>(
                "SELECT id FROM users WHERE facebook_id = @facebookId", new { facebookId = form.FacebookId }, tx);
            if (caller is not null)
            {
                if (linked is not null && linked != caller.UserId)
                    return Refusal.BadRequest("facebook account already linked to another account");
                await c.ExecuteAsync("UPDATE users SET facebook_id = @facebookId WHERE id = @id",
                    new { facebookId = form.FacebookId, id = caller.UserId }, tx);
                return await views.BuildAsync(c, (await UserViews.LoadAsync(c, caller.UserId, tx))!, caller.Token, tx);
            }
            var id = linked is { } known ? known : await CreateFacebookAsync(c, tx, form, identity.Email, language);
            if (id.Problem is { } refused)
                return refused;
            var token = await tokens.IssueAsync(c, tx, id.Value);
            return await views.BuildAsync(c, (await UserViews.LoadAsync(c, id.Value, tx))!, token, tx);
        });
        if (user.Problem is { } problem)
            return problem;
        return Answers.Ok(user.Value);
    }

    /// <summary>
    /// A new account for a confirmed Facebook id. Its e-mail is only the one the network vouches for: one taken
    /// from the form would let anyone hold an address before its owner registers it.
    /// </summary>
    private async Task<Checked<long>> CreateFacebookAsync(DbConnection c, DbTransaction tx, FacebookRegistration form, string? vouchedEmail,
        string language)
    {
        if (form.Username.Problem is { } badName)
            return badName;
        var name = UserNames.TryValid(form.Username.Value) ?? "Player";
        if (form.Email.Problem is { } badEmail)
            return badEmail;
        var email = vouchedEmail?.Trim();
        if (string.IsNullOrEmpty(email) || !EmailIsValid(email))
            email = null;
        if (form.InviteToken.Problem is { } badInvitation)
            return badInvitation;
        // A Facebook name is not chosen by the player, so a taken one gets a number instead of a refusal (also when
        // another sign-up took the free name a moment ago).
        var candidate = name;
        for (var n = 2; ; n++)
        {
            if (!await NameTakenAsync(c, tx, candidate))
            {
                var id = await CreateAsync(c, tx, candidate, email, null, form.FacebookId, language, form.InviteToken.Value);
                if (id.Problem is not { Reason: "username not unique" })
                    return id;
            }
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            candidate = (name.Length + suffix.Length > UserNames.MaxLength ? name[..(UserNames.MaxLength - suffix.Length)] : name) + suffix;
        }
    }

    /// <summary>The account holding this name or one that could pass for it, if any.</summary>
    private static Task<long?> NameHolderAsync(DbConnection c, DbTransaction tx, string name) =>
        c.ExecuteScalarAsync<long?>("SELECT id FROM users WHERE username_key = @key OR name_skeleton = @skeleton",
            new { key = Key(name), skeleton = UserNames.Skeleton(name) }, tx);

    private static async Task<bool> NameTakenAsync(DbConnection c, DbTransaction tx, string name) =>
        await NameHolderAsync(c, tx, name) is not null;

    private async Task<Checked<long>> CreateAsync(DbConnection c, DbTransaction tx, string username, string? email,
        string? passwordHash, string? facebookId, string language, string? inviteToken)
    {
        if (email is not null && await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE email_key = @key", new { key = Key(email) }, tx) > 0)
            return Refusal.BadRequest("email already exists");
        if (await NameTakenAsync(c, tx, username))
            return Refusal.BadRequest("username not unique");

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

    public async Task<Results<JsonAnswer, Refusal>> LoginAsync(JsonBody<Login> body, ClientAddress client, CancellationToken cancel)
    {
        if (body.Problem is { } problem)
            return problem;
        var login = body.Value;
        var accountSubject = AccountSubject(login.Email);
        var attempt = await CountPasswordAttemptAsync(client, accountSubject, countsEveryLogin: true);
        if (attempt.Problem is { } tooMany)
            return tooMany;
        // Only the failure counts are taken back by a success; every login counts against the limits on logins.
        var failureCounts = attempt.Value[..2];
        var row = await context.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {UserRow.Columns} FROM users WHERE email_key = @key", new { key = Key(login.Email) }));
        // An unknown address costs the same hashing work as a known one, so timing does not tell them apart.
        var verified = await HashOrForgetAsync(
            () => PasswordHasher.Verify(login.Password, row?.PasswordHash ?? unknownAccountHash), client, attempt.Value, cancel);
        if (verified.Problem is { } busy)
            return busy;
        if (row is null || !verified.Value)
            return Refusal.Unauthorized;
        if (login.DeviceLanguage.Problem is { } badLanguage)
            return badLanguage;
        var language = login.DeviceLanguage.Value;
        var user = await context.Database.WriteAsync(async (c, tx) =>
        {
            if (language is not null)
                await c.ExecuteAsync("UPDATE users SET device_language = @language WHERE id = @id", new { language, id = row.Id }, tx);
            await Attempts.ForgetAsync(c, tx, failureCounts, accountSubject);
            var token = await tokens.IssueAsync(c, tx, row.Id);
            return await views.BuildAsync(c, row, token, tx);
        });
        return Answers.Ok(user);
    }

    /// <summary>
    /// Login and old-password guesses share their limits on failures: per account and per client address (the
    /// first two counts given back). A login also counts against the limits on logins, which a success keeps.
    /// </summary>
    private async Task<Checked<long[]>> CountPasswordAttemptAsync(ClientAddress client, string accountSubject, bool countsEveryLogin = false)
    {
        var settings = context.Settings;
        var window = settings.LoginFailureWindowMinutes * 60L;
        List<AttemptLimit> limits =
        [
            new AttemptLimit(accountSubject, settings.LoginFailuresPerAccount, window),
            new AttemptLimit("address:" + client.Address, settings.LoginFailuresPerAddress, window),
        ];
        if (countsEveryLogin)
        {
            limits.Add(new AttemptLimit("login-" + accountSubject, settings.LoginsPerAccount, window, TooManyLogins));
            limits.Add(new AttemptLimit("login-address:" + client.Address, settings.LoginsPerAddress, window, TooManyLogins));
        }
        var attempt = await attempts.CountAsync(limits, "too many failed logins, try again later");
        if (attempt.Problem is not null)
            logger.LogWarning("Password check refused: too many failed attempts");
        return attempt;
    }

    /// <summary>Runs hashing work in its queue; when the server is too busy for it, the attempt is taken back.</summary>
    private async Task<Checked<T>> HashOrForgetAsync<T>(Func<T> work, ClientAddress client, long[] attempt, CancellationToken cancel)
    {
        var done = await hashing.RunAsync(work, client.Address, cancel);
        if (done.Problem is not null)
            await attempts.ForgetAsync(attempt);
        return done;
    }

    private static string AccountSubject(string email) => "account:" + Key(email);

    public async Task<Results<JsonAnswer, Refusal>> UpdateAsync(Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        var user = await context.Database.ReadAsync(async c =>
            await UserViews.LoadAsync(c, caller.UserId) is { } row ? await views.BuildAsync(c, row, caller.Token) : null);
        return user is null ? Refusal.Unauthorized : Answers.Ok(user);
    }

    public async Task<Results<JsonAnswer, Refusal>> DynamicAsync(Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        var row = await context.Database.ReadAsync(c => UserViews.LoadAsync(c, caller.UserId));
        return row is null ? Refusal.Unauthorized : Answers.Ok(views.Dynamic(row));
    }

    public async Task<Results<JsonAnswer, Refusal>> ChangeProfileAsync(JsonBody<ProfileChange> body, Bearer bearer)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        try
        {
            if ((await SaveProfileAsync(caller, body.Value)).Problem is { } taken)
                return taken;
        }
        catch (Exception exception) when (Database.IsUniqueViolation(exception))
        {
            // Another account took the name (or one like it) at the same moment.
            return Refusal.BadRequest("username not unique");
        }
        return Answers.Ok(new { Success = true });
    }

    private Task<Checked<bool>> SaveProfileAsync(Caller caller, ProfileChange change) =>
        context.Database.WriteCheckedAsync<bool>(async (c, tx) =>
        {
            if (change.Username is { } username)
            {
                var holder = await c.ExecuteScalarAsync<long?>(
                    "SELECT id FROM users WHERE (username_key = @key OR name_skeleton = @skeleton) AND id <> @id",
                    new { key = Key(username), skeleton = UserNames.Skeleton(username), id = caller.UserId }, tx);
                if (holder is not null)
                    return Refusal.BadRequest("username not unique");
                await c.ExecuteAsync("UPDATE users SET username = @username, username_key = @key, name_skeleton = @skeleton WHERE id = @id",
                    new { username, key = Key(username), skeleton = UserNames.Skeleton(username), id = caller.UserId }, tx);
            }
            if (change.PhoneNumber is { } phone)
                await c.ExecuteAsync("UPDATE users SET phone_number = @phone WHERE id = @id", new { phone, id = caller.UserId }, tx);
            if (change.CountryCode is { } country)
                await c.ExecuteAsync("UPDATE users SET country_code = @country WHERE id = @id", new { country, id = caller.UserId }, tx);
            if (change.DeviceLanguage is { } language)
                await c.ExecuteAsync("UPDATE users SET device_language = @language WHERE id = @id", new { language, id = caller.UserId }, tx);
            return true;
        });

    public async Task<Results<JsonAnswer, Refusal>> ChangePasswordAsync(JsonBody<PasswordChange> body, Bearer bearer, ClientAddress client,
        CancellationToken cancel)
    {
        if (await tokens.FindAsync(bearer) is not { } caller)
            return Refusal.Unauthorized;
        if (body.Problem is { } problem)
            return problem;
        var change = body.Value;
        var account = await context.Database.ReadAsync(c => c.QuerySingleAsync<(string? Email, string? PasswordHash)>(
            "SELECT email, password_hash FROM users WHERE id = @id", new { id = caller.UserId }));
        // A guess at the old password is a guess at the login's password: it counts with the login's failures.
        var accountSubject = account.Email is null ? "account-id:" + caller.UserId : AccountSubject(account.Email);
        var attempt = await CountPasswordAttemptAsync(client, accountSubject);
        if (attempt.Problem is { } tooMany)
            return tooMany;
        var stored = account.PasswordHash;
        var verified = await HashOrForgetAsync(() => PasswordHasher.Verify(change.OldPassword, stored), client, attempt.Value, cancel);
        if (verified.Problem is { } busy)
            return busy;
        if (!verified.Value)
            return Refusal.BadRequest("wrong old password");
        var newHash = await HashOrForgetAsync(() => hasher.Hash(change.NewPassword), client, attempt.Value, cancel);
        if (newHash.Problem is { } stillBusy)
            return stillBusy;
        var changed = await context.Database.WriteCheckedAsync<bool>(async (c, tx) =>
        {
            // Only succeeds against the hash that was verified, so two changes at once cannot both win.
            if (await c.ExecuteAsync("UPDATE users SET password_hash = @newHash WHERE id = @id AND password_hash = @stored",
                    new { newHash = newHash.Value, id = caller.UserId, stored }, tx) == 0)
                return Refusal.BadRequest("wrong old password");
            await Attempts.ForgetAsync(c, tx, attempt.Value, accountSubject);
            await tokens.RevokeOthersAsync(c, tx, caller.UserId, caller.Token);
            return true;
        });
        if (changed.Problem is { } raced)
            return raced;
        logger.LogInformation("Password changed for account {UserId}", caller.UserId);
        return Answers.Ok(new { Success = true });
    }

    /// <summary>Answers alike for known and unknown addresses; a known one gets a single-use reset link.</summary>
    public async Task<Results<JsonAnswer, Refusal>> ForgotAsync(JsonBody<ForgottenPassword> body)
    {
        if (body.Problem is { } problem)
            return problem;
        var email = body.Value.Email;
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
        return Answers.Ok(new { Success = true });
    }

    /// <summary>The case-insensitive form under which names and addresses are unique.</summary>
    internal static string Key(string text) => text.Trim().ToLowerInvariant();

    /// <summary>
    /// An address the forms' rule takes, that a mail can be sent to as it is written (no quoted or bracketed parts the
    /// mail library would read otherwise or refuse), and that cannot pass for another one under the case-insensitive
    /// comparison: no compatibility characters (the Kelvin sign, full-width letters), no decomposed letters, and no
    /// letter beyond ASCII that changes case into ASCII (the long s). Stored accounts are looked up as before.
    /// </summary>
    internal static bool EmailIsValid(string email) =>
        AccountRules.IsEmail(email)
        && System.Net.Mail.MailAddress.TryCreate(email, out var parsed) && parsed.Address == email && parsed.DisplayName.Length == 0
        && email.IsNormalized(System.Text.NormalizationForm.FormKC)
        && !email.Any(c => c > '\u007f' && (char.ToLowerInvariant(c) <= '\u007f' || char.ToUpperInvariant(c) <= '\u007f'));

    /// <summary>What is wrong with a new password, or null when it may be used.</summary>
    internal static string? PasswordProblem(string password) =>
        password.Length < AccountRules.PasswordMinLength ? $"password must be at least {AccountRules.PasswordMinLength} characters"
        : password.Length > AccountRules.PasswordMaxLength ? "password too long"
        : null;
}
