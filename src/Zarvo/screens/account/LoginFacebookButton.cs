using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>The Facebook sign-in beside the login form: it needs the terms accepted, and a connection to the network.</summary>
public sealed class LoginFacebookButton : Component
{
    public const string couldNotConnect = "Could not connect to Facebook";
    public const string noInternet = "No internet connection";

    public LoginRegisterMenu loginRegisterMenu = null!;
    public Menus menus = null!;

    public void Clicked()
    {
        if (!loginRegisterMenu.termsAccepted)
        {
            Log("Cannot log in with Facebook; Terms not accepted");
            loginRegisterMenu.DisplayErrorMessage(LoginRegisterMenu.termsMessage, -1);
            return;
        }
        Log("Logging in with Facebook");
        ShowConnectionMessage();
    }

    // Without the network's sign-in the player learns whether the device or the network is the trouble.
    private void ShowConnectionMessage()
    {
        var online = Api.Instance is not { } api || HasNet(api);
        loginRegisterMenu.DisplayErrorMessage(online ? couldNotConnect : noInternet, -1);
        loginRegisterMenu.HideSpinner();
    }

    private static bool HasNet(Api api)
    {
        var online = true;
        api.HasNet(answer => online = answer);
        return online;
    }
}
