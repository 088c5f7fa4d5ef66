using System.Numerics;
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Widgets;

/// <summary>
/// One card on the table screen: a hand card, a played card, a revealed last card or a small excluded
/// card on the scoreboard. Shows a face, keeps a hand card's selection in step with the model card, and
/// plays its effects: highlight pulse, dimming overlay, glide to the table, reveal and removal.
/// </summary>
public sealed class CardAnimator : Component
{
    private const float glideEndScale = 0.9f;
    private const float dimmedAlpha = 0.5f;
    private const float showAfterFirstRun = 0.1f;
    private const float switchInDelay = 0.5f;
    private const float removalTime = 0.5f;
    private const float classicRevealLifetime = 8f;
    private const float markSpeed = 6f;

    public TextLabel suitImage = null!;
    public SoundClip? selectSound, deselectSound, playSound, revealSound, revealRemoveSound;
    public TextLabel valueText = null!;
    public bool isSelected;
    public float highlightSpeed = 4f;
    public float highlightScale = 1.1f;
    public int playedByPlayerIndex;

    /// <summary>The card whose face the widget shows.</summary>
    public CardType faceCardType = CardType.noCard;

    public Panel? fadeImage;
    public Button? button;
    public Animator? animator;
    public Panel? highlightImage;
    public SoundPlayer? audioSource;
    public Node? rectParent;
    public OpacityGroup? canvasGroup;
    public Vector2 targetPosition;
    public Vector2 startPosition;
    public float highlightTimer;
    public float fadeTimer;
    public bool highlight;
    public bool fade;
    public float moveTimer;
    public bool move;
    public bool cardCanBeDeselected = true;
    public bool cardCanBeSelected = true;

    /// <summary>Whether this played card currently beats the round; it wears a gold frame.</summary>
    public bool isLeading;

    /// <summary>Where the card flies when the table is cleared (the seat that won the round), in canvas units.</summary>
    public Vector2? collectTarget;

    private float leadTimer, takenFade;
    private bool holdUntilMove;
    private OpacityGroup? leadingImage;

    /// <summary>The table this card lies on; its rules decide what the card may do.</summary>
    public ICardTable? table;

    /// <summary>The rules of a card that lies on no table (a card shown on its own).</summary>
    public GameManager? rules;

    private GameManager Rules => table?.Rules ?? rules ?? throw new InvalidOperationException("A card widget needs a table or rules.");
    private Delays Delays => Rules.delays;

    /// <summary>The hand card this widget stands for: the human's card at this widget's place among its siblings.</summary>
    public Card Card => Rules.GetCardFromIndex(null, Node.SiblingIndex);

    protected override void Start()
    {
        button ??= Get<Button>();
        if (button != null) button.HoverChanged += OnHover;
        animator ??= Get<Animator>();
        highlightImage ??= Node.Find("Highlight")?.Get<Panel>();
        fadeImage ??= Node.Find("Fade")?.Get<Panel>();
        audioSource ??= Get<SoundPlayer>();
        leadingImage ??= Node.Find("Leading")?.Get<OpacityGroup>();
        Run(ShowAfterFirstRun());
    }

    /// <summary>Marks a played card as the one that currently beats the round (a steady gold frame), or clears the mark.</summary>
    public void SetLeading(bool leading) => isLeading = leading;

    /// <summary>When the table is cleared, the card flies to this canvas point (the seat that won it) instead of shrinking in place.</summary>
    public void CollectTo(Vector2 worldTarget)
    {
        collectTarget = worldTarget;
        animator ??= Get<Animator>();
        if (animator == null) return;
        animator.SetBool("collect", true);
        animator.SetFloat("collectX", worldTarget.X);
        animator.SetFloat("collectY", worldTarget.Y);
    }

