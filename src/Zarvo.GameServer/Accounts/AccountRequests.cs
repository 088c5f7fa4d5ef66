using Zarvo.GameServer.Http;
using Zarvo.Model;

namespace Zarvo.GameServer.Accounts;

/// <summary>users/register: a new account with a password, or the Facebook form (a facebookId).</summary>
public abstract record Registration : IJsonRequest<Registration>
{
    public const int MaxShortText = 40;

    public static Checked<Registration> Read(RequestBody body)
    {
        body.Allow("username", "facebookId", "email", "passwordHash", "inviteToken", "deviceLanguage", "facebookAccessToken");
        var facebookId = body.Text("facebookId", 64);
        if (body.Problem is null && !string.IsNullOrEmpty(facebookId))
        {
            return new FacebookRegistration(facebookId, body.LaterText("facebookAccessToken", 4096), body.LaterText("deviceLanguage", MaxShortText),
                body.LaterText("username", 200), body.LaterText("email", 1000), body.LaterText("inviteToken", 64));
        }
        body.Check(UserNames.Problem(body.RequiredText("username", 200), out var username));
        var email = body.RequiredText("email", 1000).Trim();
        body.Check(AccountEndpoints.EmailIsValid(email), "email invalid");
        var password = body.RequiredText("passwordHash", 1000);
        body.Check(AccountEndpoints.PasswordProblem(password));
        var inviteToken = body.Text("inviteToken", 64);
        var language = body.Text("deviceLanguage", MaxShortText) ?? "";
        return body.Result<Registration>(new PasswordRegistration(username, email, password, inviteToken, language));
    }
}

public sealed record PasswordRegistration(string Username, string Email, string Password, string? InviteToken, string DeviceLanguage) : Registration;

/// <summary>
/// The Facebook form. Its other fields count only where the sign-in reads them: the access token
/// once Facebook sign-in is known to be offered, the language once the token is confirmed, and
/// the name, address and invitation only when a new account is made.
/// </summary>
public sealed record FacebookRegistration(string FacebookId, Checked<string?> AccessToken, Checked<string?> DeviceLanguage,
    Checked<string?> Username, Checked<string?> Email, Checked<string?> InviteToken) : Registration;

/// <summary>users/login. The language is looked at only once the password is right.</summary>
public sealed record Login(string Email, string Password, Checked<string?> DeviceLanguage) : IJsonRequest<Login>
{
    public static Checked<Login> Read(RequestBody body)
    {
        body.Allow("email", "password", "deviceLanguage");
        var email = body.RequiredText("email", 1000).Trim();
        var password = body.RequiredText("password", 1000);
        return body.Result(new Login(email, password, body.LaterText("deviceLanguage", Registration.MaxShortText)));
    }
}

/// <summary>users/change_profile_data: the fields to change; null ones stay as they are.</summary>
public sealed record ProfileChange(string? Username, string? PhoneNumber, string? CountryCode, string? DeviceLanguage)
    : IJsonRequest<ProfileChange>
{
    public static Checked<ProfileChange> Read(RequestBody body)
    {
        body.Allow("username", "phoneNumber", "countryCode", "deviceLanguage");
        string? username = null;
        if (body.Has("username"))
            body.Check(UserNames.Problem(body.RequiredText("username", 200), out username));
        var phone = body.Text("phoneNumber", Registration.MaxShortText);
        var country = body.Text("countryCode", 8);
        var language = body.Text("deviceLanguage", Registration.MaxShortText);
        // An empty number or code clears the stored one.
        body.Check(string.IsNullOrEmpty(phone) || AccountRules.IsPhoneNumber(phone), "phone number invalid");
        body.Check(string.IsNullOrEmpty(country) || AccountRules.IsCountryCode(country), "country code invalid");
        return body.Result(new ProfileChange(username, phone, country, language));
    }
}

/// <summary>users/password. A language may come along; it is not read.</summary>
public sealed record PasswordChange(string OldPassword, string NewPassword) : IJsonRequest<PasswordChange>
{
    public static Checked<PasswordChange> Read(RequestBody body)
    {
        body.Allow("oldPassword", "newPassword", "deviceLanguage");
        var oldPassword = body.RequiredText("oldPassword", 1000);
        var newPassword = body.RequiredText("newPassword", 1000);
        body.Check(AccountEndpoints.PasswordProblem(newPassword));
        return body.Result(new PasswordChange(oldPassword, newPassword));
    }
}

/// <summary>users/forgot.</summary>
public sealed record ForgottenPassword(string Email) : IJsonRequest<ForgottenPassword>
{
    public static Checked<ForgottenPassword> Read(RequestBody body)
    {
        body.Allow("email");
        return body.Result(new ForgottenPassword(body.RequiredText("email", 1000).Trim()));
    }
}
