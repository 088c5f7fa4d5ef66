/*
 * Drives the menu scene on a headless host against scripted server answers, from entry through
 * log-out, guest play and log-in. A test scripts answers on the shared transport, opens the host,
 * then alternates taps with running frames until a screen state or page shows. The answers come
 * from the transport, so request counts can prove what was or wasn't sent. The host exists only
 * once it has been opened, so answers that depend on its clock are given as functions evaluated at
 * request time.
 */
using System.Globalization;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens;
using Zarvo.Screens.Account;
using Zarvo.Server;

namespace Zarvo.Tests.Screens;

/// <summary>
/// The lobby around the login on a headless host with a scripted server: log-out and log-in again, what a guest
/// sees, the next Surge as soon as a user logs in, and the account panel's duties on every tab.
/// </summary>
public sealed class LobbyAccountTests : IDisposable
{
    /// <summary>
    /// One user record serves as the stored user and as the answer to both updateUser and login, so
    /// a test sees the same name and figures whichever way Ann gets in.
    /// </summary>
    private const string Ann = "{\"id\":7,\"username\":\"Ann\",\"email\":\"ann@example.com\",\"token\":\"tk\",\"gamesLeftToday\":4,\"loyaltyPoints\":12}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so request counts start at zero and
    /// answers scripted in one test don't reach another. The Surge answer defaults to no event;
    /// tests that need one script the same path again.
    /// </summary>
    private readonly ScriptedTransport server = new ScriptedTransport().ServeTimestamp()
        .On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"gamesLeftToday\":4,\"extraGamesLeftToday\":0,\"extraGames\":0,\"loyaltyPoints\":12}"))
        .On("users/updateUser", ScriptedAnswer.Ok(Ann))
        .On("users/login", ScriptedAnswer.Ok(Ann))
        .On("score/add_multiple", ScriptedAnswer.Ok("{\"saved\":true}"))
        .On("event/get/next_rush_event", ScriptedAnswer.Ok("{\"gameEvent\":null}"));

    /// <summary>
    /// Null until Open assigns it. The helpers below read it, so they may run only after that
    /// point.
    /// </summary>
    private HeadlessHost host = null!;

    /// <summary>
    /// The null check covers a test that fails before Open has created the host.
    /// </summary>
    public void Dispose() => host?.Dispose();

    private UserManager Users => host.Features.Get<ClientSession>().UserManager;
    private string ScreenState => host.AllActive<Animator>().First(a => a.Node == host.SceneRoot).CurrentState ?? "";
    /// <summary>
    /// The fade-in state alone doesn't tell which tab is open, so the tab's page must be found as
    /// well.
    /// </summary>
    private bool InLobbyOn(int tab) => ScreenState == Menus.LobbyFadeInState && host.Find(MenuScene.PageNames[tab]) != null;

    /// <summary>
    /// The order matters: the services start first so that the callback can reach the user manager
    /// and the store, and the callback runs before the menu scene loads so that the scene finds the
    /// prepared state on entry.
    /// </summary>
    private void Open(Action<HeadlessHost>? before = null)
    {
        host = HeadlessHost.Create(http: server);
        GameServices.Start(host, new GameStart { Server = new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key") });
        before?.Invoke(host);
        host.Scenes.Load(0);
        host.AdvanceFrames(3);
    }

    // The menu scene entered again after an orderly game: straight to the lobby, past the title screen.
    private void OpenAfterAGame() => Open(h =>
    {
        // Users reads the host field, which Open has already assigned when this callback runs.
        Users.LoggedInUser = Wire.Read<User>(Ann);
        h.Store.SetInt(StoreKeys.ComingFromGameScene, 1);
        h.Store.SetInt(StoreKeys.KilledDuringGame, 0);
    });

    /// <summary>
    /// Needs the login screen to be showing. It only enters and taps; the caller must run frames
    /// until the answer has been handled.
    /// </summary>
    private void LogIn()
    {
        host.Tap("LoginTab");
        host.TypeInto("EmailField", "ann@example.com");
        host.TypeInto("LoginPasswordField", "secret-pass-1");
        host.Tap("TermsToggle");
        host.Tap("LoginButton");
    }

    // A Surge whose start the server counts from its own clock: the device's clock is behind by the difference.
    private string SurgeJson(TimeSpan byDeviceClock, TimeSpan byServerClock) => "{\"gameEvent\":" + string.Create(CultureInfo.InvariantCulture,
        $"{{\"id\":3,\"title\":\"Surge\",\"prizePool\":1000,\"eventType\":1001,\"startTime\":{(host.ManualClock.UtcNow + byDeviceClock).ToUnixTimeMilliseconds() / 1000.0}," +
        $"\"eventTimeInMinutes\":30,\"secondsToEventStart\":{(int)byServerClock.TotalSeconds},\"prizeDistribution\":\"500,300,200\"}}") + "}";

    [Fact]
    public void Log_out_after_a_game_leads_to_the_login_screen_and_the_login_back_to_the_lobby()
    {
        OpenAfterAGame();
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab), 60), ScreenState);

        host.Tap("LogoutButton");
        Assert.True(host.RunUntil(() => ScreenState == MenuScreensLook.LoginState && host.Find(MenuScreens.LoginScreenName) != null, 60), ScreenState);
        Assert.Null(Users.LoggedInUser);

        LogIn();
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab), 120), ScreenState);
        Assert.Equal("Ann", Users.LoggedInUser?.Username);
        Assert.Equal("Log out", host.Get("LogoutButton").Find("Label")!.Require<TextLabel>().Text);
    }

    [Fact]
    public void A_guest_after_a_log_out_sees_no_account_and_is_asked_to_log_in_for_a_league_or_a_surge_game()
    {
        OpenAfterAGame();
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab), 60));
        host.Tap("AccountTab");
        // Waiting until Ann's figures are filled in gives the later checks meaning: what the guest
        // must not see was really there before.
        Assert.True(host.RunUntil(() => host.TextOf("GamesLeftText").Length > 0, 120));
        Assert.NotNull(host.Find("PasswordRow")?.Find("Change"));

        host.Tap("LogoutButton");
        Assert.True(host.RunUntil(() => host.Find("GuestButton") != null, 60));
        host.Tap("GuestButton");
        Assert.True(host.RunUntil(() => InLobbyOn(Menus.GuestLobbyTab), 60), ScreenState);
        host.Tap("AccountTab");
        host.AdvanceFrames(2);
        // No figures, no password dots, nothing to change: the offer to log in or register instead.
        Assert.NotNull(host.Find("GuestCard"));
        foreach (var gone in new[] { "AccountBar", "ProfileCard", "PasswordRow", "UsernameRow", "GamesLeftText", "Loyalty" })
            Assert.Null(host.Find(gone));
        // The label is still in the tree although host.Find no longer returns it, so its text must
        // have been emptied and not merely hidden.
        Assert.Equal("", host.Get("AccountView").FindDeep("GamesLeftText")!.Require<TextLabel>().Text);

        // Taken before the guest presses play; the equal count afterwards shows that the refusal
        // came without asking the server for the allowance.
        var asked = server.Count("users/dynamic_user_data");
        host.Tap("LeagueTab");
        host.Tap("PlayNowClassicButton");
        host.AdvanceFrames(3);
        var prompt = host.Get("NeedsAccountPrompt").Require<LobbyPrompt>();
        string PromptText() => prompt.Node.Find("Frame/Text")!.Require<TextLabel>().Text;
        Assert.True(prompt.IsOpen);
        Assert.Equal(UiText.English.LeagueNeedsAccount, PromptText());
        Assert.False(host.Get("NoGamesLeftPrompt").Require<LobbyPrompt>().IsOpen);
        Assert.Equal(asked, server.Count("users/dynamic_user_data"));
        // Closing the prompt here ensures that the open prompt checked next was raised by the
        // Surge button. Both refusals use the same prompt object with a different text.
        host.PressKey(Key.Escape);
        Assert.False(prompt.IsOpen);

        host.Tap("SurgeTab");
        host.Tap("PlaySurgeButton");
        host.AdvanceFrames(3);
        Assert.True(prompt.IsOpen);
        Assert.Equal(UiText.English.SurgeNeedsAccount, PromptText());
        Assert.Equal(0, host.Scenes.ActiveIndex);
        host.Tap(prompt.Node.Find("Frame/Button0")!);
        Assert.True(host.RunUntil(() => ScreenState == MenuScreensLook.LoginState, 60), ScreenState);
    }

    [Fact]
    public void The_next_surge_is_fetched_as_soon_as_a_user_logs_in_and_the_surge_tab_tells_of_it()
    {
        Open();
        // The start time is worked out when the request arrives. Both spans are 30 minutes, so no
        // clock correction comes into play.
        server.On("event/get/next_rush_event", _ => ScriptedAnswer.Ok(SurgeJson(TimeSpan.FromMinutes(30), TimeSpan.FromMinutes(30))));
        Assert.True(host.RunUntil(() => ScreenState == MenuScreensLook.LoginState, 60));
        LogIn();
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab), 120), ScreenState);
        // The lobby is still on the League tab here, so the event has to arrive without the Surge
        // tab being opened.
        Assert.True(host.RunUntil(() => Users.LoggedInUser?.GetNextSurgeEvent() != null, 120), "no Surge was fetched");

        host.Tap("SurgeTab");
        host.AdvanceFrames(2);
        Assert.StartsWith("Next SURGE event starts at ", host.TextOf("NextSurgeEventText"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The start time lies 1200 s ahead of the device's clock while the server reports 300 s to go,
    /// so the device is 900 s behind.
    /// </summary>
    [Fact]
    public void The_lobby_reads_the_surge_start_with_the_clock_correction_and_warns_before_a_league_game()
    {
        // By the device's clock the Surge is 20 minutes away; the server says 5: the League game is warned of it.
        server.On("event/get/next_rush_event", _ => ScriptedAnswer.Ok(SurgeJson(TimeSpan.FromMinutes(20), TimeSpan.FromMinutes(5))));
        OpenAfterAGame();
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab) && Users.LoggedInUser?.GetNextSurgeEvent() != null, 120));

        host.Tap("PlayNowClassicButton");
        Assert.True(host.RunUntil(() => host.Find("StartGameSurgeWarningPrompt")?.Get<Dialog>() is { IsOpen: true }, 120));
        // Scene 0 is still active: the warning holds the game back until the player answers.
        Assert.Equal(0, host.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_account_duties_run_on_every_tab_the_penalty_on_entry_the_figures_every_fifteen_seconds_and_the_surge_prompt()
    {
        // Every request is answered with a start three minutes after the clock's current time, so
        // a repeated fetch would move the start along.
        server.On("event/get/next_rush_event", _ => ScriptedAnswer.Ok(SurgeJson(TimeSpan.FromMinutes(3), TimeSpan.FromMinutes(3))));
        // A game of today was left by killing the app; the stored user is logged in again at start.
        Open(h =>
        {
            Users.LoggedInUser = Wire.Read<User>(Ann);
            h.Store.SetInt(StoreKeys.KilledDuringGame, 1);
            h.Store.SetInt(StoreKeys.KilledDuringEventId, -1);
            // The date is written with the account view's own format and the device's clock and
            // culture, so that it reads back as today.
            h.Store.SetString(StoreKeys.KilledOnDate, h.DeviceClock.LocalNow().ToString(AccountView.KilledDateFormat, h.DeviceClock.Culture));
        });
        Assert.True(host.RunUntil(() => InLobbyOn(MenuScene.LeagueTab), 120), ScreenState);
        // The cleared flag marks the penalty as done; the single add_multiple request shows it was
        // sent once.
        Assert.True(host.RunUntil(() => host.Store.GetInt(StoreKeys.KilledDuringGame) == 0, 120), "no penalty on entering the lobby");
        Assert.Equal(1, server.Count("score/add_multiple"));
        Assert.True(host.Log.Contains("App was killed; punishment successful"));

        int Refreshes() => host.Log.Lines.Count(l => l.Contains("Updating account info in account view", StringComparison.Ordinal));
        // Entering the lobby may already have logged refreshes, so only the increase is compared.
        var before = Refreshes();
        // Just over one 15-second interval, leaving 0.2 s of slack for the frame steps.
        host.Advance(15.2);
        Assert.Equal(before + 1, Refreshes());

        Assert.Null(host.Find("SurgeStartingPrompt"));
        // Moves the clock 90 s at once, leaving at most 90 s of the three minutes; the frames
        // after it let the panel notice.
        host.ManualClock.Advance(TimeSpan.FromMinutes(1.5));
        host.AdvanceFrames(3);
        Assert.NotNull(host.Find("SurgeStartingPrompt"));
        // The League page is still showing, so the prompt came up without the account tab being
        // opened.
        Assert.NotNull(host.Find("LeaguePage"));
    }
}