    /// <summary>
    /// Takes over from the hand card it replaces: the same place, size and dimming, fully shown at once, so the
    /// card leaves the hand without a blink.
    /// </summary>
    public void TakeOverFrom(CardAnimator source)
    {
        canvasGroup ??= Get<OpacityGroup>();
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        Node.Scale = source.Node.Scale;
        Node.WorldPosition = source.Node.WorldPosition;
        takenFade = Math.Clamp(source.fadeTimer, 0f, 1f);
        ApplyTakenFade();
    }

    private void ApplyTakenFade()
    {
        fade = false;
        fadeTimer = takenFade;
        fadeImage ??= Node.Find("Fade")?.Get<Panel>();
        if (fadeImage != null) fadeImage.Color = fadeImage.Color.WithAlpha(dimmedAlpha * fadeTimer);
    }

    /// <summary>
    /// Keeps a card that waits for its glide in view where it is (the player's last card stays where the hand
    /// held it) instead of hiding it; its pulse still counts from the moment the glide starts, as for a hidden card.
    /// </summary>
    public void HoldUntilMove()
    {
        holdUntilMove = true;
        Node.SetActive(true);
        ApplyTakenFade();
    }

    private IEnumerator<Wait> ShowAfterFirstRun()
    {
        canvasGroup ??= Get<OpacityGroup>();
        yield return Wait.Seconds(showAfterFirstRun);
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
    }

    /// <summary>Paints the face. The rank "=" stands for ten, which the face writes out.</summary>
    public void SetSuitAndValue(string suitSprite, Color suitColor, string value)
    {
        suitImage.Text = suitSprite;
        suitImage.Color = suitColor;
        valueText.Text = value == "=" ? "10" : value;
        valueText.Color = suitColor;
        foreach (var (name, text) in new[] { ("SuitSmall", suitSprite), ("ValueBottom", valueText.Text) })
        {
            if (Node.Find(name)?.Get<TextLabel>() is not { } corner) continue;
            corner.Text = text;
            corner.Color = suitColor;
        }
    }

    /// <summary>Asks the rules whether the card may be taken; a press on a refused card flashes red.</summary>
    public void UpdateSelectionColor()
    {
        cardCanBeSelected = Rules.CanSelectCard(Card, false);
        if (button == null) return;
        var allowed = cardCanBeSelected || (isSelected && cardCanBeDeselected);
        button.PressedColor = allowed ? Color.Grey : (table?.RefusedColor ?? Color.Red);
    }

    // A hand card the rules would refuse says why while the pointer rests on it.
    private void OnHover(bool hovered)
    {
        if (table == null || Node.Parent != table.HandNode) return;
        if (!hovered || isSelected || Rules.game == null || Node.SiblingIndex >= Rules.game.players[0].hand.cards.Count)
        {
            table.ShowCardHint(null, this);
            return;
        }
        var reason = Rules.CannotSelectReason(Card);
        table.ShowCardHint(reason is { } id && Rules.game.gameStateType != Enums.GameStateType.HighAceMode ? table.RefusalText(id) : null, this);
    }

    /// <summary>The card's own button.</summary>
    public void Clicked()
    {
        if (isSelected) Rules.DeselectOtherCards(Card);
        else cardCanBeSelected = Rules.CanSelectCard(Card, true);
        SelectDeselect();
    }

    public void SelectDeselect()
    {
        ClearSelectionTriggers();
        if (isSelected && cardCanBeDeselected)
        {
            isSelected = false;
            Card.isSelected = false;
            animator?.SetTrigger("deselect");
            Play(deselectSound);
        }
        else if (!isSelected && cardCanBeSelected)
        {
            var card = Card;
            Rules.SelectOtherCardsOfType(card);
            Rules.SelectOtherBluffCards(card);
            isSelected = true;
            card.isSelected = true;
            animator?.SetTrigger("select");
            Play(selectSound);
        }
        Rules.UpdateButtonState();
        table?.UpdateCardsSelectionColor();
    }

    /// <summary>The rules selected this card: show it selected after the delay.</summary>
    public void Select(bool canDeselect, float delay) => Run(SelectAfter(canDeselect, delay));

