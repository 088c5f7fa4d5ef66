using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// Cards held or played by one seat, always sorted from the lowest card type to the highest. Beside the
/// list the hand keeps the set of card types it holds as one 64-bit set (bit = card type), which the
/// rules read for ranks and counts without visiting the cards. Change the cards through the hand's own
/// methods, which keep both.
/// </summary>
public sealed class Hand
{
    public List<Card> Cards { get; private set; }

    /// <summary>The card types held, one bit each (bit n for card type n).</summary>
    public ulong CardSet { get; private set; }

    public Hand() => Cards = new List<Card>(8);

    /// <summary>A hand that takes over <paramref name="cards"/> as its own list.</summary>
    internal Hand(List<Card> cards) => TakeOver(cards);

    /// <summary>Takes over <paramref name="newCards"/> as the hand's own list, in place of the cards it held.</summary>
    [MemberNotNull(nameof(Cards))]
    internal void TakeOver(List<Card> newCards)
    {
        Cards = newCards;
        Sort();
        CardSet = SetOf(newCards);
    }

    /// <summary>Holds the cards of <paramref name="source"/> in place of its own, in the list it already has.</summary>
    internal void CopyFrom(List<Card> source)
    {
        if (source == Cards) return;
        CollectionsMarshal.SetCount(Cards, source.Count);
        CollectionsMarshal.AsSpan(source).CopyTo(CollectionsMarshal.AsSpan(Cards));
        Sort();
        CardSet = SetOf(source);
    }

    public void AddCard(Card card)
    {
        Cards.Add(card);
        Sort();
        CardSet |= Bit(card);
    }

    public void AddCards(List<Card> newCards)
    {
        Cards.AddRange(newCards);
        Sort();
        CardSet |= SetOf(newCards);
    }

    /// <summary>
    /// Fills this empty hand with <paramref name="dealt"/>, cards of one deck (no card type twice).
    /// Reading the set of types dealt from its lowest bit writes the hand in card-type order, with no sort after.
    /// </summary>
    internal void Deal(ReadOnlySpan<Card> dealt)
    {
        Debug.Assert(Cards.Count == 0, "Only an empty hand is dealt.");
        Span<byte> positionOfType = stackalloc byte[(int)CardType.Spades14 + 1];
        var typesDealt = 0UL;
        for (var i = 0; i < dealt.Length; i++)
        {
            var type = (int)dealt[i].CardType;
            Debug.Assert((typesDealt & (1UL << type)) == 0, "A deck holds each card type once.");
            typesDealt |= 1UL << type;
            positionOfType[type] = (byte)i;
        }
        CardSet = typesDealt;
        CollectionsMarshal.SetCount(Cards, dealt.Length);
        var cards = CollectionsMarshal.AsSpan(Cards);
        for (var i = 0; typesDealt != 0; typesDealt &= typesDealt - 1, i++)
            cards[i] = dealt[positionOfType[BitOperations.TrailingZeroCount(typesDealt)]];
    }

    /// <summary>Keeps the cards that are not in <paramref name="cardsToRemove"/> (by identity).</summary>
    public void RemoveCards(List<Card> cardsToRemove)
    {
        var span = CollectionsMarshal.AsSpan(Cards);
        // Only a card whose type is among those to remove can be one of them.
        var typesToRemove = SetOf(cardsToRemove);
        var kept = 0;
        var set = 0UL;
        for (var i = 0; i < span.Length; i++)
        {
            var card = span[i];
            if ((typesToRemove & Bit(card)) != 0 && ContainsCard(cardsToRemove, card)) continue;
            set |= Bit(card);
            // A card that keeps its place is not written back: every write of a reference costs a GC barrier.
            if (kept != i) span[kept] = card;
            kept++;
        }
        // What is left keeps its order, so it stays sorted.
        if (kept < span.Length) Cards.RemoveRange(kept, span.Length - kept);
        CardSet = set;
    }

    public void ClearCards()
    {
        Cards.Clear();
        CardSet = 0;
    }

    public List<Card> GetSelectedCards()
    {
        var count = 0;
        foreach (var card in CollectionsMarshal.AsSpan(Cards))
        {
            if (card.IsSelected) count++;
        }
        return GetSelectedCards(new List<Card>(count));
    }

    /// <summary>The selected cards, written into <paramref name="selected"/> in place of what it held.</summary>
    internal List<Card> GetSelectedCards(List<Card> selected)
    {
        selected.Clear();
        foreach (var card in CollectionsMarshal.AsSpan(Cards))
        {
            if (card.IsSelected) selected.Add(card);
        }
        return selected;
    }

    /// <summary>One group per rank held, in ascending rank, each group in ascending suit.</summary>
    public List<List<Card>> GetCardsByFrequency()
    {
        var groups = new List<List<Card>>();
        List<Card>? current = null;
        var previousRank = int.MinValue;
        foreach (var card in CollectionsMarshal.AsSpan(Cards))
        {
            if (current == null || card.Rank != previousRank)
            {
                current = new List<Card>(4);
                groups.Add(current);
                previousRank = card.Rank;
            }
            current.Add(card);
        }
        return groups;
    }

    /// <summary>The rules of the game this hand is dealt in.</summary>
    internal GameManager? Rules;

    /// <summary>How many cards of <paramref name="rank"/> the hand holds.</summary>
    internal int CountOfRank(int rank) => rank is < 0 or > 15 ? 0 : RankSets.Count(CardSet, rank);

    /// <summary>The four card types of <paramref name="rank"/> as a set.</summary>
    internal static ulong RankMask(int rank) => 0xFUL << (rank << 2);

    internal static ulong Bit(Card card) => 1UL << (int)card.CardType;

    /// <summary>The set of the card types in <paramref name="cards"/> (cards of the 52, no noCard).</summary>
    public static ulong SetOf(List<Card> cards)
    {
        var set = 0UL;
        foreach (var card in CollectionsMarshal.AsSpan(cards)) set |= Bit(card);
        return set;
    }

    internal static bool ContainsCard(List<Card> list, Card card)
    {
        foreach (var other in CollectionsMarshal.AsSpan(list))
        {
            if (ReferenceEquals(other, card)) return true;
        }
        return false;
    }

    // A stable insertion sort: hands hold at most a handful of cards, and List.Sort is not stable.
    private void Sort()
    {
        var span = CollectionsMarshal.AsSpan(Cards);
        for (var i = 1; i < span.Length; i++)
        {
            var card = span[i];
            // A card already in place is not written back: every write of a reference costs a GC barrier.
            if (span[i - 1].CardType <= card.CardType) continue;
            var j = i - 1;
            do
            {
                span[j + 1] = span[j];
                j--;
            }
            while (j >= 0 && span[j].CardType > card.CardType);
            span[j + 1] = card;
        }
    }
}
