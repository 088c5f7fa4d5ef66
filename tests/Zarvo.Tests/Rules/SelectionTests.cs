/*
 * Covers which cards a human can select by tapping, when the play button is active and what
 * happens when the hand cannot match. LeadSituation or FollowSituation sets up the round, Tap
 * sends cards through the rules one at a time, and the tests compare the cards left selected and
 * the refusals recorded in Calls. Both setup methods clear Calls, so a refusal found afterwards
 * comes from the test's own taps.
 */
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class SelectionTests
{
    /// <summary>
    /// Has one pair, the tens, and two lowest cards of different rank, so matching a pair of nines
    /// and giving up are both possible.
    /// </summary>
    private const string FollowingHand = "3c 5d 9h 10c 10s Qd";

    // taps: the cards tapped in order; selected: the selection afterwards; reason: the last announced refusal, if any.
    [Theory]
    [InlineData("4c 4d 4h 9s Kd", "4c 4d 4h", "4c 4d 4h", null)]
    [InlineData("4c 4d 4h 9s Kd", "4c 9s", "4c", 2)]
    [InlineData("4c 4d 4h Kd", "4c 4d 4h Kd", "4c 4d 4h", 1)]
    [InlineData("9c Kd", "9c Kd", "9c", 1)]
    public void Leading(string hand, string taps, string selected, int? reason)
    {
        var f = new RulesFixture();
        f.LeadSituation(hand);
        // When leading, cards of one rank add up tap by tap. A card of another rank is refused and
        // the earlier selection stays: after 4c, tapping 9s leaves 4c.
        foreach (var tap in taps.Split(' ')) f.Tap(tap);
        Assert.Equal(selected, f.Selected());
        AssertLastRefusal(f, reason);
    }

    /// <summary>
    /// When following a pair, one tap selects two cards: 10c brings 10s along, and the lowest card,
    /// 3c, brings 5d as the cards to give up. Qd has no partner and 5d is neither high enough nor
    /// the lowest, so both are refused. Against a single 8c, Qd alone will do.
    /// </summary>
    [Theory]
    [InlineData(FollowingHand, "9c 9d", "10c", "10c 10s", null)]
    [InlineData(FollowingHand, "9c 9d", "Qd", "", 3)]
    [InlineData(FollowingHand, "9c 9d", "5d", "", 4)]
    [InlineData(FollowingHand, "9c 9d", "3c", "3c 5d", null)]
    [InlineData(FollowingHand, "9c 9d", "3c 9h", "3c 5d", 2)]
    [InlineData("3c 3d 3h 9s Kd Kh", "9c 9d", "3c 3h", "3c 3d", 5)]
    [InlineData(FollowingHand, "8c", "Qd", "Qd", null)]
    [InlineData(FollowingHand, "8c", "5d", "", 4)]
    public void Following(string hand, string lead, string taps, string selected, int? reason)
    {
        var f = new RulesFixture();
        f.FollowSituation(hand, lead);
        foreach (var tap in taps.Split(' ')) f.Tap(tap);
        Assert.Equal(selected, f.Selected());
        AssertLastRefusal(f, reason);
    }

    [Fact]
    public void A_tap_on_a_selected_card_deselects_the_selection()
    {
        var f = new RulesFixture();
        f.FollowSituation(FollowingHand, "9c 9d");
        f.Tap("10c");
        // The first tap selected both tens, so tapping either clears both; Tap returns false
        // because 10s ends up unselected.
        Assert.False(f.Tap("10s"));
        Assert.Equal("", f.Selected());
    }

    [Fact]
    public void Giving_up_with_the_lowest_card_keeps_the_announcement_line()
    {
        var f = new RulesFixture();
        f.FollowSituation(FollowingHand, "9c 9d");
        f.Tap("3c");
        Assert.DoesNotContain("ClearAnnouncements(0)", f.Calls);

        // Setting up the situation again gives a fresh round with an empty call list, so the first
        // half cannot affect the second.
        f.FollowSituation(FollowingHand, "9c 9d");
        f.Tap("10c");
        Assert.Contains("ClearAnnouncements(0)", f.Calls);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("10c", false)]
    [InlineData("10c 10s", true)]
    [InlineData("9h 10c 10s", false)]
    public void The_play_button_needs_exactly_as_many_cards_as_the_highest_play(string taps, bool active)
    {
        var f = new RulesFixture();
        f.FollowSituation(FollowingHand, "9c 9d");
        // Cards are marked directly because a tap on 10c would select the pair by itself, and the
        // cases with one or three cards could not be reached.
        foreach (var tap in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Seat(0).Hand.Cards.First(c => c.CardType == C.Type(tap)).IsSelected = true;
        f.Rules.UpdateButtonState();
        Assert.Equal(active, f.Table.ButtonsActive);
        Assert.Contains("SetButtonState(2, 0)", f.Calls);
    }

    /// <summary>
    /// Equal rank is enough, in the right number: 9h 9s answers a pair of nines, but a lone 9h
    /// beside higher single cards does not.
    /// </summary>
    [Theory]
    [InlineData("3c 5d 9h 10c Qd Ks", "9c 9d", false)]
    [InlineData("3c 5d 9h 9s Qd Ks", "9c 9d", true)]
    [InlineData("3c 5d 7h 8c", "9c", false)]
    [InlineData("3c 5d 9h 8c", "9c", true)]
    public void Can_play_when_the_hand_can_match(string hand, string lead, bool canPlay)
    {
        var f = new RulesFixture();
        f.FollowSituation(hand, lead);
        Assert.Equal(canPlay, f.Rules.CanPlay());
    }

    [Fact]
    public void Cannot_match_selects_the_lowest_cards_locked()
    {
        var f = new RulesFixture();
        f.FollowSituation("3c 5d 9h 10c Qd Ks", "9c 9d");
        f.Rules.SelectLowestCards();
        Assert.Equal("3c 5d", f.Selected());
        // The indexes are positions in the hand: 0 is 3c and 1 is 5d, two cards because the lead
        // was a pair.
        Assert.Contains("SelectPlayerCards([0,1], False, 0)", f.Calls);
        Assert.Contains("AnnounceCannotMatchCards(2, 0.5)", f.Calls);
    }

    [Fact]
    public void The_lowest_cards_selected_after_a_pair_was_tapped_are_only_the_lowest()
    {
        var f = new RulesFixture();
        f.FollowSituation(FollowingHand, "9c 9d");
        f.Tap("10c");
        // The second tap deselects the tens; nothing of that pair may remain when the lowest cards
        // are chosen.
        f.Tap("10c");
        f.Rules.SelectLowestCards();
        Assert.Equal("3c 5d", f.Selected());
        Assert.Equal("SelectPlayerCards([0,1], False, 0)", f.Calls.Last(c => c.StartsWith("SelectPlayerCards", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_late_cannot_match_call_after_the_human_played_selects_nothing()
    {
        var f = new RulesFixture();
        f.FollowSituation("3c 5d 9h 10c Qd Ks", "9c 9d");
        // Plays the cards straight from the seat, so the call below arrives when the human's turn
        // is already used.
        f.Game.Players[0].PlayedCards(f.Game.Players[0].Hand.Cards.Take(2).ToList());
        f.Rules.SelectLowestCards();
        Assert.Equal("", f.Selected());
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("AnnounceCannotMatch", StringComparison.Ordinal));
    }

    [Fact]
    public void Taps_in_high_ace_mode_are_refused_without_a_reason()
    {
        var f = new RulesFixture();
        f.LeadSituation("4c 9d Kh");
        // Set after LeadSituation, which itself puts the game in play mode.
        f.Game.GameStateType = Enums.GameStateType.HighAceMode;
        Assert.False(f.Tap("4c"));
        AssertLastRefusal(f, -1);
        f.Rules.PlayerButtonTapped(ButtonStates.Play);
        Assert.Equal(3, f.Seat(0).Hand.Cards.Count);
    }

    private static void AssertLastRefusal(RulesFixture f, int? reason)
    {
        // LastOrDefault gives null when nothing was refused, so a null reason demands that no
        // refusal was announced at all.
        var refusal = f.Calls.LastOrDefault(c => c.StartsWith("AnnounceCannotSelect", StringComparison.Ordinal));
        Assert.Equal(reason.HasValue ? $"AnnounceCannotSelect({reason})" : null, refusal);
    }
}
