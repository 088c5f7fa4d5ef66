using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Screens;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// Plays a whole Surge in the window for a look at its screens: signs up a throwaway player on the server,
/// goes to wait for the next Surge, and plays the player's seat in every Surge game until the results show.
/// Use it with a data folder of its own (ZARVO_DATA_DIR), so no real player's login is touched.
/// </summary>
internal sealed class SurgeAutoplay
{
    private const string Password = "surge-preview-1";
    private AutoplayDriver? driver;
    private bool signingUp, waiting;
    private double nextAskAt;

    public void Step(GameHost host)
    {
        if (host.Features.Find<Server.ClientSession>() is not { } session || host.Scenes.ActiveIndex < 0) return;
        // The host's own rules controller, there once its game has started.
        driver ??= new AutoplayDriver(GameServices.Of(host).Rules, turbo: true);
        var user = session.UserManager.LoggedInUser;
        if (user == null)
        {
            if (signingUp) return;
            signingUp = true;
            var id = host.Guids.NewGuid().ToString("N")[..8];
            session.UserApi.Create("Player " + id[..4], "surge-" + id + "@example.com", Password, null, (_, _) => signingUp = false);
            return;
        }
        if (host.Scenes.ActiveIndex == SceneIndex.SurgeScene)
        {
            driver.Step(host);
            return;
        }
        if (waiting || host.Find(GameStarter.ObjectName)?.Get<GameStarter>() is not { } starter) return;
        if (user.GetNextSurgeEvent() == null)
        {
            if (host.Time < nextAskAt) return;
            nextAskAt = host.Time + 1;
            starter.UpdateSurgeEvent();
            return;
        }
        waiting = true;
        starter.GameModeType = Model.Enums.GameModeType.Surge;
        starter.StartWaitingForSurge();
        starter.SetGameType(true);
        host.Scenes.LoadInBackground(SceneIndex.SurgeScene);
    }
}
