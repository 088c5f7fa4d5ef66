/*
 * Drives the hand as a group. ShowHand restarts and activates the listed cards, then a routine
 * lets the layout group slide them into a row after a short wait. SetGroupInteractable also works
 * through a routine, so it acts on cardAnimators as the list stands when the delay ends. List
 * order matters, because SwitchedCards finds cards by index.
 */
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>The human's hand: its card widgets in hand order, shown, dimmed, unfolded and switched.</summary>
public sealed class CardView : Component
{
    private const float unfoldDelay = 0.15f;

    public List<CardAnimator> cardAnimators = [];
    public SoundClip? unfoldSound;
    public CardsLayoutGroup layoutGroup = null!;
    public Animator? animator;
    public OpacityGroup canvasGroup = null!;
    public SoundPlayer? audioSource;

    protected override void OnCreated()
    {
        layoutGroup = Require<CardsLayoutGroup>();
        canvasGroup = Require<OpacityGroup>();
        animator = Get<Animator>();
        audioSource = Get<SoundPlayer>();
    }

    public void ShowHand()
    {
        foreach (var card in cardAnimators)
        {
            card.fade = true;
            card.fadeTimer = 0f;
            card.Node.SetActive(true);
            card.Appear();
        }
        // The cards are activated before this because ResizeSmooth places only the children that
        // are active when it runs.
        StartRoutine(Unfold());
    }

    private IEnumerator<Wait> Unfold()
    {
        yield return Wait.Seconds(unfoldDelay);
        layoutGroup.ResizeSmooth();
        if (unfoldSound != null) audioSource?.PlayOneShot(unfoldSound);
    }

    /// <summary>Makes the hand tappable (clear) or not (dimmed) after the delay.</summary>
    public void SetGroupInteractable(bool interactable, float delay) => StartRoutine(SetInteractableAfter(interactable, delay));

    private IEnumerator<Wait> SetInteractableAfter(bool interactable, float delay)
    {
        yield return Wait.Seconds(delay);
        canvasGroup.Interactable = interactable;
        foreach (var card in cardAnimators)
        {
            // A card can be destroyed during the wait and still be listed.
            if (card.IsDestroyed) continue;
            if (interactable) card.FadeIn();
            else card.FadeOut();
        }
    }

    /// <summary>Cards received in an exchange flip in; the others lose their selection.</summary>
    public void SwitchedCards(IReadOnlyList<int> indexes)
    {
        // With four cards and indexes 0 and 2, cards 0 and 2 switch in while 1 and 3 are reset.
        for (var i = 0; i < cardAnimators.Count; i++)
        {
            if (indexes.Contains(i)) cardAnimators[i].SwitchIn();
            else cardAnimators[i].Reset();
        }
    }

    public List<CardAnimator> GetSelectedCardAnimators() => cardAnimators.Where(card => card.isSelected).ToList();

    public void FadeOut()
    {
        // Pending fold and unfold triggers are cleared first so that neither competes with the
        // fade.
        animator?.ResetTrigger("unfold");
        animator?.ResetTrigger("fold");
        animator?.SetTrigger("fadeOut");
    }
}
