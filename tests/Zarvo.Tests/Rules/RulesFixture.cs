using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

/// <summary>Short card names for tests: rank (2-10, J, Q, K, A) and suit (c, d, h, s), e.g. "10s Qd".</summary>
internal static class C
{
    public static CardType Type(string name)
    {
        var suit = "cdhs".IndexOf(name[^1]);
        var rankText = name[..^1];
        var rank = rankText switch
        {
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            "A" => 14,
            _ => int.Parse(rankText),
        };
        if (suit < 0 || rank is < 2 or > 14) throw new ArgumentException("Not a card: " + name);
        return (CardType)(rank * 4 + suit);
    }

    public static List<CardType> Types(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Type).ToList();

    public static List<Card> Cards(string names) => Types(names).Select(t => new Card(t)).ToList();

    public static string Names(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => Name(c.CardType)));

    public static string Name(CardType cardType)
    {
        var rank = Enums.CardTypeToInt(cardType);
        var rankText = rank switch { 11 => "J", 12 => "Q", 13 => "K", 14 => "A", _ => rank.ToString() };
        return rankText + "cdhs"[(int)cardType & 3];
    }
}

/// <summary>A rules controller on recording collaborators, with helpers to put a game into a chosen state.</summary>
internal sealed class RulesFixture
{
    public readonly HeadlessMatch Match;

    public RulesFixture(long seed = 7, Enums.GameModeType mode = Enums.GameModeType.League, User? user = null,
        MemoryLocalStore? store = null)
    {
        Match = new HeadlessMatch(seed, user ?? HeadlessMatch.TestUser(), mode, store);
        Match.Table.Calls = [];
    }

    public GameManager Rules => Match.GameManager;
    public Game Game => Match.GameManager.Game;
    public RecordingTable Table => Match.Table;
    public List<string> Calls => Match.Table.Calls!;
    public Player Seat(int index) => Game.Players[index];

    /// <summary>Starts a preset game; hands are short card names, "" leaves a seat out.</summary>
    public void Rig(string hand0, string hand1, string hand2, string hand3, int startingSeat = 0,
        Enums.GameType gameType = Enums.GameType.Classic)
    {
        Rules.NewRiggedGame(gameType, [C.Types(hand0), C.Types(hand1), C.Types(hand2), C.Types(hand3)], startingSeat);
    }

    /// <summary>A play-mode round in which <paramref name="leader"/> has already played <paramref name="lead"/>.</summary>
    public void FollowSituation(string humanHand, string lead, int leader = 3)
    {
        Rig(humanHand, "2c 2d 2h 2s 3c 3d", "4c 4d 4h 4s 5c 5d", "6c 6d 6h 6s 7c 7d", leader);
        Game.GameStateType = Enums.GameStateType.PlayMode;
        var leaderSeat = Seat(leader);
        Game.RoundStartingPlayer = leaderSeat;
        var played = C.Cards(lead);
        leaderSeat.PlayedHandInRound = new Hand();
        leaderSeat.PlayedHandInRound.AddCards(played);
        Game.HighestCardsPlayed = played;
        Rules.HumanTurnSetUp = true;
        Calls.Clear();
    }

    /// <summary>A play-mode round that the human leads.</summary>
    public void LeadSituation(string humanHand)
    {
        Rig(humanHand, "2c 2d 2h 2s 3c", "4c 4d 4h 4s 5c", "6c 6d 6h 6s 7c", 0);
        Game.GameStateType = Enums.GameStateType.PlayMode;
        Rules.HumanTurnSetUp = true;
        Calls.Clear();
    }

    /// <summary>Taps the human's card by short name, as the card widget does; true when it ends up selected.</summary>
    public bool Tap(string name) =>
        CardTaps.Tap(Rules, Seat(0).Hand.Cards.FindIndex(c => c.CardType == C.Type(name)));

    public string Selected() => C.Names(Seat(0).Hand.GetSelectedCards());

    public int Count(string callPrefix) => Calls.Count(c => c.StartsWith(callPrefix, StringComparison.Ordinal));
}
