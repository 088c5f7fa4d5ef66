/*
 * Turns the JSON text of a preset game into a checked deal ready to be played. Parse reads the
 * fields in order, and the helpers below it convert card lists, moves and whole numbers, throwing
 * on the first fault found. CheckHands then judges the four hands together, which needs a starting
 * seat already known to be in range. The scripted moves are checked for form only, not against the
 * cards the player holds.
 */
using System.Text.Json;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>A preset game: the four hands, the starting seat and the human's scripted moves.</summary>
internal sealed record DealFile(Enums.GameType GameType, int StartingSeat, List<List<CardType>> Hands, List<HumanMove> Human)
{
    private const int Seats = 4;
    /// <summary>
    /// The upper bound only; the lower bound of 2 and the wording of both limits are written out in
    /// CheckHands and must change with it.
    /// </summary>
    private const int MaxHandSize = 7;

    /// <summary>Reads and checks a deal; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static DealFile Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("The deal file is not valid JSON: " + e.Message);
        }

        // Elements are views into the document and unusable once it is disposed, so all that is
        // kept is copied into lists before this block ends.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The deal file must hold one JSON object.");

            // The cast accepts any number, so the test below is what refuses a value such as 3.
            var gameType = (Enums.GameType)Int(root, "gameType", 1);
            if (gameType is not (Enums.GameType.Classic or Enums.GameType.Turbo))
                throw new FormatException("\"gameType\" is 1 (classic) or 2 (turbo).");
            var startingSeat = Int(root, "startingSeat", 0);
            if (startingSeat is < 0 or >= Seats) throw new FormatException("\"startingSeat\" is a seat from 0 to 3.");

            if (!root.TryGetProperty("hands", out var handsElement) || handsElement.ValueKind != JsonValueKind.Array
                || handsElement.GetArrayLength() != Seats)
                throw new FormatException("\"hands\" must list four hands, one per seat.");
            var hands = new List<List<CardType>>(Seats);
            foreach (var handElement in handsElement.EnumerateArray()) hands.Add(CardList(handElement, "a hand"));
            // Must follow the range check above, because the starting seat is used there as an
            // index.
            CheckHands(hands, startingSeat);

            var human = new List<HumanMove>();
            // A missing "human" gives an empty script, while an explicit null is refused.
            if (root.TryGetProperty("human", out var humanElement))
            {
                if (humanElement.ValueKind != JsonValueKind.Array) throw new FormatException("\"human\" must be a list of moves.");
                foreach (var moveElement in humanElement.EnumerateArray()) human.Add(Move(moveElement));
            }
            return new DealFile(gameType, startingSeat, hands, human);
        }
    }

    /// <summary>
    /// An empty hand means the seat sits out. Hand sizes 5, 5, 0, 5 pass with three seats in the
    /// game; 5, 0, 0, 0 fails for want of a second player.
    /// </summary>
    private static void CheckHands(List<List<CardType>> hands, int startingSeat)
    {
        if (hands[0].Count == 0) throw new FormatException("The player's hand (seat 0) may not be empty.");
        if (hands[startingSeat].Count == 0) throw new FormatException($"The starting seat {startingSeat} has no cards.");
        var size = hands[0].Count;
        if (size is < 2 or > MaxHandSize) throw new FormatException("A hand holds from 2 to 7 cards.");
        // Shared by all seats, so a card repeated in another hand is caught as well as one
        // repeated within a hand.
        var seen = new HashSet<CardType>();
        var inGame = 0;
        for (var seat = 0; seat < Seats; seat++)
        {
            var hand = hands[seat];
            if (hand.Count == 0) continue;
            inGame++;
            if (hand.Count != size) throw new FormatException("Every seat in the game holds the same number of cards.");
            foreach (var cardType in hand)
            {
                if (!seen.Add(cardType)) throw new FormatException($"{cardType.Name()} is dealt twice.");
            }
        }
        if (inGame < 2) throw new FormatException("At least two seats must have cards.");
    }

    /// <summary>
    /// The first item decides the kind of move: a keyword, or else the first card of a play.
    /// </summary>
    private static HumanMove Move(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() == 0)
            throw new FormatException("Each human move is a non-empty list: [\"noSwitch\"], [\"switch\", cards...] or the cards to play.");
        var first = element[0].GetString();
        if (first == "noSwitch")
        {
            if (element.GetArrayLength() != 1) throw new FormatException("[\"noSwitch\"] takes no cards.");
            return HumanMove.NoSwitch;
        }
        if (first == "switch")
        {
            // Skips the keyword itself, so ["switch"] alone yields an empty list and is refused
            // next.
            var cards = CardList(element, "a switch", skip: 1);
            if (cards.Count == 0) throw new FormatException("[\"switch\", ...] names the cards to exchange.");
            return new HumanMove(HumanMove.MoveKind.Switch, cards);
        }
        return new HumanMove(HumanMove.MoveKind.Play, CardList(element, "a play"));
    }

    private static List<CardType> CardList(JsonElement element, string what, int skip = 0)
    {
        if (element.ValueKind != JsonValueKind.Array) throw new FormatException($"{what} must be a list of card names.");
        var cards = new List<CardType>();
        foreach (var item in element.EnumerateArray().Skip(skip))
        {
            // An item that is not a string is turned into text so that the error can quote it.
            var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : item.ToString();
            if (!CardTypeNames.TryParse(name, out var cardType) || cardType == CardType.NoCard)
                throw new FormatException($"'{name}' in {what} is not a card name (like hearts9, clubs14).");
            cards.Add(cardType);
        }
        return cards;
    }

    /// <summary>
    /// The fallback serves only an absent property; null, "1", 1.5 or a number beyond 32 bits
    /// throws. The kind is tested first because TryGetInt32 itself throws on anything but a number.
    /// </summary>
    private static int Int(JsonElement root, string name, int fallback)
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : throw new FormatException($"\"{name}\" must be a whole number.");
    }
}
