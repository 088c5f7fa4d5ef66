using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Screens;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Tests.Screens;

/// <summary>The menu scene against the real game server: registration, the lobby, a League game, log-out and the automatic login.</summary>
public class MenuFlowTests
{
    private static void Register(MenuFixture f, string name, string email, string password)
    {
        var host = f.Host;
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.LoginState), f.ScreenState);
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

        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.PlaygroundTab)), Describe(f));
        // The guide opens a second after arriving, on the Playground's how-to-play page.
        var guide = f.Host.AllActive<Zarvo.Screens.Rankings.LobbyGuide>().Single().Require<Animator>();
        Assert.True(f.Pump(() => guide.TriggerCount("open") >= 1, 120), "guide opened " + guide.TriggerCount("open"));
        Assert.Equal(1, guide.TriggerCount("open"));
        Assert.NotNull(f.Host.Find("HowtoplayMenu"));
        Assert.Equal("Newcomer", f.Host.TextOf("UserName"));
        Assert.Equal(1, f.Host.Store.GetInt(StoreKeys.NotFirstAppLaunch));
        Assert.Contains(((LocalSocialNetwork)f.Host.SocialNetwork).AppEvents, e => e.Name == "fb_mobile_complete_registration"
            && (string)e.Parameters["fb_registration_method"] == "In-App");
        var user = f.Session.UserManager.LoggedInUser!;

        // The vud Avovud tab; the turbo play button pressed twice starts one game.
        f.Host.Tap("LeagueTab");
        Assert.True(f.Pump(() => f.Host.Find("PlayNowTurboButton") != null));
        // A Surge within the hour takes the line's place with its countdown; otherwise it counts the day's games.
        if (f.Host.Find("SurgeCountdownText") is { } countdown) Assert.StartsWith("SURGE starts in", countdown.Require<TextLabel>().Text, StringComparison.Ordinal);
        else Assert.Equal($"Games left today: {user.GamesLeftToday}   \u2022   Extra games: 0", f.Host.TextOf("ExtraGamesText"));
        f.Host.Tap("PlayNowTurboButton");
        f.Host.Tap("PlayNowTurboButton");
        Assert.True(f.Pump(() => f.Host.Scenes.ActiveIndex == SceneIndex.LeagueScene && f.Rules.Game != null));
        var game = f.Rules.Game;
        var table = f.Host.AllActive<GameViewController>().Single();
        // The rank line names the table's game type and reads today's list of it: nothing yet for a newcomer.
        Assert.True(f.Pump(() => table.Rank.RankScore!.Text == "Turbo today: no games yet", 300), table.Rank.RankScore!.Text);

        var driver = new AutoplayDriver(f.Rules, turbo: true);
        Assert.True(f.Pump(() => table.ResultsSentToServer, 3000, () => driver.Step(f.Host)), "the result was not saved");
        Assert.Same(game, f.Rules.Game);

        var day = await GetDayAsync(f);
        var row = Assert.Single(day, s => s.User?.Id == user.Id);
        // The rank line follows today's turbo list once the end-of-game effects have played: the place and points of its row.
        Assert.True(f.Pump(() => table.Rank.RankScore.Text.StartsWith("Turbo today: #", StringComparison.Ordinal), 600), table.Rank.RankScore.Text);
        Assert.Equal(RankLine.LeagueRankText(row, true, Enums.GameType.Turbo).In(Content.Phrases.EnglishIndex), table.Rank.RankScore.Text);
        Assert.Contains("League point", table.Rank.RankScore.Text, StringComparison.Ordinal);
        // The longer line still fits its label, shrunk at most to the label's smallest size.
        var rankLabel = table.Rank.RankScore;
        Assert.True(f.Host.TextMeasurer.MeasureWidth(rankLabel.PlainText, rankLabel.MinFontSize, rankLabel.Bold) <= rankLabel.Node.Size.X,
            rankLabel.Node.Size.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(f.Pump(() => f.Session.UserManager.LoggedInUser!.DayScore == row.Points, 300), "the account's day score");

        // Play again asks for the allowance and deals a new League game on a new table.
        Assert.True(f.Pump(() => f.Host.Find("PlayAgainButton") is { ActiveInHierarchy: true } b && b.Get<Button>()!.IsInteractable, 600));
        f.Host.Tap("PlayAgainButton");
        f.Host.Tap("PlayAgainButton");
        Assert.True(f.Pump(() => f.Rules.Game != game && f.Rules.Game != null && f.Host.Scenes.ActiveIndex == SceneIndex.LeagueScene));
        Assert.Single(f.Host.AllActive<GameViewController>());
    }

    private static string Describe(MenuFixture f)
    {
        var l = f.Login;
        return $"{f.ScreenState}: register '{l.RegisterErrorText.Text}' login '{l.LoginErrorText.Text}' email {l.EmailIsValid} '{l.EmailField.Text}' " +
            $"name {l.UserNameIsValid} '{l.UserNameRegisterField.Text}' pass {l.RegisterPasswordIsValid} terms {l.AcceptTermsToggle.IsOn} " +
            $"button {l.RegisterButton.IsInteractable} log {string.Join(" | ", f.Host.Log.Lines.TakeLast(4))}";
    }

    private static async Task<List<Score>> GetDayAsync(MenuFixture f)
    {
        List<Score>? day = null;
        f.Session.ScoreApi.GetDay(Enums.GameType.Turbo, (s, _) => day = s);
        Assert.True(f.Pump(() => day != null));
        await Task.CompletedTask;
        return day!;
    }

    [Fact]
    public async Task Log_out_leads_to_the_login_screen_a_login_to_tab_0_and_the_next_start_logs_in_by_itself()
    {
        await using var f = await MenuFixture.StartAsync();
        Register(f, "Returner", "back@example.com", "secret-pass-1");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.PlaygroundTab)));

        f.Host.Tap("LogoutButton");
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.LoginState));
        Assert.Null(f.Session.UserManager.LoggedInUser);
        Assert.Equal("", f.Login.EmailField.Text);

        f.Host.Tap("LoginTab");
        f.Host.TypeInto("EmailField", "back@example.com");
        f.Host.PressKey(Key.Tab);
        f.Host.Type("secret-pass-1");
        f.Host.Tap("TermsToggle");
        f.Host.Tap("LoginPasswordField");
        f.Host.PressKey(Key.Enter);
        f.Host.PressKey(Key.Enter);
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.LeagueTab)), f.ScreenState);
        var id = f.Session.UserManager.LoggedInUser!.Id;

        // The next start of the app: the title screen logs the stored user in again, the spinner turning meanwhile.
        f.Open();
        Assert.True(f.Host.Get("TitleScreenSpinner").ActiveInHierarchy);
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.LeagueTab)), f.ScreenState);
        Assert.Null(f.Host.Find("TitleScreenSpinner"));
        Assert.Equal(id, f.Session.UserManager.LoggedInUser!.Id);
        // The device's language was reported and kept, so the next login does not report it again.
        Assert.True(f.Pump(() => f.Host.Store.GetString(StoreKeys.DeviceLanguage) == f.Session.Device.SystemLanguage()));
    }

    [Fact]
    public async Task The_invite_token_on_the_clipboard_travels_with_the_registration_and_credits_the_inviter()
    {
        await using var f = await MenuFixture.StartAsync();
        Register(f, "Inviter", "host@example.com", "secret-pass-1");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.PlaygroundTab)));
        var inviter = f.Session.UserManager.LoggedInUser!;
        Assert.NotEmpty(inviter.InviteToken);
        f.Host.Tap("LogoutButton");

        f.Host.Clipboard.SetText(inviter.InviteToken);
        Register(f, "Invited", "guest@example.com", "secret-pass-2");
        Assert.True(f.Pump(() => f.InLobbyOn(MenuScene.PlaygroundTab)));

        // The inviter's bonus comes with the invited player's first game.
        var seat = new Zarvo.Rules.Player(f.Session.UserManager.LoggedInUser!);
        seat.PointTypes.Add(Enums.PointType.Zarvo_2nd);
        bool? sent = null;
        f.Session.ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), -1, Enums.GameType.Classic, 60, (ok, _) => sent = ok);
        Assert.True(f.Pump(() => sent != null) && sent == true);
        User? back = null;
        f.Session.UserApi.Login("host@example.com", "secret-pass-1", (u, _) => back = u);
        Assert.True(f.Pump(() => back != null));
        Assert.Equal(f.Server.Settings.InviteBonusGames, back!.ExtraGames);
    }
}
