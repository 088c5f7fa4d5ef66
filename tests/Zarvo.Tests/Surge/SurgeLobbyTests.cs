/*
 * Checks how the lobby announces a Surge and leads into it: the prompts before other games, the
 * countdown on the league page, and the tab's text, list and play button. The fixture takes the
 * seconds until the start, where a negative number means the event has begun; together with its
 * length this decides whether it is ahead, running or over. Tests call LobbyGameModes directly or
 * tap nodes, then run frames before they read the prompt or the active scene.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;

namespace Zarvo.Tests.Surge;

/// <summary>The lobby's play actions and Surge tab, against a scripted server.</summary>
public class SurgeLobbyTests
{
    /// <summary>
    /// Single throws when no active instance exists or when there are several, so a wrongly built
    /// lobby fails here and not in a later check.
    /// </summary>
    private static LobbyGameModes Modes(SurgeFixture f) => f.Host.AllActive<LobbyGameModes>().Single();

    /// <summary>
    /// The rows sit around the limits: exactly ten minutes still warns and eleven does not. With a
    /// length of 30 minutes, -3 is a running event and -31 is one that ended a minute ago.
    /// </summary>
    [Theory]
    [InlineData(10 * 60, "StartGameSurgeWarningPrompt")]
    [InlineData(5 * 60, "StartGameSurgeWarningPrompt")]
    [InlineData(11 * 60, null)]
    [InlineData(-3 * 60, "StartGameSurgeInProgressPrompt")]
    [InlineData(-31 * 60, null)]
    public void A_league_start_warns_of_a_surge_within_ten_minutes_or_running(int startInSeconds, string? prompt)
    {
        using var f = new SurgeFixture(startInSeconds, minutes: 30);
        Modes(f).StartClassicGame();
        f.Host.AdvanceFrames(10);
        // Without a prompt the league game must really start; merely finding no prompt would also
        // pass if the start had done nothing.
        if (prompt == null)
        {
            Assert.True(f.Host.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.LeagueScene && f.Rules.Game != null, 120), "the game did not start");
            return;
        }
        Assert.True(f.IsOpen(prompt));
        // The prompt holds the start back: nothing is loading and the lobby is still the active
        // scene until the player answers.
        Assert.False(f.IsOpen("SceneLoadingScreen"));
        Assert.Equal(SceneIndex.LobbyScene, f.Host.Scenes.ActiveIndex);
    }

    /// <summary>
    /// Two frames run before the line is read, so ten minutes already show as 09:59. A start five
    /// minutes ago leaves 25 of the 30 minutes, shown as 24:59. Three hours ahead and one minute
    /// past the end both give no line.
    /// </summary>
    [Theory]
    [InlineData(10 * 60, "SURGE starts in 09:59")]
    [InlineData(3 * 3600, null)]
    [InlineData(-5 * 60, "SURGE ends in 24:59")]
    [InlineData(-31 * 60, null)]
    public void The_league_page_counts_down_to_a_surge_within_the_hour_or_to_the_end_of_a_running_one_in_place_of_the_games_left(
        int startInSeconds, string? line)
    {
        using var f = new SurgeFixture(startInSeconds, minutes: 30);
        // The page is built by hand next to the Surge page, with just the two labels that take
        // turns.
        var page = new Node("LeaguePage", f.Host.Get("SurgePage").Parent);
        var extra = Ui.Label("ExtraGamesText", page, "Games left", 32, new(1000, 50), Palette.Text);
        var countdown = Ui.Label("SurgeCountdownText", page, "", 32, new(1000, 50), Palette.Danger);
        countdown.Node.SetActive(false);
        // The callback gets true when the games left should show and false when the countdown
        // should, and it always sets both labels, so exactly one is visible. The countdown starts
        // hidden, so the rows with a line pass only if the component calls it with false.
        page.With<SurgeCountdownLabel>(c => (c.Label, c.DisplayExtraGames) = (countdown, shown =>
        {
            extra.Node.SetActive(shown);
            countdown.Node.SetActive(!shown);
        }));
        f.Host.AdvanceFrames(2);
        Assert.Equal(line != null, countdown.Node.ActiveSelf);
        Assert.Equal(line == null, extra.Node.ActiveSelf);
        if (line == null) return;
        Assert.Equal(line, countdown.Text);
        // More than two seconds pass, so the shown second must have changed whatever fraction the
        // countdown started from.
        f.Host.Advance(2.05);
        Assert.NotEqual(line, countdown.Text);
    }

    [Fact]
    public void The_surge_tab_lists_the_latest_surge_in_the_servers_places_under_its_title()
    {
        using var f = new SurgeFixture(3 * 3600);
        var list = Zarvo.Screens.Rankings.RankingScreens.BuildLatestSurgeList(f.Host.Get("SurgeHighscores"), f.Host);
        // The rows depend on the server's answer, so the test waits for more than one child before
        // it compares them.
        Assert.True(f.Host.RunUntil(() => list.ListView.Node.Children.Count > 1, 60));
        Assert.Equal(["1. Bo 30", "2. Anna 17", ""], Zarvo.Tests.Rankings.RankingFixture.Rows(list.ListView));
    }

    [Fact]
    public void With_no_games_left_only_the_no_games_prompt_shows_even_during_a_surge()
    {
        // The server's figures and the user's own count are both set to zero, so a refresh from
        // the server cannot hand games back. The Surge has been running for three minutes, which
        // would otherwise bring up its prompt; the check for games left has to win.
        using var f = new SurgeFixture(-3 * 60, script: s =>
            s.On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"gamesLeftToday\":0,\"extraGamesLeftToday\":0,\"extraGames\":0}")));
        f.User.GamesLeftToday = 0;
        Modes(f).StartTurboGame();
        f.Host.AdvanceFrames(10);
        Assert.True(f.IsOpen("NoGamesLeftPrompt"));
        Assert.False(f.IsOpen("StartGameSurgeInProgressPrompt"));
    }

    [Fact]
    public void The_warning_offers_to_wait_and_joining_a_running_surge_deals_at_once()
    {
        using var f = new SurgeFixture(5 * 60);
        Modes(f).StartClassicGame();
        f.Host.AdvanceFrames(10);
        f.TapWhenShown("StartGameSurgeWarningPrompt/Frame/OkButton");
        Assert.True(f.Host.RunUntil(() => f.IsOpen("SurgeWaitScreenHolder"), 120), "not waiting");
        // The OK button leads to the waiting screen and not to a league game, so nothing has been
        // dealt.
        Assert.Null(f.Rules.Game);

        // A second fixture with its own host and clock; it covers the running event, where the
        // same button must skip the wait.
        using var running = new SurgeFixture(-3 * 60);
        Modes(running).StartClassicGame();
        running.Host.AdvanceFrames(10);
        running.TapWhenShown("StartGameSurgeInProgressPrompt/Frame/OkButton");
        Assert.True(running.Host.RunUntil(() => running.Rules.Game != null, 120), "no Surge game");
        Assert.Equal(SceneIndex.SurgeScene, running.Host.Scenes.ActiveIndex);
        Assert.True(running.Table!.IsSurgeGame);
        Assert.Equal(42, running.Rules.CurrentEvent?.Id);
        Assert.False(running.IsOpen("SurgeWaitScreenHolder"));
    }

    [Fact]
    public void A_playground_start_mentions_the_surge_once_per_lobby_visit()
    {
        using var f = new SurgeFixture(5 * 60);
        var modes = Modes(f);
        modes.StartPlaygroundGame(false);
        f.Host.AdvanceFrames(3);
        Assert.True(f.IsOpen("StartPlaygroundGameSurgeWarningPrompt"));
        // Closes the prompt without starting anything. The second call on the same instance must
        // then go straight to the playground, which shows that the lobby remembers having
        // mentioned the Surge.
        f.Host.PressKey(Key.Escape);
        f.Host.AdvanceFrames(3);
        modes.StartPlaygroundGame(false);
        Assert.True(f.Host.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && f.Rules.Game != null, 120));
    }

    [Fact]
    public void The_play_button_turns_a_spinner_while_the_table_loads()
    {
        using var f = new SurgeFixture(5 * 60);
        f.Host.Tap("PlaySurgeButton");
        // Looked up with no frame in between, so the spinner must appear in direct answer to the
        // tap.
        var spinner = f.Host.Get("PlaySpinner");
        var button = f.Host.Get("PlaySurgeButton");
        Assert.Equal(button.WorldPosition, spinner.WorldPosition);
        var turn = spinner.Rotation.Z;
        f.Host.AdvanceFrames(1);
        // If the spinner is gone, the fallback equals the old angle and the assertion fails, so a
        // spinner that vanished cannot pass as one that turned.
        Assert.NotEqual(turn, f.Host.Find("PlaySpinner")?.Rotation.Z ?? turn);
    }

    /// <summary>
    /// The fixture's clock stands at 12:00. A start in 90 seconds falls at 12:01:30 and is written
    /// as 12:01, so seconds are cut off and not rounded up. A start five minutes ago plus 30
    /// minutes gives 12:25.
    /// </summary>
    [Theory]
    [InlineData(90, "Next SURGE event starts at 12:01 today.")]
    [InlineData(30, "Next SURGE event starts at 12:00 today.")]
    [InlineData(-5 * 60, "Current SURGE event ends at 12:25 today.")]
    [InlineData(-31 * 60, "Latest SURGE event has ended.")]
    public void The_surge_tab_tells_when_the_next_surge_starts_or_the_running_one_ends(int startInSeconds, string line)
    {
        using var f = new SurgeFixture(startInSeconds, minutes: 30);
        f.Host.Advance(1.1);
        Assert.Equal(line, f.Host.TextOf("SurgePage/SurgeMenu/NextSurgeEventText"));
    }

    /// <summary>
    /// In both rows ratio times scale comes to about 1.67, so a wider screen gets a smaller button.
    /// Both sides are rounded to two decimals before they are compared.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 0.94f)]
    [InlineData(4f / 3f, 1.25f)]
    public void The_surge_play_button_is_scaled_to_the_screen_shape(float ratio, float scale) =>
        Assert.Equal(scale, SurgeMenu.PlayButtonScale(ratio), 2);
}
