using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Screens;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Screens;

/// <summary>The menu scene against the real game server: registration, the lobby, a League game, log-out and the automatic login.</summary>
[Collection(ServerClientCollection.Name)]
public class MenuFlowTests
{
    private static void Register(MenuFixture f, string name, string email, string password)
    {
        var host = f.host;
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.loginState), f.ScreenState);
        host.TypeInto("EmailField", email);
        host.TypeInto("UserNameField", name);
        host.TypeInto("RegisterPasswordField", password);
        host.Tap("TermsToggle");
        // An impatient player presses twice, then Enter as well.
        host.Tap("RegisterButton");
        host.Tap("RegisterButton");
        host.PressKey(Key.Enter);
    }

    [Fact]
    public async Task A_newcomer_registers_lands_on_tab_2_with_the_guide_and_plays_a_league_game_whose_points_reach_the_day_list()
    {
        await using var f = await MenuFixture.StartAsync();
        Register(f, "Newcomer", "new@example.com", "secret-pass-1");

        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.playgroundTab)), Describe(f));
        // The guide opens a second after arriving, on the Playground's how-to-play page.
        var guide = f.host.AllActive<Zarvo.Screens.Rankings.LobbyGuide>().Single().Require<Animator>();
        Assert.True(f.Pump(() => guide.TriggerCount("open") >= 1, 120), "guide opened " + guide.TriggerCount("open"));
        Assert.Equal(1, guide.TriggerCount("open"));
        Assert.NotNull(f.host.Find("HowtoplayMenu"));
        Assert.Equal("Newcomer", f.host.TextOf("UserName"));
        Assert.Equal(1, f.host.Store.GetInt(StoreKeys.NotFirstAppLaunch));
        Assert.Contains(((LocalSocialNetwork)f.host.SocialNetwork).AppEvents, e => e.Name == "fb_mobile_complete_registration"
            && (string)e.Parameters["fb_registration_method"] == "In-App");
        var user = UserManager.LoggedInUser!;

        // The vud Avovud tab; the turbo play button pressed twice starts one game.
        f.host.Tap("LeagueTab");
        Assert.True(f.Pump(() => f.host.Find("PlayNowTurboButton") != null));
        Assert.Equal($"Games left today: {user.gamesLeftToday}   \u2022   Extra games: 0", f.host.TextOf("ExtraGamesText"));
        f.host.Tap("PlayNowTurboButton");
        f.host.Tap("PlayNowTurboButton");
        Assert.True(f.Pump(() => f.host.Scenes.ActiveIndex == SceneIndex.leagueScene && f.rules.game != null));
        var game = f.rules.game;
        var table = f.host.AllActive<GameViewController>().Single();
        Assert.Equal(GameViewController.noGamesYetText, table.rankScore!.Text);

        var driver = new AutoplayDriver(f.rules, turbo: true);
        Assert.True(f.Pump(() => table.resultsSentToServer, 3000, () => driver.Step(f.host)), "the result was not saved");
        Assert.Same(game, f.rules.game);

        var day = await GetDayAsync(f);
        var row = Assert.Single(day, s => s.user?.id == user.id);
        // The rank line follows the refreshed account once the end-of-game effects have played.
        Assert.True(f.Pump(() => table.rankScore.Text.StartsWith('#'), 600), table.rankScore.Text);
        Assert.Equal(GameViewController.LeagueRankText(UserManager.LoggedInUser), table.rankScore.Text);
        Assert.Equal(row.score, UserManager.LoggedInUser!.dayScore);

        // Play again asks for the allowance and deals a new League game on a new table.
        Assert.True(f.Pump(() => f.host.Find("PlayAgainButton") is { ActiveInHierarchy: true } b && b.Get<Button>()!.IsInteractable, 600));
        f.host.Tap("PlayAgainButton");
        f.host.Tap("PlayAgainButton");
        Assert.True(f.Pump(() => f.rules.game != game && f.rules.game != null && f.host.Scenes.ActiveIndex == SceneIndex.leagueScene));
        Assert.Single(f.host.AllActive<GameViewController>());
    }

    private static string Describe(MenuFixture f)
    {
        var l = f.Login;
        return $"{f.ScreenState}: register '{l.registerErrorText.Text}' login '{l.loginErrorText.Text}' email {l.emailIsValid} '{l.emailField.Text}' " +
            $"name {l.userNameIsValid} '{l.userNameRegisterField.Text}' pass {l.registerPasswordIsValid} terms {l.acceptTermsToggle.IsOn} " +
            $"button {l.registerButton.IsInteractable} log {string.Join(" | ", f.host.Log.Lines.TakeLast(4))}";
    }

    private static async Task<List<Score>> GetDayAsync(MenuFixture f)
    {
        List<Score>? day = null;
        ScoreApi.GetDay(Enums.GameType.Turbo, (s, _) => day = s);
        Assert.True(f.Pump(() => day != null));
        await Task.CompletedTask;
        return day!;
    }

    [Fact]
    public async Task Log_out_leads_to_the_login_screen_a_login_to_tab_0_and_the_next_start_logs_in_by_itself()
    {
        await using var f = await MenuFixture.StartAsync();
        Register(f, "Returner", "back@example.com", "secret-pass-1");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.playgroundTab)));

        f.host.Tap("LogoutButton");
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.loginState));
        Assert.Null(UserManager.LoggedInUser);
        Assert.Equal("", f.Login.emailField.Text);

        f.host.Tap("LoginTab");
        f.host.TypeInto("EmailField", "back@example.com");
        f.host.PressKey(Key.Tab);
        f.host.Type("secret-pass-1");
        f.host.Tap("TermsToggle");
        f.host.Tap("LoginPasswordField");
        f.host.PressKey(Key.Enter);
        f.host.PressKey(Key.Enter);
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.leagueTab)), f.ScreenState);
        var id = UserManager.LoggedInUser!.id;

        // The next start of the app: the title screen logs the stored user in again, the spinner turning meanwhile.
        f.Open();
        Assert.True(f.host.Get("TitleScreenSpinner").ActiveInHierarchy);
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.leagueTab)), f.ScreenState);
        Assert.Null(f.host.Find("TitleScreenSpinner"));
        Assert.Equal(id, UserManager.LoggedInUser!.id);
        // The device's language was reported and kept, so the next login does not report it again.
        Assert.True(f.Pump(() => f.host.Store.GetString(StoreKeys.DeviceLanguage) == LocalStoreManager.SystemLanguage()));
    }

    [Fact]
    public async Task The_invite_token_on_the_clipboard_travels_with_the_registration_and_credits_the_inviter()
    {
        await using var f = await MenuFixture.StartAsync();
        Register(f, "Inviter", "host@example.com", "secret-pass-1");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.playgroundTab)));
        var inviter = UserManager.LoggedInUser!;
        Assert.NotEmpty(inviter.inviteToken);
        f.host.Tap("LogoutButton");

        f.host.Clipboard.SetText(inviter.inviteToken);
        Register(f, "Invited", "guest@example.com", "secret-pass-2");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.playgroundTab)));

        // The inviter's bonus comes with the invited player's first game.
        var seat = new Zarvo.Rules.Player(UserManager.LoggedInUser!);
        seat.pointTypes.Add(Enums.PointType.Zarvo_2nd);
        bool? sent = null;
        ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), -1, Enums.GameType.Zarvo, 60, (ok, _) => sent = ok);
        Assert.True(f.Pump(() => sent != null) && sent == true);
        User? back = null;
        UserApi.Login("host@example.com", "secret-pass-1", (u, _) => back = u);
        Assert.True(f.Pump(() => back != null));
        Assert.Equal(f.server.Settings.InviteBonusGames, back!.extraGames);
    }
}
