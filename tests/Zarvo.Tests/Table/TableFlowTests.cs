/*
 * Follows whole matches from the lobby through the fixture: the opening deal, a match played to
 * its end by taps, a replay, and leaving halfway. The long match repeats one cycle: wait until the
 * human may act, let Autoplayer choose, and carry the choice out with TapMove. New matches are
 * recognised by comparing the Game object with the one held before.
 */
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
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
        // Seven seconds give the deal time to unfold; only then are the seven widgets expected to
        // be active.
        f.Host.Advance(7);
        Assert.Equal(7, f.Table.CardView.CardAnimators.Count(c => c.Node.ActiveInHierarchy));
        Assert.True(f.HumanMayAct());
        Assert.Equal("You may switch up to 6 cards", f.Table.InfoTextLine.ShownText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_playground_match_played_by_taps_reaches_game_over(bool turbo)
    {
        using var f = new TableFixture(seed: turbo ? 5 : 3, frameStep: 1.0 / 30);
        f.StartPlayground(turbo);
        // The limit of 400 moves keeps a match that never ends from looping for ever; the assert
        // after the loop then reports it.
        for (var moves = 0; moves < 400 && !f.Table.GameHasEnded; moves++)
        {
            Assert.True(f.Host.RunUntil(() => f.HumanMayAct() || f.Table.GameHasEnded, 60 * 60), "the match stalled: " + f.Describe());
            // The wait also ends when the game does, and then there is no move left to decide.
            if (f.Table.GameHasEnded) break;
            f.TapMove(Autoplayer.Decide(f.Rules, HumanStyle.Robot));
            // Two frames let the tap take effect, so that the next wait does not look at the table
            // as it was before the move.
            f.Host.AdvanceFrames(2);
        }
        Assert.True(f.Table.GameHasEnded);
        // The result panel follows the last play only after a delay, so the test lets 12 s pass
        // before it looks for the panel and the game-over buttons.
        f.Host.Advance(12);
        Assert.True(f.Bar("GameOver").ActiveInHierarchy);
        Assert.True(f.Table.Scoreboard.Headline!.Node.ActiveInHierarchy);

        // Play again: a fresh table and a new match of the same variant.
        var finished = f.Game;
        f.Host.Tap(f.Bar("GameOver/PlayAgainButton"));
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != finished, 600), "no new match started");
        Assert.Equal(turbo ? Enums.GameType.Turbo : Enums.GameType.Classic, f.Game.GameType);
        f.Host.Advance(7);
        Assert.True(f.HumanMayAct());
        Assert.False(f.Table.GameHasEnded);
    }
}

public class NavigationTests
{
    [Fact]
    public void Leaving_mid_match_asks_first_and_the_lobby_starts_a_new_match()
    {
        using var f = new TableFixture();
        f.StartPlayground(turbo: true);
        // Kept for the comparison at the end; the match left is Turbo and the next one Classic, so
        // both the object and the type must differ.
        var left = f.Game;

        f.Host.Steps()
            .Advance(7)
            .Tap("LobbyButton")
            .WaitUntil("the leave prompt is open", () => f.Host.Find("LobbyPlaygroundPrompt")?.Require<Zarvo.Table.TablePrompt>().IsOpen == true, 20)
            .Assert("the table is still shown", () => f.Host.Scenes.ActiveIndex == Zarvo.Modes.SceneIndex.PlaygroundScene)
            .Tap("LobbyPlaygroundPrompt/Frame/OkButton")
            .WaitUntil("the lobby is back", () => f.Host.Scenes.ActiveIndex == Zarvo.Modes.SceneIndex.LobbyScene, 120)
            .Assert("one match starter waits in the lobby", () => f.Host.AllActive<Zarvo.Modes.GameStarter>().Count == 1)
            .Act("start a classic Playground match", () => f.StartPlayground())
            .Assert("it is a new classic match", () => f.Game != left && f.Game.GameType == Enums.GameType.Classic,
                () => $"game {(f.Game == left ? "unchanged" : "new")}, type {f.Game.GameType}");
    }
}
