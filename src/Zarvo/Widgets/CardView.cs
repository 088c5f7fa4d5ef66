/*
 * Drives the hand's card widgets as a group. ShowHand activates the cards and starts dimming them,
 * then a short routine spreads them out; SetGroupInteractable later clears or dims them together
 * with input. SwitchedCards matches its indexes against list positions, so the list must keep hand
 * order.
 */
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>The human's hand: its card widgets in hand order, shown, dimmed, unfolded and switched.</summary>
public sealed class CardView : Component
{
    private const float UnfoldDelay = 0.15f;

    public List<CardAnimator> CardAnimators = [];
    public SoundClip? UnfoldSound;
    public CardsLayoutGroup LayoutGroup = null!;
    public Animator? Animator;
    public OpacityGroup CanvasGroup = null!;
    public SoundPlayer? AudioSource;

    protected override void OnCreated()
    {
        LayoutGroup = Require<CardsLayoutGroup>();
        CanvasGroup = Require<OpacityGroup>();
        Animator = Get<Animator>();
        AudioSource = Get<SoundPlayer>();
    }

    public void ShowHand()
    {
        foreach (var card in CardAnimators)
        {
            // From zero the overlay reaches half opacity in about 0.25 s at the default
            // HighlightSpeed of 4.
            card.Fade = true;
            card.FadeTimer = 0f;
            card.Node.SetActive(true);
            card.Appear();
        }
        StartRoutine(Unfold());
    }

    private IEnumerator<Wait> Unfold()
    {
        yield return Wait.Seconds(UnfoldDelay);
        // The layout counts only active children, so the cards must be activated before this runs.
        LayoutGroup.ResizeSmooth();
        if (UnfoldSound != null) AudioSource?.PlayOneShot(UnfoldSound);
    }

    /// <summary>Makes the hand tappable (clear) or not (dimmed) after the delay.</summary>
    public void SetGroupInteractable(bool interactable, float delay) => StartRoutine(SetInteractableAfter(interactable, delay));

    private IEnumerator<Wait> SetInteractableAfter(bool interactable, float delay)
    {
        yield return Wait.Seconds(delay);
        CanvasGroup.Interactable = interactable;
        foreach (var card in CardAnimators)
        {
            // The list is read after the delay, when a card may already be destroyed.
            if (card.IsDestroyed) continue;
            if (interactable) card.FadeIn();
            else card.FadeOut();
        }
    }

    /// <summary>Cards received in an exchange flip in; the others lose their selection.</summary>
    public void SwitchedCards(IReadOnlyList<int> indexes)
    {
        for (var i = 0; i < CardAnimators.Count; i++)
        {
            // Reset skips a card whose CardCanBeDeselected is false, so a locked card stays
            // selected.
            if (indexes.Contains(i)) CardAnimators[i].SwitchIn();
            else CardAnimators[i].Reset();
        }
    }
}