    private IEnumerator<Wait> SelectAfter(bool canDeselect, float delay)
    {
        yield return Wait.Seconds(delay);
        isSelected = true;
        cardCanBeDeselected = canDeselect;
        ClearSelectionTriggers();
        animator?.SetTrigger("select");
        Rules.UpdateButtonState();
        Play(selectSound);
    }

    public void Deselect() => Unselect("deselect");

    public void Reset() => Unselect("reset");

    private void Unselect(string trigger)
    {
        if (!cardCanBeDeselected) return;
        ClearSelectionTriggers();
        isSelected = false;
        Card.isSelected = false;
        animator?.SetTrigger(trigger);
        Rules.UpdateButtonState();
        Play(deselectSound);
    }

    /// <summary>
    /// A card received in an exchange flips in. The widget stops counting as selected at once: its model
    /// card is a new one, and a play made before the flip must not take this widget with it.
    /// </summary>
    public void SwitchIn()
    {
        isSelected = false;
        Run(SwitchInAfter());
    }

    private IEnumerator<Wait> SwitchInAfter()
    {
        yield return Wait.Seconds(switchInDelay);
        isSelected = false;
        cardCanBeDeselected = true;
        Card.isSelected = false;
        animator?.SetTrigger("switchIn");
    }

    public void Highlight(float delay)
    {
        highlight = true;
        highlightTimer = -delay;
    }

    public void HighlightRed(float delay)
    {
        highlightImage ??= Node.Find("Highlight")?.Get<Panel>();
        if (highlightImage != null) highlightImage.Color = (table?.RefusedColor ?? Color.Red) * Color.White.WithAlpha(0);
        Highlight(delay);
    }

    public void FadeOut()
    {
        fade = true;
        fadeTimer = 0f;
    }

    public void FadeIn()
    {
        fade = false;
        fadeTimer = 1f;
    }

    /// <summary>Dims the card or clears it, from where the overlay stands now.</summary>
    public void Dim(bool dimmed) => fade = dimmed;

    public void Appear() => animator?.SetTrigger("appear");

    /// <summary>Turns the card face up after the delay; in a classic game it leaves the table later.</summary>
    public void Reveal(bool isTurboGame, float delay) => Run(RevealAfter(isTurboGame, delay));

    private IEnumerator<Wait> RevealAfter(bool isTurboGame, float delay)
    {
        animator ??= Get<Animator>();
        FadeIn();
        var tempo = Delays.GetGameTempo();
        if (animator != null) animator.Speed = tempo;
        ClearSelectionTriggers();
        yield return Wait.Seconds(delay);
        animator?.SetBool("turbo", isTurboGame);
        animator?.SetTrigger("reveal");
        if (isTurboGame)
        {
            Play(revealSound);
            yield break;
        }
        if (audioSource != null) audioSource.Pitch = tempo;
        Play(revealRemoveSound);
        yield return Wait.Seconds(classicRevealLifetime / tempo);
        // Once the match is over the last cards stay beside the result.
        if (table is { GameHasEnded: true }) yield break;
        DestroyWithHolder();
    }

    // A card that glided sits in its holder: both go; a card that never glided goes alone.
    private void DestroyWithHolder()
    {
        if (IsDestroyed) return;
        var holder = Node.Parent;
        if (holder is { Name: holderName }) holder.DestroyImmediately();
        else Node.DestroyImmediately();
    }

    /// <summary>Takes the card off the table after the delay.</summary>
    public void Remove(float delay) => Run(RemoveAfter(delay));

