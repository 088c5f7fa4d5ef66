using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Tests.Table;

public class TableFlowTests
{
    [Fact]
    public void A_playground_match_starts_from_the_lobby_and_unfolds_the_hand()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.gameStateType);
        f.host.Advance(7);
        Assert.Equal(7, f.Table.cardView.cardAnimators.Count(c => c.Node.ActiveInHierarchy));
        Assert.True(f.HumanMayAct());
        Assert.Equal("You may switch up to 6 cards", f.Table.infoTextLine.ShownText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_playground_match_played_by_taps_reaches_game_over(bool turbo)
    {
        using var f = new TableFixture(seed: turbo ? 5 : 3, frameStep: 1.0 / 30);
        f.StartPlayground(turbo);
        for (var moves = 0; moves < 400 && !f.Table.gameHasEnded; moves++)
        {
            Assert.True(f.host.RunUntil(() => f.HumanMayAct() || f.Table.gameHasEnded, 60 * 60), "the match stalled: " + f.Describe());
            if (f.Table.gameHasEnded) break;
            f.TapMove(Autoplayer.Decide(f.rules, HumanStyle.Robot));
            f.host.AdvanceFrames(2);
        }
        Assert.True(f.Table.gameHasEnded);
        f.host.Advance(12);
        Assert.True(f.Bar("GameOver").ActiveInHierarchy);
        Assert.True(f.Table.scoreboard.headline!.Node.ActiveInHierarchy);

        // Play again: a fresh table and a new match of the same variant.
        var finished = f.Game;
        f.host.Tap(f.Bar("GameOver/PlayAgainButton"));
        Assert.True(f.host.RunUntil(() => f.rules.game != finished, 600), "no new match started");
        Assert.Equal(turbo ? Enums.GameType.Turbo : Enums.GameType.Zarvo, f.Game.gameType);
        f.host.Advance(7);
        Assert.True(f.HumanMayAct());
        Assert.False(f.Table.gameHasEnded);
    }
}

public class NavigationTests
{
    [Fact]
    public void Leaving_mid_match_asks_first_and_the_lobby_starts_a_new_match()
    {
        using var f = new TableFixture();
        f.StartPlayground(turbo: true);
        var left = f.Game;

        f.host.Steps()
            .Advance(7)
            .Tap("LobbyButton")
            .WaitUntil("the leave prompt is open", () => f.host.Find("LobbyPlaygroundPrompt")?.Require<Zarvo.Table.TablePrompt>().isOpen == true, 20)
            .Assert("the table is still shown", () => f.host.Scenes.ActiveIndex == Zarvo.Modes.SceneIndex.playgroundScene)
            .Tap("LobbyPlaygroundPrompt/Frame/OkButton")
            .WaitUntil("the lobby is back", () => f.host.Scenes.ActiveIndex == Zarvo.Modes.SceneIndex.lobbyScene, 120)
            .Assert("one match starter waits in the lobby", () => f.host.AllActive<Zarvo.Modes.GameStarter>().Count == 1)
            .Act("start a classic Playground match", () => f.StartPlayground())
            .Assert("it is a new classic match", () => f.Game != left && f.Game.gameType == Enums.GameType.Zarvo,
                () => $"game {(f.Game == left ? "unchanged" : "new")}, type {f.Game.gameType}");
    }
}
