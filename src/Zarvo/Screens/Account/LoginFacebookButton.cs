using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// The Facebook sign-in beside the login form: with the terms accepted it signs in through the social network,
/// reads the profile, and registers or logs in with the network's access token; the same request serves a
/// first and a later sign-in.
/// </summary>
public sealed class LoginFacebookButton : Component
{
    public static readonly Phrase CouldNotConnect = Words.CouldNotConnectToFacebook;
    public static readonly Phrase NoInternet = Words.NoInternet;

    public LoginRegisterMenu LoginRegisterMenu = null!;
    public Menus Menus = null!;

    // The server client of the menu scene's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    public void Clicked()
    {
        if (!LoginRegisterMenu.AreTermsAccepted)
        {
            Log("Cannot log in with Facebook; Terms not accepted");
            LoginRegisterMenu.DisplayErrorMessage(LoginRegisterMenu.TermsMessage, -1);
            return;
        }
        Log("Logging in with Facebook");
        var social = Host.SocialNetwork;
        if (!social.IsInitialized)
        {
            ShowConnectionMessage();
            return;
        }
        LoginRegisterMenu.ShowSpinner();
        social.LogInWithReadPermissions(ConnectWithFacebookMenu.ReadPermissions, LoginResult);
    }

    private void LoginResult(SocialResult result)
    {
        if (IsDestroyed) return;
        if (Refused(result)) return;
        if (result.RawResult.Length == 0)
        {
            ShowConnectionMessage();
            return;
        }
        Host.SocialNetwork.API(SocialProfile.Query, SocialHttpMethod.GET, ProfileResult);
    }

    private void ProfileResult(SocialResult result)
    {
        if (IsDestroyed) return;
        if (Refused(result)) return;
        if (result.RawResult.Length == 0)
        {
            LoginRegisterMenu.HideSpinner();
            LoginRegisterMenu.DisplayErrorMessage(NoInternet, -1);
            return;
        }
        var token = Host.SocialNetwork.CurrentAccessToken;
        if (SocialProfile.Read(result.RawResult) is not { } profile || token == null)
        {
            ShowConnectionMessage();
            return;
        }
        Session.UserApi.Create(profile.Name, profile.Email, "", token.UserId, Functions.GetInviteTokenFromClipboard(Host.Clipboard), Created, token.TokenString);
    }

    // The network's own words for a refusal; a cancel has none.
    private bool Refused(SocialResult result)
    {
        if (result.Error.Length == 0 && !result.Cancelled) return false;
        LoginRegisterMenu.HideSpinner();
        LoginRegisterMenu.DisplayErrorMessage(result.Error, -1);
        return true;
    }

    private void Created(User? user, NetworkErrorType error)
    {
        Log("CREATE");
        if (IsDestroyed) return;
        if (user == null || error != NetworkErrorType.NoError)
        {
            LoginRegisterMenu.DisplayErrorMessage(Words.ErrorOf(error), -1);
            Log(error.ToString());
            LoginRegisterMenu.HideSpinner();
            return;
        }
        Session.UserManager.LoggedInUser = user;
        Menus.ScreensAnimator.SetBool(Menus.ToLobby, true);
        Menus.SelectLobbyMenu(user.NumberOfGamesPlayed == 0 ? LoginRegisterMenu.NewPlayerLobbyTab : 0);
        LoginRegisterMenu.HideSpinner();
        LoginRegisterMenu.DisplayErrorMessage("", -1);
        LoginRegisterMenu.LogCompleteRegistrationEvent("In-App");
    }

    // Without the network's sign-in the player learns whether the device or the network is the trouble.
    private void ShowConnectionMessage()
    {
        LoginRegisterMenu.HideSpinner();
        Session.Api.HasNet(online =>
        {
            if (!IsDestroyed) LoginRegisterMenu.DisplayErrorMessage(online ? CouldNotConnect : NoInternet, -1);
        });
    }
}

/// <summary>The social network's profile of the signed-in player, as the sign-in screens read it.</summary>
public sealed record SocialProfile(string Name, string? Email)
{
    public const string Query = "/me?fields=id,first_name,last_name,email";

    /// <summary>The profile in a graph answer: the first name, a blank and the last name when there is one; null when the answer is not a JSON object.</summary>
    public static SocialProfile? Read(string rawResult)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(rawResult);
            var root = document.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            var name = Text(root, "first_name") ?? "";
            if (Text(root, "last_name") is { } last) name += " " + last;
            return new SocialProfile(name, Text(root, "email"));
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static string? Text(System.Text.Json.JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() : null;
}
