/*
 * Covers the steps between the deal and the first play: the draw that picks the starter, and the
 * exchange of unwanted cards by the human and by robots. Most tests rig hands first, select cards
 * by tapping them, press a button and then read the fixture's recorded calls and the new state.
 * Ending the human's exchange moves the game into play, and a leading robot plays within that same
 * call. Robot choices are tested directly on a hand, and once against a nearly empty pool.
 */
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class HighAceAndSwitchTests
{
    /// <summary>
    /// Cards come off the front, and a rank already drawn is skipped. In the third row 4c and 9d go
    /// to seats 0 and 1, then 4h, 9s and 9h are passed over, so Jc goes to seat 2 and wins.
    /// </summary>
    [Theory]
    [InlineData("7c Qd 3h As", 3, "7c|Qd|3h|As")]
    [InlineData("Kc Ks Kd 5h 9c 2d", 0, "Kc|5h|9c|2d")]
    [InlineData("4c 9d 4h 9s 9h Jc 2s", 2, "4c|9d|Jc|2s")]
    public void The_highest_card_of_distinct_ranks_starts(string pool, int starter, string drawn)
    {
        var f = new RulesFixture();
        f.Rules.NewGame(Enums.GameType.Classic);
        // Replaces the shuffled pool after NewGame. The cards added at the end are not reached,
        // because each row already holds four different ranks.
        f.Game.CardPool = C.Cards(pool + " 2c 3c 5c 6c 8c 10c");
        f.Calls.Clear();

        f.Rules.HighAceDraw();

        Assert.Equal(drawn, string.Join("|", f.Game.Players.Select(p => C.Names(p.Hand.Cards))));
        Assert.Same(f.Seat(starter), f.Game.HandStartingPlayer);
        Assert.Same(f.Seat(starter), f.Game.RoundStartingPlayer);
        Assert.Contains($"HighlightPlayerDelayed({starter}, 3)", f.Calls);
    }

    /// <summary>
    /// The limit is the pool divided by the seats in play, rounded down and capped at 6. Four seats
    /// leave 24 cards, 24 / 4 = 6. Three leave 31, and 31 / 3 = 10 is capped. One card out leaves
    /// 23 and four leave 20, which both give 5.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 6)]
    [InlineData(3, 0, 6)]
    [InlineData(4, 1, 5)]
    [InlineData(4, 4, 5)]
    public void The_exchange_limit_is_a_fair_share_of_the_pool_up_to_six(int seats, int cardsOut, int limit)
    {
        var f = new RulesFixture();
        f.Rig("2c 3c 4c 5c 6c 7c 8c", "2d 3d 4d 5d 6d 7d 8d", seats == 4 ? "2h 3h 4h 5h 6h 7h 8h" : "", "2s 3s 4s 5s 6s 7s 8s");
        f.Game.ExcludedCardTypes.AddRange(C.Types("As Ah Ad Ac").Take(cardsOut));
        // The exclusions were added after rigging, so a new deal is needed before the pool
        // reflects them.
        f.Rules.StartSwitchCardsMode(0);
        Assert.Equal(limit, f.Rules.GetMaxNumberOfCardsToSwitch());
    }

    [Fact]
    public void Exchanging_three_cards_takes_the_next_three_from_the_pool()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 7h 9s Jc Kd As", "3c 3d 3h 3s 4c 4d 4h", "6c 6d 6h 6s 8c 8d 8h", "10c 10d 10h 10s Qc Qd Qh");
        // Captured before the exchange, because the pool gives up these cards when the button is
        // tapped.
        var next = f.Game.CardPool.Take(3).ToList();
        foreach (var name in new[] { "2c", "5d", "7h" }) Assert.True(f.Tap(name));
        Assert.Contains("SetButtonState(1, 0)", f.Calls);
        f.Calls.Clear();

        f.Rules.PlayerButtonTapped(ButtonStates.SwitchCards);

        Assert.Equal(7, f.Seat(0).Hand.Cards.Count);
        Assert.All(next, card => Assert.Contains(card, f.Seat(0).Hand.Cards));
        Assert.Equal(f.Seat(0).Hand.Cards.OrderBy(c => c.CardType), f.Seat(0).Hand.Cards);
        Assert.Contains("AnnounceReceivedNumberOfCards(3, 0)", f.Calls);
        Assert.Equal(Enums.GameStateType.PlayMode, f.Game.GameStateType);
        // The button sound comes after the whole exchange has been handled, so it is the last
        // recorded call.
        Assert.Equal("PlayClipDelayed(buttonTappedSound, 0)", f.Calls[^1]);
    }

    [Fact]
    public void Exchanging_one_card_announces_one_card()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 7h 9s Jc Kd As", "3c 3d 3h 3s 4c 4d 4h", "6c 6d 6h 6s 8c 8d 8h", "10c 10d 10h 10s Qc Qd Qh");
        f.Tap("2c");
        f.Rules.PlayerButtonTapped(ButtonStates.SwitchCards);
        Assert.Contains("AnnounceReceivedOneCard(0)", f.Calls);
    }

    [Fact]
    public void The_seventh_selection_against_a_limit_of_six_is_refused()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 7h 9s Jc Kd As", "3c 3d 3h 3s 4c 4d 4h", "6c 6d 6h 6s 8c 8d 8h", "10c 10d 10h 10s Qc Qd Qh");
        foreach (var name in new[] { "2c", "5d", "7h", "9s", "Jc", "Kd" }) Assert.True(f.Tap(name));
        Assert.False(f.Tap("As"));
        // Looks at the last announcement instead of the last call, since other calls may be
        // recorded around it.
        Assert.Equal("AnnounceCannotSelect(0)", f.Calls.Last(c => c.StartsWith("Announce", StringComparison.Ordinal)));
    }

    [Fact]
    public void Keeping_the_hand_when_a_robot_leads_lets_the_robot_play_inside_the_tap()
    {
        var f = new RulesFixture();
        f.Rig("2c 5d 7h 9s Jc Kd As", "3c 3d 3h 3s 4c 4d 4h", "6c 6d 6h 6s 8c 8d 8h", "10c 10d 10h 10s Qc Qd Qh", startingSeat: 2);

        f.Rules.PlayerButtonTapped(ButtonStates.NoSwitch);

        Assert.Contains(f.Calls, c => c.StartsWith("AnimateOpponentCards(2, [", StringComparison.Ordinal));
        Assert.Contains("SetCardsInteractable(False, 0)", f.Calls);
        Assert.Contains("ClearAnnouncements(0)", f.Calls);
        Assert.NotNull(f.Seat(2).PlayedHandInRound);
        // The robot has played although the loop was never run; one scheduled callback is left to
        // carry the game on.
        Assert.Equal(1, f.Match.Loop.PendingCount);
    }

    /// <summary>
    /// Cards of a paired rank stay, as do singles outside the level's range. In the first row the
    /// 6s are a pair and 3c and As lie outside. The fourth row has seven singles but gives up six,
    /// leaving 5c in the hand, while the last row does give up its 5d.
    /// </summary>
    [Theory]
    [InlineData(Enums.RobotType.Hard, "3c 6d 6s 8h 9c Jd As", "8h 9c Jd")]
    [InlineData(Enums.RobotType.Medium, "3c 6d 6s 8h 9c Jd As", "8h")]
    [InlineData(Enums.RobotType.Medium, "2c 3d 4h Jc Qd Kh As", "")]
    [InlineData(Enums.RobotType.Hard, "5c 6d 7h 8s 9c 10d Jh", "6d 7h 8s 9c 10d Jh")]
    [InlineData(Enums.RobotType.Hard, "4c 5d 7h 8s 9c 10d Kh", "5d 7h 8s 9c 10d")]
    public void Robots_exchange_their_singles_in_a_range(Enums.RobotType level, string hand, string exchanged)
    {
        var cards = new Hand();
        cards.AddCards(C.Cards(hand));
        Assert.Equal(exchanged, C.Names(RobotManager.ChooseCardsToSwitch(cards, level)!));
    }

    [Fact]
    public void Easy_robots_never_exchange_and_nobody_exchanges_after_the_first_turn()
    {
        var seven = new Hand();
        seven.AddCards(C.Cards("3c 6d 6s 8h 9c Jd As"));
        Assert.Null(RobotManager.ChooseCardsToSwitch(seven, Enums.RobotType.Easy));
        var six = new Hand();
        six.AddCards(C.Cards("3c 6d 8h 9c Jd As"));
        // Six cards instead of seven mean a turn has been played, and the answer is then null, not
        // an empty list.
        Assert.Null(RobotManager.ChooseCardsToSwitch(six, Enums.RobotType.Hard));
    }

    [Fact]
    public void A_robot_asking_for_more_than_the_pool_holds_exchanges_its_lowest_choices()
    {
        var f = new RulesFixture(user: Zarvo.Rules.Recording.HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Hard, Enums.RobotType.Hard));
        f.Rules.NewGame(Enums.GameType.Classic);
        var robot = (RobotPlayer)f.Seat(1);
        robot.Hand.ClearCards();
        robot.Hand.AddCards(C.Cards("5c 6d 7h 8s 9c 10d Jh"));
        // The robot would like to exchange six cards, 6d to Jh, but two are left in the pool. It
        // must give up the lowest two choices, 6d and 7h, and keep 8s.
        f.Game.CardPool.RemoveRange(2, f.Game.CardPool.Count - 2);

        robot.SwitchCards(f.Rules);

        Assert.Empty(f.Game.CardPool);
        Assert.Equal(7, robot.Hand.Cards.Count);
        Assert.DoesNotContain(robot.Hand.Cards, c => c.CardType is CardType.Diamonds6 or CardType.Hearts7);
        Assert.Contains(robot.Hand.Cards, c => c.CardType == CardType.Spades8);
    }
}
