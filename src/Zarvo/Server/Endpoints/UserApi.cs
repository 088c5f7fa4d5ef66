using Zarvo.Device;
using Zarvo.Model;

namespace Zarvo.Server.Endpoints;

/// <summary>The account operations. Each returns at once and calls back once, on the frame loop.</summary>
public static class UserApi
{
    /// <summary>Registration by e-mail; the answer's user is stored as logged in before the callback.</summary>
    public static void Create(string username, string email, string password, string? inviteToken,
        Action<User?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = username,
            ["email"] = email,
            ["passwordHash"] = password,
            ["inviteToken"] = inviteToken,
            ["deviceLanguage"] = LocalStoreManager.SystemLanguage(),
        };
        Send(ServerMessageType.PostType, "users/register", data, (text, error) => RegistrationAnswer(text, error, true, callback));
    }

    /// <summary>Registration through Facebook; the caller stores the user. The access token lets the server check the id.</summary>
    public static void Create(string name, string? email, string password, string facebookId, string? inviteToken,
        Action<User?, NetworkErrorType> callback, string facebookAccessToken = "")
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = name,
            ["facebookId"] = facebookId,
            ["email"] = email,
            ["passwordHash"] = password,
            ["inviteToken"] = inviteToken,
            ["deviceLanguage"] = LocalStoreManager.SystemLanguage(),
            ["facebookAccessToken"] = facebookAccessToken ?? "",
        };
        Send(ServerMessageType.PostType, "users/register", data, (text, error) => RegistrationAnswer(text, error, false, callback));
    }

    private static void RegistrationAnswer(string? text, NetworkErrorType error, bool storeUser, Action<User?, NetworkErrorType> callback)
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
            var user = AccountOf(text);
            if (storeUser && user != null)
                UserManager.ReplaceLoggedInUser(user);
            callback(user, error);
        }
    }

    // A login or registration answer is an account only with an id and a token: anything else (a refusal
    // whose phrase is not known, a cut-off record) must not become the logged-in user.
    private static User? AccountOf(string text) =>
        Wire.Read<User>(text) is { Id: > 0, Token.Length: > 0 } user ? user : null;

    public static void ForgotPassword(string email, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?> { ["email"] = email };
        Send(ServerMessageType.PostType, "users/forgot", data, (_, error) => callback(error == NetworkErrorType.NoError, error));
    }

    public static void ChangePassword(string oldPassword, string newPassword, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["oldPassword"] = oldPassword,
            ["newPassword"] = newPassword,
            ["deviceLanguage"] = LocalStoreManager.SystemLanguage(),
        };
        Send(ServerMessageType.PostType, "users/password", data, (text, error) =>
        {
            if (text != null && Has(text, "wrong old password"))
                callback(false, NetworkErrorType.WrongOldPassword);
            else
                callback(error == NetworkErrorType.NoError, error);
        });
    }

    /// <summary>Login by e-mail and password; the answer's user is stored as logged in before the callback.</summary>
    public static void Login(string email, string password, Action<User?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["email"] = email,
            ["password"] = password,
            ["deviceLanguage"] = LocalStoreManager.SystemLanguage(),
        };
        Send(ServerMessageType.PostType, "users/login", data, (text, error) =>
        {
            if (Refused(text, NetworkErrorType.AccountNotFound, error, callback) is not { } answer)
                return;
            var user = AccountOf(answer);
            if (user != null)
                UserManager.ReplaceLoggedInUser(user);
            callback(user, error);
        });
    }

    /// <summary>Refreshes the logged-in account; an answer with an account id replaces the stored user, with whatever token it carries.</summary>
    public static void Update(Action<User?, NetworkErrorType> callback) =>
        Send(ServerMessageType.GetType, "users/updateUser", null, (text, error) =>
        {
            if (Refused(text, NetworkErrorType.EmailNotFound, error, callback) is not { } answer)
                return;
            if (Wire.Read<User>(answer) is not { Id: > 0 } user)
            {
                callback(null, error);
                return;
            }
            UserManager.ReplaceLoggedInUser(user);
            callback(string.IsNullOrEmpty(user.Token) ? null : user, error);
        });

    // The answer text, or null once the callback has had the refusal: no text, or the server turned the caller away.
    private static string? Refused(string? text, NetworkErrorType refused, NetworkErrorType error, Action<User?, NetworkErrorType> callback)
    {
        if (text == null)
            callback(null, error);
        else if (Has(text, "Unauthorized") || text.Length == 0 || text == "timeout")
            callback(null, refused);
        else
            return text;
        return null;
    }

    public static void GetDynamicUserData(Action<DynamicUserData?, NetworkErrorType> callback) =>
        Send(ServerMessageType.GetType, "users/dynamic_user_data", null, (text, error) =>
        {
            if (text == null)
                callback(null, error);
            else if (Has(text, "Unauthorized") || text.Length == 0 || text == "timeout")
                callback(null, NetworkErrorType.EmailNotFound);
            else
                callback(Wire.Read<DynamicUserData>(text), error);
        });

    public static void ChangeProfileData(string username, string phoneNumber, string countryCode, Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["username"] = username,
            ["phoneNumber"] = phoneNumber,
            ["countryCode"] = countryCode,
            ["deviceLanguage"] = LocalStoreManager.SystemLanguage(),
        };
        Send(ServerMessageType.PostType, "users/change_profile_data", data,
            (text, error) => callback(text != null && error == NetworkErrorType.NoError, error));
    }

    public static void RequestPayment(Enums.PaymentMethodType paymentMethodType, string email, string countryCode, string phoneNumber,
        Action<bool, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            ["paymentMethodType"] = (int)paymentMethodType,
            ["email"] = email,
            ["countryCode"] = countryCode,
            ["phoneNumber"] = phoneNumber,
        };
        Send(ServerMessageType.PostType, "payment/request", data,
            (text, error) => callback(text != null && error == NetworkErrorType.NoError, error));
    }

    public static void GetServerStats(Action<DashboardStats?, NetworkErrorType> callback) =>
        Send(ServerMessageType.GetType, "statistics/dashboard", null, (text, error) => callback(Wire.Read<DashboardStats>(text), error));

    public static void GetStatisticsDetails(string dateString, Action<string?, NetworkErrorType> callback)
    {
        var data = new OrderedDictionary<string, object?> { ["dateString"] = dateString };
        Send(ServerMessageType.PostType, "statistics/details", data,
            (text, error) => callback(text == null ? null : Wire.Read<DashboardDetails>(text)?.StatisticsDetails, error));
    }

    internal static bool Has(string text, string phrase) => text.Contains(phrase, StringComparison.Ordinal);

    /// <summary>Where the wrappers hand their requests; the pipeline unless a test answers them itself.</summary>
    internal static Action<ServerMessage, Action<string?, NetworkErrorType>>? Dispatch;

    internal static void Send(ServerMessageType type, string url, OrderedDictionary<string, object?>? data, Action<string?, NetworkErrorType> handle)
    {
        var message = new ServerMessage(type, url, data);
        if (Dispatch != null)
            Dispatch(message, handle);
        else
            Api.Required.SendMessage(message, handle);
    }
}
