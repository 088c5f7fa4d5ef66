using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The player's hand at the table: its seven card widgets, their faces, selections and dimming, when they may
/// be touched, the unfolding after a deal, and the hint bubble that says why a card or a button does not
/// take a press. It is the table the card widgets see: their delayed steps run on it.
/// </summary>
public sealed class TableHand : Component, ICardTable
{
    private const float EarlyPressHintTime = 1.5f;
    private const int HandSize = 7;

    /// <summary>The rules of the match on this table.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    public required TableState State { get; init; }
    public required TableButtons Buttons { get; init; }
    public required CardFaces Faces { get; init; }
    public required CardView CardView { get; init; }
    public required Node CardWidgetTemplate { get; init; }
    public required InfoText InfoTextLine { get; init; }

    /// <summary>The hint over a hand card the rules would refuse.</summary>
    public TextLabel? CardHint { get; init; }

    private Routine? hintRoutine;

    // The hand card the hover hint stands over, while it shows.
    private CardAnimator? hintCard;

    private Delays Delays => GameManager.Delays;

    GameManager ICardTable.Rules => GameManager;
    Color ICardTable.RefusedColor => Palette.SuitRed;
    Node ICardTable.HandNode => CardView.Node;
    bool ICardTable.GameHasEnded => State.GameHasEnded;
    string ICardTable.RefusalText(int reasonId) => InfoTextLine.Reason(reasonId);

    // A press on a game button or a hand card that does not take it yet gets an answer: "wait a moment".
    protected override void Update()
    {
        var input = Host.Input;
        if (!input.PointerPressed || State.GameHasEnded) return;
        if (Host.HitTest(input.PointerPosition, out _) is not Button { IsInteractable: false } pressed) return;
        var node = pressed.Node;
        var isGameButton = Buttons.IsGameButton(node);
        if (!isGameButton && node.Parent != CardView.Node) return;
        if (isGameButton) Buttons.Nudge(node);
        ShowHint(InfoTextLine.Reason(GameManager.SelectReason.NoReason), node);
        StopRoutine(hintRoutine);
        hintRoutine = StartRoutine(HideHintAfter(EarlyPressHintTime));
    }

