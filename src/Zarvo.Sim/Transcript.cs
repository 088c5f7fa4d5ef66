/*
 * Observes a match and writes what happens as JSON lines, one object per reported event. The
 * observer methods turn their arguments into JSON fragments through Seat, Cards and Quote, and
 * Emit joins these into a line and sends it to the writer. Pool fills, turn starts and pool
 * overruns produce no line, though a fill for a deal advances the hand number that later deal
 * lines carry.
 */
using System.Text;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>Writes every event of a game as one JSON object per line.</summary>
internal sealed class Transcript(GameManager gameManager, TextWriter output) : IMatchObserver
{
    /// <summary>
    /// One buffer reused for each line, so calls must not overlap.
    /// </summary>
    private readonly StringBuilder line = new();
    private int hand;

    /// <summary>
    /// Looked up at each use rather than stored, so it follows the manager when its game changes.
    /// </summary>
    private Game Game => gameManager.Game;

    public void PoolFilled(bool forDeal)
    {
        // Other fills leave the number alone. The call for a new hand must precede its Dealt
        // calls, or they would carry the previous number; the first hand is 1.
        if (forDeal) hand++;
    }

    public void Dealt(Player seat, List<Card> cards) =>
        Emit("deal", ("hand", hand.ToString()), ("seat", Seat(seat)), ("cards", Cards(cards)));

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn) =>
        Emit("exchange", ("seat", Seat(seat)), ("out", Cards(cardsOut)), ("in", Cards(cardsIn)));

    public void TurnStarting(Player seat)
    {
    }

    public void Played(Player seat, List<Card> cards, bool matches) =>
        Emit("play", ("seat", Seat(seat)), ("cards", Cards(cards)), ("matches", matches ? "true" : "false"));

    public void RoundWon(Player winner)
    {
        // The scores follow the order of Game.Players and carry no seat numbers.
        var scores = string.Join(",", Game.Players.Select(p => p.RoundScore));
        Emit("roundWinner", ("seat", Seat(winner)), ("roundScores", "[" + scores + "]"));
    }

    public void LastCards(List<Card> cards) => Emit("lastCards", ("cards", Cards(cards)));

    public void Scored(Player seat) => Emit("score", ("seat", Seat(seat)), ("score", seat.Score.ToString()));

    public void Excluded(Player seat) => Emit("excluded", ("seat", Seat(seat)));

    public void PointAwarded(Player seat, Enums.PointType pointType) =>
        Emit("points", ("seat", Seat(seat)), ("pointType", Quote(pointType.ToString())));

    public void PoolOverrun(int requested, int available)
    {
    }

    public void GameOver(bool won, int rank) =>
        Emit("gameOver", ("result", Quote(won ? "won" : "lost")), ("rank", rank.ToString()));

    public void Sent(SentResult result) =>
        Emit("sent", ("seats", "[" + string.Join(",", result.Seats.Select(s => s.seat)) + "]"));

    private static string Seat(Player seat) => seat.TablePosition.ToString();

    private static string Quote(string text) => "\"" + text + "\"";

    private static string Cards(List<Card> cards) => "[" + string.Join(",", cards.Select(c => Quote(c.CardType.Name()))) + "]";

    // Values are numbers, booleans, card names and point-type names: none needs escaping.
    private void Emit(string name, params (string key, string json)[] fields)
    {
        // Values go in as raw JSON, so text must pass through Quote first; excluding seat 2 gives
        // {"e":"excluded","seat":2}.
        line.Clear().Append("{\"e\":\"").Append(name).Append('"');
        foreach (var (key, json) in fields) line.Append(",\"").Append(key).Append("\":").Append(json);
        output.WriteLine(line.Append('}').ToString());
    }
}
