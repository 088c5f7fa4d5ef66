using Zarvo.Rules;
using Zarvo.Rules.Recording;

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
    }
}