    private IEnumerator<Wait> HideHintAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        CardHint?.Node.Parent!.SetActive(false);
    }

    // The hint bubble just above a node, kept inside the canvas.
    private void ShowHint(string text, Node over)
    {
        if (CardHint == null) return;
        var holder = CardHint.Node.Parent!;
        CardHint.Text = text;
        var at = over.WorldPosition + new Vector2(0, over.Size.Y / 2 + 46);
        var half = holder.Size.X / 2;
        at.X = Math.Clamp(at.X, half, Math.Max(half, Host.CanvasSize.X - half));
        holder.WorldPosition = at;
        holder.SetActive(true);
    }

    /// <summary>Shows (or, with null, hides) why a hovered hand card cannot be selected, just above it.</summary>
    public void ShowCardHint(string? text, CardAnimator card)
    {
        if (CardHint == null) return;
        var holder = CardHint.Node.Parent!;
        if (text == null || State.GameHasEnded || !CardView.CanvasGroup.Interactable)
        {
            HideCardHint();
            return;
        }
        StopRoutine(hintRoutine);
        ShowHint(text, card.Node);
        hintCard = card;
    }

    /// <summary>Takes the hint away: the hand changed under it, or the player went on with the keyboard.</summary>
    public void HideCardHint()
    {
        hintCard = null;
        StopRoutine(hintRoutine);
        CardHint?.Node.Parent!.SetActive(false);
    }

    /// <summary>A card widget of this table under the parent, showing the card type, played by the seat.</summary>
    public CardAnimator NewCard(Node parent, CardType cardType, int playedBy)
    {
        var node = CardWidgetTemplate.Clone(parent);
        var widget = node.Require<CardAnimator>();
        widget.Table = this;
        widget.PlayedByPlayerIndex = playedBy;
        Faces.Paint(widget, cardType);
        return widget;
    }

    /// <summary>Seven fresh, hidden card widgets in the hand.</summary>
    public void InstantiateCardsInCardView()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.Node.DestroyImmediately();
        }
        foreach (var child in CardView.Node.Children.ToList()) child.DestroyImmediately();
        var fresh = new List<CardAnimator>(HandSize);
        for (var i = 0; i < HandSize; i++)
        {
            var node = CardWidgetTemplate.Clone(CardView.Node);
            node.Position = Vector2.Zero;
            node.Scale = Vector2.One;
            node.SetActive(false);
            var widget = node.Require<CardAnimator>();
            widget.Table = this;
            widget.PlayedByPlayerIndex = 0;
            fresh.Add(widget);
        }
        CardView.CardAnimators = fresh;
    }

    /// <summary>Paints the hand's widgets with the cards; widgets beyond the cards leave.</summary>
    public void ShowFaces(List<Card> cards)
    {
        Log("Setting card faces");
        var widgets = CardView.CardAnimators;
        for (var i = 0; i < widgets.Count && i < cards.Count; i++) Faces.Paint(widgets[i], cards[i].CardType);
        for (var i = widgets.Count - 1; i >= cards.Count; i--)
        {
            var surplus = widgets[i];
            widgets.RemoveAt(i);
            surplus.Node.DestroyImmediately();
        }
    }

    /// <summary>After the delay the dealt hand unfolds, and it and the buttons may be touched a moment later.</summary>
    public void UnfoldAfter(float delay) => StartRoutine(Unfold(delay));

    private IEnumerator<Wait> Unfold(float delay)
    {
        yield return Wait.Seconds(delay);
        // An event that ended meanwhile has taken the hand off the table.
        if (State.GameHasEnded) yield break;
        CardView.ShowHand();
        Buttons.Activate(Delays.ShowHandInteractionDelay);
        SetCardsInteractable(true, Delays.ShowHandInteractionDelay);
    }

    public void SelectPlayerCards(IReadOnlyList<int> indexes, bool canDeselect, float delay)
    {
        if (!CardView.Node.ActiveInHierarchy) return;
        foreach (var index in indexes)
        {
            if (index < CardView.CardAnimators.Count) CardView.CardAnimators[index].Select(canDeselect, delay);
        }
    }

    public void DeselectPlayerCards(int index)
    {
        var widgets = CardView.CardAnimators;
        for (var i = 0; i < widgets.Count; i++)
        {
            if (i != index && widgets[i].IsSelected) widgets[i].Deselect();
        }
    }

    public void UpdateCardsSelectionColor()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.UpdateSelectionColor();
        }
        // A refusal said over a card stands only while it holds: a card that can now be taken, or was taken, loses it.
        if (hintCard != null && (hintCard.IsDestroyed || hintCard.IsSelected || hintCard.CardCanBeSelected)) HideCardHint();
        if (CardView.CanvasGroup.Interactable) ShowPlayableCards();
    }

    // While the hand may be touched, the cards the rules would take stand out and the others stay
    // dimmed, as the whole hand is while it may not be touched: dimmed always means "not now".
    private void ShowPlayableCards()
    {
        foreach (var widget in CardView.CardAnimators)
        {
            if (!widget.IsDestroyed) widget.Dim(!(widget.CardCanBeSelected || widget.IsSelected));
        }
    }

    private IEnumerator<Wait> ShowPlayableCardsOnceTouchable(float delay)
    {
        yield return Wait.Seconds(delay);
        yield return Wait.Until(() => CardView.CanvasGroup.Interactable);
        UpdateCardsSelectionColor();
    }

    public void SelectLowestCardsDelayed() => StartRoutine(SelectLowestAfter());

    private IEnumerator<Wait> SelectLowestAfter()
    {
        yield return Wait.Seconds(0.5f / Delays.GameTempo);
        GameManager.SelectLowestCards();
    }

    public void InsertSwitchedCards(List<Card> cards, List<Card> newCards)
    {
        if (State.GameHasEnded) return;
        var positions = newCards.Select(card => cards.IndexOf(card)).Where(i => i >= 0).ToList();
        CardView.SwitchedCards(positions);
    }

    public void SetCardsInteractable(bool interactable, float delay)
    {
        if (State.GameHasEnded) return;
        CardView.SetGroupInteractable(interactable, delay);
        if (interactable) StartRoutine(ShowPlayableCardsOnceTouchable(delay));
    }
}