    private IEnumerator<Wait> RemoveAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        // Once the game is over every card stays where it lies while the result shows.
        if (table is { GameHasEnded: true }) yield break;
        var tempo = Delays.GetGameTempo();
        if (animator is { IsDestroyed: false })
        {
            animator.Speed = tempo;
            animator.SetTrigger("remove");
        }
        yield return Wait.Seconds(removalTime / tempo);
        DestroyWithHolder();
    }

    public const string holderName = "CardAnimatorParent";

    /// <summary>Glides the card to a place on the table after the delay; from then on it cannot change its selection.</summary>
    public void MoveToPositionOnTable(Vector2 positionOnTable, float yOffset, float delay) =>
        Run(MoveAfter(positionOnTable, yOffset, delay));

    private IEnumerator<Wait> MoveAfter(Vector2 positionOnTable, float yOffset, float delay)
    {
        cardCanBeDeselected = false;
        cardCanBeSelected = false;
        button ??= Get<Button>();
        if (button != null) button.Interactable = false;
        yield return Wait.Seconds(delay);

        Node.SetActive(true);
        holdUntilMove = false;
        startPosition = Node.Position;
        var holder = new Node(holderName, Node.Parent) { Position = Node.Position, Size = Node.Size };
        rectParent = holder;
        holder.Scale = Vector2.One;
        Node.Scale = Vector2.One;
        Node.SetParent(holder, keepWorldPosition: true);
        targetPosition = positionOnTable + new Vector2(0, yOffset);
        moveTimer = 0f;
        move = true;
        valueText.Text = valueText.Text;
        audioSource ??= Get<SoundPlayer>();
        Play(playSound);
    }

    protected override void Update()
    {
        var dt = Host.DeltaTime;
        if (holdUntilMove)
        {
            // Nothing counts down while the card waits: its timers start with its glide.
        }
        else if (highlight)
        {
            if (highlightTimer < 1f)
            {
                highlightTimer += dt * highlightSpeed;
                ApplyHighlight();
            }
            else
            {
                highlight = false;
            }
        }
        else if (highlightTimer > 0f)
        {
            highlightTimer -= dt * highlightSpeed;
            ApplyHighlight();
        }

        var before = fadeTimer;
        if (fade && fadeTimer < 1f) fadeTimer += dt * highlightSpeed;
        else if (!fade && fadeTimer > 0f) fadeTimer -= dt * highlightSpeed;
        if (fadeTimer != before && fadeImage != null)
            fadeImage.Color = fadeImage.Color.WithAlpha(dimmedAlpha * Math.Clamp(fadeTimer, 0f, 1f));

        leadTimer = Approach(leadTimer, isLeading ? 1f : 0f, dt * markSpeed);
        if (leadingImage != null) leadingImage.Alpha = leadTimer;

        if (move && moveTimer < 1f && rectParent is { IsDestroyed: false })
        {
            moveTimer += dt;
            var t = Math.Clamp(moveTimer, 0f, 1f);
            rectParent.Position = Vector2.Lerp(rectParent.Position, targetPosition, t);
            rectParent.Scale = new Vector2(1f + (glideEndScale - 1f) * t);
        }
    }

    // The card's delayed steps run on its table, so a card laid down inactive still comes back when its
    // step is due; they end when the card is destroyed.
    private Routine Run(IEnumerator<Wait> body) =>
        table is { IsDestroyed: false } ? table.StartRoutine(WhileAlive(body)) : StartRoutine(body);

    private IEnumerator<Wait> WhileAlive(IEnumerator<Wait> body)
    {
        using (body)
        {
            while (!IsDestroyed && body.MoveNext()) yield return body.Current;
        }
    }

    private static float Approach(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    private void ApplyHighlight()
    {
        if (highlightImage != null) highlightImage.Color = highlightImage.Color.WithAlpha(highlightTimer);
        var s = 1f + (highlightScale - 1f) * Math.Clamp(highlightTimer, 0f, 1f);
        Node.Scale = new Vector2(s);
    }

    private void ClearSelectionTriggers()
    {
        if (animator == null) return;
        animator.ResetTrigger("reset");
        animator.ResetTrigger("select");
        animator.ResetTrigger("deselect");
    }

    private void Play(SoundClip? clip)
    {
        audioSource ??= Get<SoundPlayer>();
        if (clip != null) audioSource?.PlayOneShot(clip);
    }
}
