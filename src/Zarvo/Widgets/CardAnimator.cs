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
    private const float GlideEndScale = 0.9f;
    private const float DimmedAlpha = 0.5f;
    private const float ShowAfterFirstRunDelay = 0.1f;
    private const float SwitchInDelay = 0.5f;
    private const float RemovalTime = 0.5f;
    private const float ClassicRevealLifetime = 8f;
    private const float MarkSpeed = 6f;

    public TextLabel SuitImage = null!;
    public SoundClip? SelectSound, DeselectSound, PlaySound, RevealSound, RevealRemoveSound;
    public TextLabel ValueText = null!;
    public bool IsSelected;
    public float HighlightSpeed = 4f;
    public float HighlightScale = 1.1f;
    public int PlayedByPlayerIndex;

    /// <summary>The card whose face the widget shows.</summary>
    public CardType FaceCardType = CardType.NoCard;

    public Panel? FadeImage;
    public Button? Button;
    public Animator? Animator;
    public Panel? HighlightImage;
    public SoundPlayer? AudioSource;
    public Node? RectParent;
    public OpacityGroup? CanvasGroup;
    public Vector2 TargetPosition;
    public Vector2 StartPosition;
    public float HighlightTimer;
    public float FadeTimer;
    public bool IsHighlighted;
    public bool Fade;
    public float MoveTimer;
    public bool Move;
    public bool CardCanBeDeselected = true;
    public bool CardCanBeSelected = true;

    /// <summary>Whether this played card currently beats the round; it wears a gold frame.</summary>
    public bool IsLeading;

    /// <summary>Where the card flies when the table is cleared (the seat that won the round), in canvas units.</summary>
    public Vector2? CollectTarget;

    private float leadTimer, takenFade;
    private bool holdUntilMove;
    private OpacityGroup? leadingImage;

    /// <summary>The table this card lies on; its rules decide what the card may do.</summary>
    public ICardTable? Table;

    /// <summary>The rules of a card that lies on no table (a card shown on its own).</summary>
    public GameManager? StandaloneRules;

    private GameManager Rules => Table?.Rules ?? StandaloneRules ?? throw new InvalidOperationException("A card widget needs a table or rules.");
    private Delays Delays => Rules.Delays;

    /// <summary>The hand card this widget stands for: the human's card at this widget's place among its siblings.</summary>
    public Card Card => Rules.GetCardFromIndex(null, Node.SiblingIndex);

    protected override void Start()
    {
        Button ??= Get<Button>();
        if (Button != null) Button.HoverChanged += OnHover;
        Animator ??= Get<Animator>();
        HighlightImage ??= Node.Find("Highlight")?.Get<Panel>();
        FadeImage ??= Node.Find("Fade")?.Get<Panel>();
        AudioSource ??= Get<SoundPlayer>();
        leadingImage ??= Node.Find("Leading")?.Get<OpacityGroup>();
        Run(ShowAfterFirstRun());
    }

    /// <summary>Marks a played card as the one that currently beats the round (a steady gold frame), or clears the mark.</summary>
    public void SetLeading(bool leading) => IsLeading = leading;

    /// <summary>When the table is cleared, the card flies to this canvas point (the seat that won it) instead of shrinking in place.</summary>
    public void CollectTo(Vector2 worldTarget)
    {
        CollectTarget = worldTarget;
        Animator ??= Get<Animator>();
        if (Animator == null) return;
        Animator.SetBool("collect", true);
        Animator.SetFloat("collectX", worldTarget.X);
        Animator.SetFloat("collectY", worldTarget.Y);
    }

    /// <summary>
    /// Takes over from the hand card it replaces: the same place, size and dimming, fully shown at once, so the
    /// card leaves the hand without a blink.
    /// </summary>
    public void TakeOverFrom(CardAnimator source)
    {
        CanvasGroup ??= Get<OpacityGroup>();
        if (CanvasGroup != null) CanvasGroup.Alpha = 1f;
        Node.Scale = source.Node.Scale;
        Node.WorldPosition = source.Node.WorldPosition;
        takenFade = Math.Clamp(source.FadeTimer, 0f, 1f);
        ApplyTakenFade();
    }

    private void ApplyTakenFade()
    {
        Fade = false;
        FadeTimer = takenFade;
        FadeImage ??= Node.Find("Fade")?.Get<Panel>();
        if (FadeImage != null) FadeImage.Color = FadeImage.Color.WithAlpha(DimmedAlpha * FadeTimer);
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
        CanvasGroup ??= Get<OpacityGroup>();
        yield return Wait.Seconds(ShowAfterFirstRunDelay);
        if (CanvasGroup != null) CanvasGroup.Alpha = 1f;
    }

    /// <summary>Paints the face. The rank "=" stands for ten, which the face writes out.</summary>
    public void SetSuitAndValue(string suitSprite, Color suitColor, string value)
    {
        SuitImage.Text = suitSprite;
        SuitImage.Color = suitColor;
        ValueText.Text = value == "=" ? "10" : value;
        ValueText.Color = suitColor;
        foreach (var (name, text) in new[] { ("SuitSmall", suitSprite), ("ValueBottom", ValueText.Text) })
        {
            if (Node.Find(name)?.Get<TextLabel>() is not { } corner) continue;
            corner.Text = text;
            corner.Color = suitColor;
        }
    }

    /// <summary>Asks the rules whether the card may be taken; a press on a refused card flashes red.</summary>
    public void UpdateSelectionColor()
    {
        CardCanBeSelected = Rules.CanSelectCard(Card, false);
        if (Button == null) return;
        var allowed = CardCanBeSelected || (IsSelected && CardCanBeDeselected);
        Button.PressedColor = allowed ? Color.Grey : (Table?.RefusedColor ?? Color.Red);
    }

    // A hand card the rules would refuse says why while the pointer rests on it.
    private void OnHover(bool hovered)
    {
        if (Table == null || Node.Parent != Table.HandNode) return;
        if (!hovered || IsSelected || Rules.Game == null || Node.SiblingIndex >= Rules.Game.Players[0].Hand.Cards.Count)
        {
            Table.ShowCardHint(null, this);
            return;
        }
        var reason = Rules.CannotSelectReason(Card);
        Table.ShowCardHint(reason is { } id && Rules.Game.GameStateType != Enums.GameStateType.HighAceMode ? Table.RefusalText(id) : null, this);
    }

    /// <summary>The card's own button.</summary>
    public void Clicked()
    {
        if (IsSelected && (Rules.SelectionLocked || !CardCanBeDeselected)) return;
        if (IsSelected) Rules.DeselectOtherCards(Card);
        else CardCanBeSelected = Rules.CanSelectCard(Card, true);
        SelectDeselect();
    }

    public void SelectDeselect()
    {
        ClearSelectionTriggers();
        if (IsSelected && CardCanBeDeselected)
        {
            IsSelected = false;
            Card.IsSelected = false;
            Animator?.SetTrigger("deselect");
            Play(DeselectSound);
        }
        else if (!IsSelected && CardCanBeSelected)
        {
            var card = Card;
            Rules.SelectOtherCardsOfType(card);
            Rules.SelectOtherBluffCards(card);
            IsSelected = true;
            card.IsSelected = true;
            Animator?.SetTrigger("select");
            Play(SelectSound);
        }
        Rules.UpdateButtonState();
        Table?.UpdateCardsSelectionColor();
    }

    /// <summary>
    /// The rules selected this card: it counts as selected (and locked, when it cannot be deselected) at once,
    /// as it does in the rules; only its look and sound follow after the delay.
    /// </summary>
    public void Select(bool canDeselect, float delay)
    {
        IsSelected = true;
        CardCanBeDeselected = canDeselect;
        Card.IsSelected = true;
        Rules.UpdateButtonState();
        if (delay > 0) Run(ShowSelectedAfter(delay));
        else ShowSelected();
    }

    private IEnumerator<Wait> ShowSelectedAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        if (IsSelected) ShowSelected();
    }

    private void ShowSelected()
    {
        ClearSelectionTriggers();
        Animator?.SetTrigger("select");
        Play(SelectSound);
    }

    public void Deselect() => Unselect("deselect");

    public void Reset() => Unselect("reset");

    private void Unselect(string trigger)
    {
        if (!CardCanBeDeselected) return;
        ClearSelectionTriggers();
        IsSelected = false;
        Card.IsSelected = false;
        Animator?.SetTrigger(trigger);
        Rules.UpdateButtonState();
        Play(DeselectSound);
    }

    /// <summary>
    /// A card received in an exchange flips in. The widget stops counting as selected at once: its model
    /// card is a new one, and a play made before the flip must not take this widget with it.
    /// </summary>
    public void SwitchIn()
    {
        IsSelected = false;
        Run(SwitchInAfter());
    }

    private IEnumerator<Wait> SwitchInAfter()
    {
        yield return Wait.Seconds(SwitchInDelay);
        IsSelected = false;
        CardCanBeDeselected = true;
        Card.IsSelected = false;
        Animator?.SetTrigger("switchIn");
    }

    public void Highlight(float delay)
    {
        IsHighlighted = true;
        HighlightTimer = -delay;
    }

    public void HighlightRed(float delay)
    {
        HighlightImage ??= Node.Find("Highlight")?.Get<Panel>();
        if (HighlightImage != null) HighlightImage.Color = (Table?.RefusedColor ?? Color.Red) * Color.White.WithAlpha(0);
        Highlight(delay);
    }

    public void FadeOut()
    {
        Fade = true;
        FadeTimer = 0f;
    }

    public void FadeIn()
    {
        Fade = false;
        FadeTimer = 1f;
    }

    /// <summary>Dims the card or clears it, from where the overlay stands now.</summary>
    public void Dim(bool dimmed) => Fade = dimmed;

    public void Appear() => Animator?.SetTrigger("appear");

    /// <summary>Turns the card face up after the delay; in a classic game it leaves the table later.</summary>
    public void Reveal(bool isTurboGame, float delay)
    {
        IsLastCard = true;
        Run(RevealAfter(isTurboGame, delay));
    }

    /// <summary>The card is a seat's last card of a hand, turned face up at its seat.</summary>
    public bool IsLastCard { get; private set; }

    private IEnumerator<Wait> RevealAfter(bool isTurboGame, float delay)
    {
        Animator ??= Get<Animator>();
        FadeIn();
        var tempo = Delays.GetGameTempo();
        if (Animator != null) Animator.Speed = tempo;
        ClearSelectionTriggers();
        yield return Wait.Seconds(delay);
        Animator?.SetBool("turbo", isTurboGame);
        Animator?.SetTrigger("reveal");
        if (isTurboGame)
        {
            Play(RevealSound);
            yield break;
        }
        if (AudioSource != null) AudioSource.Pitch = tempo;
        Play(RevealRemoveSound);
        yield return Wait.Seconds(ClassicRevealLifetime / tempo);
        // Once the match is over the last cards stay beside the result.
        if (Table is { GameHasEnded: true }) yield break;
        DestroyWithHolder();
    }

    // A card that glided sits in its holder: both go; a card that never glided goes alone.
    private void DestroyWithHolder()
    {
        if (IsDestroyed) return;
        var holder = Node.Parent;
        if (holder is { Name: HolderName }) holder.DestroyImmediately();
        else Node.DestroyImmediately();
    }

    /// <summary>Takes the card off the table after the delay.</summary>
    public void Remove(float delay) => Run(RemoveAfter(delay));

    private IEnumerator<Wait> RemoveAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        // Once the game is over the last cards stay beside the result; a round's cards leave even then, so
        // the last cards are revealed on a clear table and nobody takes a played card for a seat's last one.
        if (IsLastCard && Table is { GameHasEnded: true }) yield break;
        var tempo = Delays.GetGameTempo();
        if (Animator is { IsDestroyed: false })
        {
            Animator.Speed = tempo;
            Animator.SetTrigger("remove");
        }
        yield return Wait.Seconds(RemovalTime / tempo);
        DestroyWithHolder();
    }

    public const string HolderName = "CardAnimatorParent";

    /// <summary>Glides the card to a place on the table after the delay; from then on it cannot change its selection.</summary>
    public void MoveToPositionOnTable(Vector2 positionOnTable, float yOffset, float delay) =>
        Run(MoveAfter(positionOnTable, yOffset, delay));

    private IEnumerator<Wait> MoveAfter(Vector2 positionOnTable, float yOffset, float delay)
    {
        CardCanBeDeselected = false;
        CardCanBeSelected = false;
        Button ??= Get<Button>();
        if (Button != null) Button.Interactable = false;
        yield return Wait.Seconds(delay);

        Node.SetActive(true);
        holdUntilMove = false;
        StartPosition = Node.Position;
        var holder = new Node(HolderName, Node.Parent) { Position = Node.Position, Size = Node.Size };
        RectParent = holder;
        holder.Scale = Vector2.One;
        Node.Scale = Vector2.One;
        Node.SetParent(holder, keepWorldPosition: true);
        TargetPosition = positionOnTable + new Vector2(0, yOffset);
        MoveTimer = 0f;
        Move = true;
        ValueText.Text = ValueText.Text;
        AudioSource ??= Get<SoundPlayer>();
        Play(PlaySound);
    }

    protected override void Update()
    {
        var dt = Host.DeltaTime;
        if (holdUntilMove)
        {
            // Nothing counts down while the card waits: its timers start with its glide.
        }
        else if (IsHighlighted)
        {
            if (HighlightTimer < 1f)
            {
                HighlightTimer += dt * HighlightSpeed;
                ApplyHighlight();
            }
            else
            {
                IsHighlighted = false;
            }
        }
        else if (HighlightTimer > 0f)
        {
            HighlightTimer -= dt * HighlightSpeed;
            ApplyHighlight();
        }

        var before = FadeTimer;
        if (Fade && FadeTimer < 1f) FadeTimer += dt * HighlightSpeed;
        else if (!Fade && FadeTimer > 0f) FadeTimer -= dt * HighlightSpeed;
        if (FadeTimer != before && FadeImage != null)
            FadeImage.Color = FadeImage.Color.WithAlpha(DimmedAlpha * Math.Clamp(FadeTimer, 0f, 1f));

        leadTimer = Approach(leadTimer, IsLeading ? 1f : 0f, dt * MarkSpeed);
        if (leadingImage != null) leadingImage.Alpha = leadTimer;

        if (Move && MoveTimer < 1f && RectParent is { IsDestroyed: false })
        {
            MoveTimer += dt;
            var t = Math.Clamp(MoveTimer, 0f, 1f);
            RectParent.Position = Vector2.Lerp(RectParent.Position, TargetPosition, t);
            RectParent.Scale = new Vector2(1f + (GlideEndScale - 1f) * t);
        }
    }

    // The card's delayed steps run on its table, so a card laid down inactive still comes back when its
    // step is due; they end when the card is destroyed.
    private Routine Run(IEnumerator<Wait> body) =>
        Table is { IsDestroyed: false } ? Table.StartRoutine(WhileAlive(body)) : StartRoutine(body);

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
        if (HighlightImage != null) HighlightImage.Color = HighlightImage.Color.WithAlpha(HighlightTimer);
        var s = 1f + (HighlightScale - 1f) * Math.Clamp(HighlightTimer, 0f, 1f);
        Node.Scale = new Vector2(s);
    }

    private void ClearSelectionTriggers()
    {
        if (Animator == null) return;
        Animator.ResetTrigger("reset");
        Animator.ResetTrigger("select");
        Animator.ResetTrigger("deselect");
    }

    private void Play(SoundClip? clip)
    {
        AudioSource ??= Get<SoundPlayer>();
        if (clip != null) AudioSource?.PlayOneShot(clip);
    }
}
