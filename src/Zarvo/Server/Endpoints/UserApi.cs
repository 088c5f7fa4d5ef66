/*
 * Turns account operations into server requests and their raw answers into typed results. Each
 * method builds its fields, hands them to the session's Send and interprets the answer text
 * together with the pipeline's error. Named refusals are found by searching the text for known
 * phrases before it is read as a record. Registration answers go through RegistrationAnswer, while
 * login and refresh go through Refused. The logged-in user lives in the session's UserManager and
 * is replaced before the callback runs, so a callback already sees the new login.
 */
using Zarvo.Model;

namespace Zarvo.Server.Endpoints;

/// <summary>The account operations. Each returns at once and calls back once, on the frame loop.</summary>
public sealed class UserApi
{
    private readonly ClientSession session;

    internal UserApi(ClientSession session) => this.session = session;

    /// <summary>Registration by e-mail; the answer's user is stored as logged in before the callback.</summary>
    public void Create(string username, string email, string password, string? inviteToken,
        Action<User?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = username,
            ["email"] = email,
            ["passwordHash"] = password,
            ["inviteToken"] = inviteToken,
            ["deviceLanguage"] = session.Device.SystemLanguage(),
        };
        session.Send(ServerMessageType.PostType, "users/register", data, (text, error) => RegistrationAnswer(text, error, true, callback));
    }

    /// <summary>Registration through Facebook; the caller stores the user. The access token lets the server check the id.</summary>
    public void Create(string name, string? email, string password, string facebookId, string? inviteToken,
        Action<User?, NetworkErrorType> callback, string facebookAccessToken = "")
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = name,
            ["facebookId"] = facebookId,
            ["email"] = email,
            ["passwordHash"] = password,
            ["inviteToken"] = inviteToken,
            ["deviceLanguage"] = session.Device.SystemLanguage(),
            ["facebookAccessToken"] = facebookAccessToken ?? "",
        };
        // Passing false leaves the current login untouched, so a successful registration here
        // changes nothing in UserManager; the caller has to store the user it is handed.
        session.Send(ServerMessageType.PostType, "users/register", data, (text, error) => RegistrationAnswer(text, error, false, callback));
    }

    /// <summary>
    /// Maps a registration answer to a user or a named reason. The phrases are tested before the
    /// pipeline's error is used, so a text with "email_unique_idx" gives EmailNotUnique whatever
    /// error came with it. Only a missing text passes the pipeline's error on at once.
    /// </summary>
    private void RegistrationAnswer(string? text, NetworkErrorType error, bool storeUser, Action<User?, NetworkErrorType> callback)
    {
        if (text == null)
            callback(null, error);
        else if (Has(text, "email already exists") || Has(text, "email_unique_idx"))
            callback(null, NetworkErrorType.EmailNotUnique);
        else if (Has(text, "email invalid"))
            callback(null, NetworkErrorType.EmailInvalid);
        else if (Has(text, "username_unique_idx") || Has(text, "username not unique"))
            callback(null, NetworkErrorType.UsernameNotUnique);
        else
        {
            // Null when the record has no positive id or no token. The callback then gets a null
            // user with the error unchanged, which can be NoError, so callers must test the user
            // and not only the error.
            var user = AccountOf(text);
            if (storeUser && user != null)
                session.UserManager.ReplaceLoggedInUser(user);
            callback(user, error);
        }
    }

    // A login or registration answer is an account only with an id and a token: anything else (a refusal
    // whose phrase is not known, a cut-off record) must not become the logged-in user.
    private static User? AccountOf(string text) =>
        Wire.Read<User>(text) is { Id: > 0, Token.Length: > 0 } user ? user : null;

    public void ForgotPassword(string email, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?> { ["email"] = email };
        // The answer text is ignored: success depends on the pipeline's error alone.
        session.Send(ServerMessageType.PostType, "users/forgot", data, (_, error) => callback(error == NetworkErrorType.NoError, error));
    }

    public void ChangePassword(string oldPassword, string newPassword, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["oldPassword"] = oldPassword,
            ["newPassword"] = newPassword,
            ["deviceLanguage"] = session.Device.SystemLanguage(),
        };
        session.Send(ServerMessageType.PostType, "users/password", data, (text, error) =>
        {
            // This phrase has to be tested first, since the other branch looks only at the error
            // and would count a refusal that came with NoError as a changed password.
            if (text != null && Has(text, "wrong old password"))
                callback(false, NetworkErrorType.WrongOldPassword);
            else
                callback(error == NetworkErrorType.NoError, error);
        });
    }

    /// <summary>Login by e-mail and password; the answer's user is stored as logged in before the callback.</summary>
    public void Login(string email, string password, Action<User?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["email"] = email,
            ["password"] = password,
            ["deviceLanguage"] = session.Device.SystemLanguage(),
        };
        session.Send(ServerMessageType.PostType, "users/login", data, (text, error) =>
        {
            // Refused has already run the callback when it gives null, so returning here keeps it
            // to a single call. A turned-away login is reported as AccountNotFound.
            if (Refused(text, NetworkErrorType.AccountNotFound, error, callback) is not { } answer)
                return;
            var user = AccountOf(answer);
            if (user != null)
                session.UserManager.ReplaceLoggedInUser(user);
            callback(user, error);
        });
    }

    /// <summary>Refreshes the logged-in account; an answer with an account id replaces the stored user, with whatever token it carries.</summary>
    public void Update(Action<User?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.GetType, "users/updateUser", null, (text, error) =>
        {
            if (Refused(text, NetworkErrorType.EmailNotFound, error, callback) is not { } answer)
                return;
            // Only the id is required here, unlike at login, where AccountOf also wants a token.
            if (Wire.Read<User>(answer) is not { Id: > 0 } user)
            {
                callback(null, error);
                return;
            }
            session.UserManager.ReplaceLoggedInUser(user);
            // Null here does not mean the store is unchanged: an answer with id 7 and an empty
            // token replaces the stored user, yet the callback receives null.
            callback(string.IsNullOrEmpty(user.Token) ? null : user, error);
        });

    // The answer text, or null once the callback has had the refusal: the server turned the caller away (as
    // <paramref name="refused"/>), or gave another reason, or no answer came (a time-out says so).
    private static string? Refused(string? text, NetworkErrorType refused, NetworkErrorType error, Action<User?, NetworkErrorType> callback)
    {
        // Comes first so that being turned away gets the caller's own reason: at login a null text
        // with NotLoggedIn becomes AccountNotFound. In the next branch it would be passed on as
        // NotLoggedIn.
        if (TurnedAway(text, error))
            callback(null, refused);
        else if (text == null || text.Length == 0 || text == "timeout" || error != NetworkErrorType.NoError)
            callback(null, error);
        else
            return text;
        // Reached only after one of the two callbacks above, which is how callers know to stop.
        return null;
    }

    /// <summary>
    /// Either sign is enough: the pipeline's NotLoggedIn, even without a text, or the word
    /// "Unauthorized" in the text, whatever the error.
    /// </summary>
    private static bool TurnedAway(string? text, NetworkErrorType error) =>
        error == NetworkErrorType.NotLoggedIn || (text != null && Has(text, "Unauthorized"));

    public void GetDynamicUserData(Action<DynamicUserData?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.GetType, "users/dynamic_user_data", null, (text, error) =>
        {
            // Does not use Refused, because the result is another type and the rule differs: a
            // text that arrives with an error is still read, so the callback can get data and an
            // error together.
            if (TurnedAway(text, error))
                callback(null, NetworkErrorType.EmailNotFound);
            else if (text == null || text.Length == 0 || text == "timeout")
                callback(null, error);
            else
                callback(Wire.Read<DynamicUserData>(text), error);
        });

    public void ChangeProfileData(string username, string phoneNumber, string countryCode, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = username,
            ["phoneNumber"] = phoneNumber,
            ["countryCode"] = countryCode,
            ["deviceLanguage"] = session.Device.SystemLanguage(),
        };
        // Success needs both an answer and NoError. An empty text still counts as an answer; only
        // null does not.
        session.Send(ServerMessageType.PostType, "users/change_profile_data", data,
            (text, error) => callback(text != null && error == NetworkErrorType.NoError, error));
    }

    public void RequestPayment(Enums.PaymentMethodType paymentMethodType, string email, string countryCode, string phoneNumber,
        Action<bool, NetworkErrorType> callback)
    {
        // The payment method travels as its enum number, so renumbering the enum's members would
        // change what the server receives.
        var data = new OrderedDictionary<string, object?>
        {
            ["paymentMethodType"] = (int)paymentMethodType,
            ["email"] = email,
            ["countryCode"] = countryCode,
            ["phoneNumber"] = phoneNumber,
        };
        session.Send(ServerMessageType.PostType, "payment/request", data,
            (text, error) => callback(text != null && error == NetworkErrorType.NoError, error));
    }

    public void GetServerStats(Action<DashboardStats?, NetworkErrorType> callback) =>
        session.Send(ServerMessageType.GetType, "statistics/dashboard", null, (text, error) => callback(Wire.Read<DashboardStats>(text), error));

    public void GetStatisticsDetails(string dateString, Action<string?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?> { ["dateString"] = dateString };
        // Null reaches the callback both when no answer came and when no record could be taken
        // from it; the error passed along is the pipeline's own.
        session.Send(ServerMessageType.PostType, "statistics/details", data,
            (text, error) => callback(text == null ? null : Wire.Read<DashboardDetails>(text)?.StatisticsDetails, error));
    }

    /// <summary>
    /// Matches the phrase anywhere in the text and is case-sensitive, so "unauthorized" does not
    /// match "Unauthorized". The text must not be null; callers check that first.
    /// </summary>
    internal static bool Has(string text, string phrase) => text.Contains(phrase, StringComparison.Ordinal);
}
