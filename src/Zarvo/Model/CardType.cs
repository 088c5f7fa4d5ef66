using System.Collections.Frozen;

namespace Zarvo.Model;

/// <summary>One of the 52 cards: rank × 4 + suit (clubs 0, diamonds 1, hearts 2, spades 3), ace high.</summary>
public enum CardType
{
    NoCard = -1,
    Clubs2 = 8,
    Diamonds2 = 9,
    Hearts2 = 10,
    Spades2 = 11,
    Clubs3 = 12,
    Diamonds3 = 13,
    Hearts3 = 14,
    Spades3 = 15,
    Clubs4 = 16,
    Diamonds4 = 17,
    Hearts4 = 18,
    Spades4 = 19,
    Clubs5 = 20,
    Diamonds5 = 21,
    Hearts5 = 22,
    Spades5 = 23,
    Clubs6 = 24,
    Diamonds6 = 25,
    Hearts6 = 26,
    Spades6 = 27,
    Clubs7 = 28,
    Diamonds7 = 29,
    Hearts7 = 30,
    Spades7 = 31,
    Clubs8 = 32,
    Diamonds8 = 33,
    Hearts8 = 34,
    Spades8 = 35,
    Clubs9 = 36,
    Diamonds9 = 37,
    Hearts9 = 38,
    Spades9 = 39,
    Clubs10 = 40,
    Diamonds10 = 41,
    Hearts10 = 42,
    Spades10 = 43,
    Clubs11 = 44,
    Diamonds11 = 45,
    Hearts11 = 46,
    Spades11 = 47,
    Clubs12 = 48,
    Diamonds12 = 49,
    Hearts12 = 50,
    Spades12 = 51,
    Clubs13 = 52,
    Diamonds13 = 53,
    Hearts13 = 54,
    Spades13 = 55,
    Clubs14 = 56,
    Diamonds14 = 57,
    Hearts14 = 58,
    Spades14 = 59,
}

/// <summary>The cards' names as deal files, transcripts and records write them: the suit in lower case, then the rank ("clubs2", "noCard").</summary>
public static class CardTypeNames
{
    private static readonly FrozenDictionary<CardType, string> Names =
        Enum.GetValues<CardType>().ToFrozenDictionary(type => type, type => char.ToLowerInvariant(type.ToString()[0]) + type.ToString()[1..]);

    private static readonly FrozenDictionary<string, CardType> Types =
        Names.ToFrozenDictionary(pair => pair.Value, pair => pair.Key, StringComparer.Ordinal);

    public static string Name(this CardType cardType) => Names.TryGetValue(cardType, out var name) ? name : ((int)cardType).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The card a name stands for; false for anything that is not exactly one of the names.</summary>
    public static bool TryParse(string name, out CardType cardType) => Types.TryGetValue(name, out cardType);
}
