using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Widgets;

/// <summary>
/// The deck in the middle of the table. Before a hand unfolds it shows, deals every seat's cards one at a
/// time round the table (face down), and goes again; the last card lands just before the hand unfolds.
/// </summary>
public sealed class DeckView : Component
{
    private const float FadeTime = 0.3f;
    private const float FlightTime = 0.32f;
    private const float LongestInterval = 0.055f;
    private const float ShortestInterval = 0.012f;
    private const float SettleTime = 0.12f;
    private const float DeckScale = 0.55f;
    private const float SeatBackScale = 0.28f;
    private const float HandScale = 0.9f;
    private const float Spin = 14f;

    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    /// <summary>Where each seat's cards land: seat 0 the hand, the others their backs beside the avatar.</summary>
    public Node?[] SeatTargets = new Node?[4];
    public OpponentHandView?[] OpponentHands = new OpponentHandView?[4];

    /// <summary>The face-down card that flies; cloned for each dealt card.</summary>
    public Node CardBackTemplate = null!;

    /// <summary>The node the flying cards are drawn in, above the table and the seats.</summary>
    public Node FlightLayer = null!;

    /// <summary>What makes way while the deck is out (the table's lettering).</summary>
    public Node[] StepAside = [];

    private OpacityGroup group = null!;
    private readonly List<Node> handPile = [];

    // Seat 1 sits to the dealer's left, so the deal goes round from there and ends with the player.
    private static readonly ImmutableArray<int> DealOrder = [1, 2, 3, 0];

    protected override void OnCreated()
    {
        group = Node.Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        group.Alpha = 0f;
    }

    /// <summary>Deals the hands now held by the seats so that the last card lands <paramref name="arriveBy"/> seconds from now.</summary>
    public void Deal(float arriveBy)
    {
        if (GameManager.Game is not { } game) return;
        var counts = new int[4];
        for (var i = 0; i < game.Players.Count && i < 4; i++)
            counts[i] = game.Players[i].IsExcluded ? 0 : game.Players[i].Hand.Cards.Count;
        if (counts.Sum() == 0) return;
        StartRoutine(DealRoutine(counts, arriveBy));
    }

    // Every card's launch is timed from the call, so the deal keeps to its end even when frames are long.
    private IEnumerator<Wait> DealRoutine(int[] counts, float arriveBy)
    {
        var start = Host.Time;
        var total = counts.Sum();
        // A quicker game deals quicker, so the deal keeps clear of the last hand's cards.
        var tempo = Math.Max(1f, GameManager.Delays.GameTempo);
        var flight = FlightTime / MathF.Sqrt(tempo);
        var room = arriveBy - FadeTime - flight - SettleTime;
        var interval = Math.Clamp(room / Math.Max(1, total - 1), ShortestInterval, LongestInterval / tempo);
        var dealTime = interval * (total - 1) + flight;
        var firstLaunch = Math.Max(FadeTime, arriveBy - SettleTime - dealTime);
        yield return Wait.Seconds(firstLaunch - FadeTime);

        foreach (var hand in OpponentHands) hand?.Clear();
        Node.Tween().FadeTo(1f, FadeTime, Ease.OutQuad);
        foreach (var node in StepAside) node.Tween().FadeTo(0f, FadeTime);

        var order = new List<int>(total);
        for (var pass = 0; pass < counts.Max(); pass++)
        {
            foreach (var seat in DealOrder)
            {
                if (pass < counts[seat] && SeatTargets[seat] != null) order.Add(seat);
            }
        }
        var launched = 0;
        while (launched < order.Count)
        {
            var elapsed = Host.Time - start - firstLaunch;
            while (launched < order.Count && elapsed >= launched * interval)
            {
                Fly(order[launched], SeatTargets[order[launched]]!, flight);
                launched++;
            }
            if (launched < order.Count) yield return Wait.NextFrame;
        }
        yield return Wait.Until(() => Host.Time - start >= arriveBy);
        // The hand unfolds now: its face-down pile gives way to the cards themselves.
        foreach (var card in handPile) card.Destroy();
        handPile.Clear();
        Node.Tween().FadeTo(0f, FadeTime);
        foreach (var node in StepAside) node.Tween().Delay(FadeTime).Then().FadeTo(1f, FadeTime * 2);
    }

    private void Fly(int seat, Node target, float flight)
    {
        var card = CardBackTemplate.Clone(FlightLayer);
        card.SetActive(true);
        card.Scale = new Vector2(DeckScale);
        var from = Node.WorldPosition;
        card.WorldPosition = from;
        var to = target.WorldPosition;
        var endScale = seat == 0 ? HandScale : SeatBackScale;
        var turn = seat == 0 ? 0f : (seat == 1 ? -Spin : Spin);
        card.Tween()
            .Custom(flight, t => card.WorldPosition = Vector2.Lerp(from, to, t), Ease.OutQuad)
            .ScaleTo(endScale, flight, Ease.OutQuad)
            .RotateTo(new Vector3(0, 0, turn), flight, Ease.OutQuad)
            .OnComplete(() => Landed(seat, card));
    }

    private void Landed(int seat, Node card)
    {
        if (seat == 0)
        {
            handPile.Add(card);
            return;
        }
        card.Destroy();
        OpponentHands[seat]?.Add(1);
    }
}
