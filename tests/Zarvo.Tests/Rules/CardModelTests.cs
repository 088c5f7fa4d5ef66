/*
 * Pins down the card numbering, the hand's ordering and removal rules, and the placing tables that
 * the rest of the rules build on. Card values encode rank and suit in one integer, so sorting by
 * that integer gives rank order with suits ordered inside a rank. The tests build cards from short
 * text and turn hands back into text, which makes order part of what is compared. Plays are
 * checked on both sides: what leaves the hand and what the round then holds.
 */
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class CardModelTests
{
    [Theory]
    [InlineData(CardType.NoCard, -1)]
    [InlineData(CardType.Clubs2, 2)]
    [InlineData(CardType.Spades2, 2)]
    [InlineData(CardType.Hearts11, 11)]
    [InlineData(CardType.Clubs14, 14)]
    [InlineData(CardType.Spades14, 14)]
    public void Rank_is_card_type_divided_by_four(CardType cardType, int rank) =>
        Assert.Equal(rank, Enums.CardTypeToInt(cardType));

    [Fact]
    public void Card_types_are_rank_times_four_plus_suit()
    {
        // Clubs add 0, hearts 2 and spades 3, so Clubs2 is 2 * 4 + 0 = 8 and Spades14 is 14 * 4 +
        // 3 = 59.
        Assert.Equal(8, (int)CardType.Clubs2);
        Assert.Equal(59, (int)CardType.Spades14);
        Assert.Equal(9 * 4 + 2, (int)CardType.Hearts9);
        // Thirteen ranks in four suits make 52 values, and NoCard is the 53rd.
        Assert.Equal(53, Enum.GetValues<CardType>().Length);
    }

    [Fact]
    public void A_hand_stays_sorted_by_card_type()
    {
        var hand = new Hand();
        hand.AddCard(new Card(CardType.Hearts9));
        hand.AddCard(new Card(CardType.Clubs9));
        hand.AddCard(new Card(CardType.Spades4));
        Assert.Equal("4s 9c 9h", C.Names(hand.Cards));

        hand.AddCards(C.Cards("Ad 2c 9d"));
        Assert.Equal("2c 4s 9c 9d 9h Ad", C.Names(hand.Cards));
    }

    [Fact]
    public void Cards_are_removed_by_identity_not_by_value()
    {
        var hand = new Hand();
        hand.AddCards(C.Cards("4s 9c Kd"));
        // This 9c is a new object of the same card type, so the hand must keep its own 9c. Cards
        // to remove have to be taken from the hand itself, as the next removal does.
        hand.RemoveCards(C.Cards("9c"));
        Assert.Equal("4s 9c Kd", C.Names(hand.Cards));

        hand.RemoveCards([hand.Cards[1]]);
        Assert.Equal("4s Kd", C.Names(hand.Cards));
    }

    [Theory]
    [InlineData("4s 9c 9h Kd", "4s|9c 9h|Kd")]
    [InlineData("2c 2d 2h 2s", "2c 2d 2h 2s")]
    [InlineData("", "")]
    public void Cards_group_by_rank_in_ascending_order(string cards, string groups)
    {
        var hand = new Hand();
        hand.AddCards(C.Cards(cards));
        Assert.Equal(groups, string.Join("|", hand.GetCardsByFrequency().Select(C.Names)));
    }

    [Fact]
    public void Played_cards_move_from_the_hand_to_the_round()
    {
        var player = new Player(new Zarvo.Model.User { Id = 5 });
        player.Hand.AddCards(C.Cards("3c 5d 9h 9s Kd"));
        player.PlayedCards([player.Hand.Cards[2], player.Hand.Cards[3]]);
        Assert.Equal("3c 5d Kd", C.Names(player.Hand.Cards));
        Assert.Equal("9h 9s", C.Names(player.PlayedHandInRound!.Cards));
    }

    [Fact]
    public void A_played_hand_stays_as_played_when_the_list_it_came_in_is_reused()
    {
        var player = new Player(new Zarvo.Model.User { Id = 5 });
        player.Hand.AddCards(C.Cards("3c 5d 9h 9s Kd"));
        // The buffer holds 9s before 9h, yet the played hand must read 9h 9s. Clearing and
        // refilling it afterwards shows that the played hand keeps its own list.
        var buffer = new List<Card> { player.Hand.Cards[3], player.Hand.Cards[2] };
        player.PlayedCards(buffer);
        buffer.Clear();
        buffer.Add(player.Hand.Cards[0]);
        Assert.Equal("9h 9s", C.Names(player.PlayedHandInRound!.Cards));
        Assert.Equal("3c 5d Kd", C.Names(player.Hand.Cards));
    }

    /// <summary>
    /// The count of seats already placed picks the place, worst first: 0 gives 4th. A Turbo count
    /// of 5, more than the other seats at a table of four, still gives Turbo_1st.
    /// </summary>
    [Theory]
    [InlineData(Enums.GameType.Classic, 0, Enums.PointType.Zarvo_4th)]
    [InlineData(Enums.GameType.Classic, 1, Enums.PointType.Zarvo_3rd)]
    [InlineData(Enums.GameType.Classic, 2, Enums.PointType.Zarvo_2nd)]
    [InlineData(Enums.GameType.Classic, 3, Enums.PointType.Zarvo_1st)]
    [InlineData(Enums.GameType.Turbo, 5, Enums.PointType.Turbo_1st)]
    [InlineData(Enums.GameType.Turbo, 0, Enums.PointType.Turbo_4th)]
    public void Next_placing_depends_on_how_many_are_placed_below(Enums.GameType gameType, int placed, Enums.PointType placing) =>
        Assert.Equal(placing, new Game { GameType = gameType }.GetNextGamePosition(placed));

    [Fact]
    public void Placing_tables_are_fresh_copies()
    {
        var table = Enums.GetGamePositions(Enums.GameType.Classic);
        // Overwriting an entry must not reach later callers, or one game's change would alter the
        // placings of the next.
        table[0] = Enums.PointType.CleanSheet;
        Assert.Equal(Enums.PointType.Zarvo_4th, Enums.GetGamePositions(Enums.GameType.Classic)[0]);
    }
}
