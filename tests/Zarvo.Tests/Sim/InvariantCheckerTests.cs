/*
 * Damages a dealt table on purpose and checks what InvariantChecker reports. The checker is
 * attached as observer before NewGame, and TurnStarting is then called by hand to examine the
 * altered hands without playing on.
 */
using Zarvo.Model;
using Zarvo.Rules.Recording;
using Zarvo.Sim;

namespace Zarvo.Tests.Sim;

public class InvariantCheckerTests
{
    /// <summary>
    /// With true, a clean check runs first, so the fault must also be found by a checker that has
    /// already passed this table.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_in_two_places_is_named_with_its_place(bool checkedBefore)
    {
        var match = new HeadlessMatch(3, HeadlessMatch.TestUser());
        var checker = new InvariantChecker(match.GameManager);
        match.GameManager.Observer = checker;
        match.GameManager.NewGame(Enums.GameType.Classic);
        var seat = match.Game.Players[1];
        if (checkedBefore) checker.TurnStarting(seat);
        Assert.Empty(checker.Violations);

        // The card is added to the hand but never taken from the pool, so 52 cards count as 53 and
        // the seat's seven become eight.
        var copied = match.Game.CardPool[^1];
        seat.Hand.AddCard(copied);
        checker.TurnStarting(seat);
        Assert.Contains($"{copied.CardType} is in two places (pool)", checker.Violations);
        Assert.Contains("53 cards are accounted for, not 52", checker.Violations);
        Assert.Contains(checker.Violations, v => v.StartsWith("seat 1 holds 8 cards", StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_held_twice_in_one_hand_is_found()
    {
        var match = new HeadlessMatch(3, HeadlessMatch.TestUser());
        var checker = new InvariantChecker(match.GameManager);
        match.GameManager.Observer = checker;
        match.GameManager.NewGame(Enums.GameType.Classic);
        var hand = match.Game.Players[2].Hand;
        hand.AddCard(hand.Cards[0]);
        checker.TurnStarting(match.Game.Players[2]);
        Assert.Contains($"{hand.Cards[0].CardType} is in two places (hand 2)", checker.Violations);
    }
}
