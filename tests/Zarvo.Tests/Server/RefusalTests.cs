/*
 * Runs each kind of refusal against an embedded game server and compares the error handed to the
 * client's callback with the expected one. The Cases table pairs a name with server settings, a
 * player's action and a reason; the theory looks a case up by name, starts a server and a client
 * for it, and runs the action. The helpers above the table turn callback calls into plain return
 * values, so an action reads as a sequence of steps. The last two tests need no server: one
 * collects reason texts from the server's source code, the other checks the phrase tables.
 */
extern alias GameServer;
using System.Text.RegularExpressions;
using GameServer::Zarvo.GameServer;
using GameServer::Zarvo.GameServer.Settings;
using Zarvo.Content;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Tests.Rules;

namespace Zarvo.Tests.Server;

/// <summary>
/// Every kind of refusal of the real game server reaches the caller as its own reason, with a phrase of its own
/// in English and Danish, and never as a time-out.
/// </summary>
public partial class RefusalTests
{
    /// <summary>
    /// At 13 characters it lies between the 7 that are refused as too short and the 129 refused as
    /// too long, so cases that use it are turned away for something else.
    /// </summary>
    private const string Password = "secret-pass-1";

    /// <summary>
    /// Each call gets a folder named by a new GUID, so accounts, failed logins and invitations of
    /// one case can't affect another. The caller owns both results and must dispose them.
    /// </summary>
    private static async Task<(EmbeddedGameServer Server, ClientHarness Client)> StartAsync(Action<ServerSettings>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s =>
        {
            // Set before the case's own settings run, so a case can still override it. The low
            // count matters for the case that may log in up to 100 times.
            s.PasswordIterations = 1000;
            settings?.Invoke(s);
        });
        return (server, ClientHarness.Create(server.ApiAddress));
    }

    /// <summary>
    /// Await turns the callback into a return value, and Item2 keeps the error and drops the user.
    /// The defaults let a case change only the field it is about.
    /// </summary>
    private static NetworkErrorType Register(ClientHarness client, string name, string email = "anna@example.com", string password = Password) =>
        client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Create(name, email, password, null, (u, e) => done((u, e)))).Item2;

    /// <summary>
    /// Checks that the registration went through, so a failed setup can't pass for the refusal
    /// under test. The user is read from the session because registering also logs in; cases that
    /// test a login therefore log out first.
    /// </summary>
    private static User Registered(ClientHarness client)
    {
        Assert.Equal(NetworkErrorType.NoError, Register(client, "Anna"));
        return client.Session.UserManager.LoggedInUser!;
    }

    private static NetworkErrorType Login(ClientHarness client, string password) =>
        client.Await<(User?, NetworkErrorType)>(done => client.Session.UserApi.Login("anna@example.com", password, (u, e) => done((u, e)))).Item2;

    /// <summary>
    /// Serves the calls that answer with a success flag and an error. The flag is dropped, as the
    /// cases compare only the error.
    /// </summary>
    private static NetworkErrorType Bool(ClientHarness client, Action<Action<bool, NetworkErrorType>> call) =>
        client.Await<(bool, NetworkErrorType)>(done => call((ok, e) => done((ok, e)))).Item2;

    /// <summary>
    /// Sends the user's present name along unchanged, which leaves the phone number and the country
    /// code as the only values that can be refused.
    /// </summary>
    private static NetworkErrorType Profile(ClientHarness client, string phone, string country)
    {
        var user = Registered(client);
        return Bool(client, done => client.Session.UserApi.ChangeProfileData(user.Username, phone, country, done));
    }

    /// <summary>
    /// Sends a result with a single seat that holds all the given points. The GUID is new on each
    /// call, so a result is not taken for one sent before.
    /// </summary>
    private static NetworkErrorType Result(ClientHarness client, int eventId, params Enums.PointType[] points)
    {
        var seat = new Player(Registered(client));
        seat.PointTypes.AddRange(points);
        return Bool(client, done => client.Session.ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), eventId, Enums.GameType.Classic, 60, done));
    }

    // Each case: what the server is set to, what the player does, and the reason that must come back.
    private static readonly Dictionary<string, (Action<ServerSettings>? Settings, Func<ClientHarness, NetworkErrorType> Act, NetworkErrorType Reason)> Cases = new()
    {
        ["a login after too many failed ones"] = (null, client =>
        {
            // The loop below ends at the first answer other than AccountNotFound, so the server's
            // limit needn't be known here. It gives up after 100 attempts, and then the last login
            // isn't turned away and the case fails.
            Registered(client);
            client.Session.UserManager.LogOut();
            // However many failures the server allows, the next login is turned away for them, even with the right password.
            for (var attempt = 0; attempt < 100 && Login(client, "not-the-password") == NetworkErrorType.AccountNotFound; attempt++) { }
            return Login(client, Password);
        }, NetworkErrorType.TooManyFailedLogins),
        ["a wrong password"] = (null, client =>
        {
            // The account exists, yet the expected reason is AccountNotFound. The loop in the case
            // above relies on the same answer to recognise an ordinary failed login.
            Registered(client);
            client.Session.UserManager.LogOut();
            return Login(client, "not-the-password");
        }, NetworkErrorType.AccountNotFound),
        ["a registration with a password of 7 characters"] = (null, client => Register(client, "Anna", password: "seven77"), NetworkErrorType.PasswordTooShort),
        ["a registration with a password of 129 characters"] = (null, client => Register(client, "Anna", password: new string('p', 129)),
            NetworkErrorType.PasswordTooLong),
        ["a new password of 7 characters"] = (null, client =>
        {
            // The old password is right, so the length of the new one is all that can be refused.
            Registered(client);
            return Bool(client, done => client.Session.UserApi.ChangePassword(Password, "seven77", done));
        }, NetworkErrorType.PasswordTooShort),
        ["a wrong old password"] = (null, client =>
        {
            // The reverse of the case above: the new password has an accepted length of 11
            // characters, and only the old one is wrong.
            Registered(client);
            return Bool(client, done => client.Session.UserApi.ChangePassword("not-it", "new-pass-22", done));
        }, NetworkErrorType.WrongOldPassword),
        ["a phone number with letters"] = (null, client => Profile(client, "12ab5678", "45"), NetworkErrorType.PhoneNumberInvalid),
        ["a phone number with brackets"] = (null, client => Profile(client, "(45) 1234", "45"), NetworkErrorType.PhoneNumberInvalid),
        ["a phone number of 3 digits"] = (null, client => Profile(client, "123", "45"), NetworkErrorType.PhoneNumberInvalid),
        ["a country code with a letter"] = (null, client => Profile(client, "12345678", "4x"), NetworkErrorType.CountryCodeInvalid),
        ["a tab in a phone number"] = (null, client => Profile(client, "1234\t5678", "45"), NetworkErrorType.FieldNotAllowed),
        ["an e-mail without a dot in its domain"] = (null, client => Register(client, "Anna", "anna@example"), NetworkErrorType.EmailInvalid),
        ["a taken e-mail"] = (null, client =>
        {
            // The second registration has another name but the default e-mail, so the two accounts
            // clash in the e-mail alone.
            Registered(client);
            return Register(client, "Bertil");
        }, NetworkErrorType.EmailNotUnique),
        ["a name that passes for a taken one"] = (null, client =>
        {
            // Here the e-mail differs and the name differs only in upper and lower case, which
            // shows that names are not compared letter for letter.
            Registered(client);
            return Register(client, "ANNA", "other@example.com");
        }, NetworkErrorType.UsernameNotUnique),
        ["a name mixing Latin and Cyrillic"] = (null, client => Register(client, "An\u043Da"), NetworkErrorType.UsernameMixesScripts),
        ["a name with an invisible character"] = (null, client => Register(client, "An\u200Bna"), NetworkErrorType.UsernameNotAllowed),
        ["a name of 41 characters"] = (null, client => Register(client, new string('a', 41)), NetworkErrorType.UsernameLength),
        ["a name longer than the field"] = (null, client => Register(client, new string('a', 201)), NetworkErrorType.FieldTooLong),
        ["more registrations from one address than a minute allows"] = (s => s.RegistrationsPerAddressPerMinute = 1, client =>
        {
            // With a limit of 1 this registration uses up the minute. The next one has a name and
            // an e-mail of its own, so nothing but the limit can stop it.
            Registered(client);
            return Register(client, "Bertil", "bertil@example.com");
        }, NetworkErrorType.TooManyRegistrations),
        ["Facebook sign-in on a server without it"] = (null, client =>
            client.Await<(User?, NetworkErrorType)>(done =>
                client.Session.UserApi.Create("Anna", null, "", "fb-1", null, (u, e) => done((u, e)), "fb-token")).Item2,
            NetworkErrorType.FacebookUnavailable),
        ["a payout without prize money"] = (null, client =>
        {
            // A new account has won nothing yet, which is the state this case needs.
            Registered(client);
            return Bool(client, done => client.Session.UserApi.RequestPayment(Enums.PaymentMethodType.AmazonGiftCard, "anna@example.com", "", "", done));
        }, NetworkErrorType.NothingToPayOut),
        ["the same invitation twice"] = (null, client =>
        {
            // The first invitation must succeed, or the second would not be a repeat; hence the
            // assert between them.
            Registered(client);
            Assert.Equal(NetworkErrorType.NoError, Bool(client, done => client.Session.InvitationApi.Send("friend@example.com", "Anna", "Friend", done)));
            return Bool(client, done => client.Session.InvitationApi.Send("friend@example.com", "Anna", "Friend", done));
        }, NetworkErrorType.EmailAlreadyInvited),
        ["a game no table can end in"] = (null, client => Result(client, -1, Enums.PointType.Zarvo_1st, Enums.PointType.Zarvo_2nd),
            NetworkErrorType.ResultRefused),
        ["a League game with none left today"] = (s => s.GamesPerDay = 0, client => Result(client, -1, Enums.PointType.Zarvo_2nd),
            NetworkErrorType.NoGamesLeftToday),
        ["a Surge game of an event that does not exist"] = (null, client => Result(client, 999, Enums.PointType.Zarvo_2nd),
            NetworkErrorType.EventNotFound),
        ["a change after the login was revoked"] = (null, client =>
        {
            // Only the client's copy of the token is replaced below. The server then receives a
            // token that belongs to no login.
            Registered(client);
            client.Session.UserManager.LoggedInUser!.Token = "revoked";
            return Bool(client, done => client.Session.UserApi.ChangePassword(Password, "new-pass-22", done));
        }, NetworkErrorType.NotLoggedIn),
    };

    /// <summary>
    /// Hands the test runner plain strings instead of delegates, so each case is listed under its
    /// own name. An entry added to Cases becomes a test without further changes.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_refusal_reaches_the_caller_as_its_reason_in_both_languages(string name)
    {
        // A case with null settings runs on the settings of StartAsync alone.
        var (settings, act, reason) = Cases[name];
        var (server, client) = await StartAsync(settings);
        // Disposal runs in reverse order of declaration, so the client is closed before the server
        // it talks to.
        await using var _ = server;
        using var __ = client;

        // The phrases are checked only after the reason matches. A reason without a phrase of its
        // own would show as the fallback text, and a missing translation as two equal texts.
        Assert.Equal(reason, act(client));
        var english = Api.ErrorMessage(reason, Phrases.EnglishIndex);
        var danish = Api.ErrorMessage(reason, Phrases.DanishIndex);
        Assert.NotEqual(ErrorPhrases.EnglishFallback, english);
        Assert.NotEqual(Api.ErrorMessage(NetworkErrorType.TimeOut), english);
        Assert.NotEqual(english, danish);
    }

    // A reason the server gives: the text of a refusal, of a checked rule, of a limit, or a user name or password problem.
    [GeneratedRegex("""(?:Refusal\.\w+\(|new Refusal\([^;]*?, |Check\([^;]*,\s+|string NotText = |\], |(?:return|\?|:) \$?(?="(?:username|password)))"([a-zA-Z][^"{]*)(?:\{|")""")]
    private static partial Regex ServerReason();

    /// <summary>
    /// Ties the server's source text to the client's mapping, so a new reason on the server fails
    /// here until the client knows it. The pattern captures a text only up to a quote or an opening
    /// brace: from return $"password over {max}" it takes "password over ", so the client must
    /// recognise a reason by its fixed beginning.
    /// </summary>
    [Fact]
    public void Every_reason_the_server_refuses_with_has_a_phrase()
    {
        // Reads the sources from the repository, so the test needs a checkout and not just the
        // built assemblies. Generated files under obj are left out.
        var folder = Path.Combine(DependencyTests.RepositoryRoot(), "src", "Zarvo.GameServer");
        var reasons = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(file => !file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(file => ServerReason().Matches(File.ReadAllText(file)).Select(match => match.Groups[1].Value))
            .Distinct()
            .ToList();

        // Guards the pattern itself: if it stopped matching, the list of unknown reasons would be
        // empty and the test would pass without checking anything.
        Assert.True(reasons.Count >= 40, "only " + reasons.Count + " reasons found: " + string.Join(" | ", reasons));
        // Refused is passed as the fallback, so getting it back means the text was not recognised.
        var unknown = reasons.Where(reason => Api.GetErrorTypeFromJson(reason, NetworkErrorType.Refused) == NetworkErrorType.Refused).ToList();
        Assert.True(unknown.Count == 0, string.Join(" | ", unknown) + "\nof: " + string.Join(" | ", reasons));
    }

    [Fact]
    public void Every_outcome_reads_in_english_and_in_danish()
    {
        // These three outcomes are exempt from having a phrase of their own; UnknownError is
        // checked below to give the fallback text.
        foreach (var error in Enum.GetValues<NetworkErrorType>().Where(e => e is not (NetworkErrorType.NoError or NetworkErrorType.NoNet or NetworkErrorType.UnknownError)))
        {
            // Checking for the key first gives a message that names the outcome, where the lookups
            // below would only throw.
            Assert.True(ErrorPhrases.English.ContainsKey(error), error + " has no English text");
            Assert.True(ErrorPhrases.Danish.ContainsKey(error), error + " has no Danish text");
            Assert.NotEqual(ErrorPhrases.English[error], ErrorPhrases.Danish[error]);
        }
        Assert.Equal(ErrorPhrases.DanishFallback, Api.ErrorMessage(NetworkErrorType.UnknownError, Phrases.DanishIndex));
    }
}
