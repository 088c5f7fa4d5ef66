/*
 * Drives the human's action bar by setting triggers and flags on one Animator, and reports presses
 * to the rules. ChangeButtons, SetButtonsActive, PlayNotificationSound and GameOver hand back a
 * Routine and act once their delay has passed, so a caller can stop a change that is still
 * waiting. NoSwitch, SwitchCards and PlayCards pass a state number to gameManager and change
 * nothing on the bar themselves. After a game, GameOver locks the lobby button, and DoneSaving has
 * to follow to free it.
 */
using System.Globalization;
using System.Numerics;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>The human's action-button bar: no switch, switch, play, and the game-over buttons.</summary>
public sealed class ButtonView : Component, IButtonView
{
    public const string surgePlayAgainText = "A new game will start momentarily...";

    public SoundClip? yourTurnSound;
    public OpacityGroup? lobbyButton;
    public TextLabel? playAgainText;
    public Animator animator = null!;
    public SoundPlayer? audioSource;

    /// <summary>The rules the game buttons talk to.</summary>
    public GameManager gameManager = GameManager.shared;

    /// <summary>The game buttons: no switch, switch, play.</summary>
    public static readonly string[] gameButtonNames = ["NoSwitchButton", "SwitchButton", "PlayButton"];

    // A game button that may not be pressed yet is greyed and see-through, its label faded.
    private static readonly Color disabledTint = new(0.5f, 0.5f, 0.5f, 0.55f);
    private const float disabledLabelAlpha = 0.45f;
    private const float nudgeDistance = 12f;
    private const float nudgeStep = 0.05f;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        audioSource = Get<SoundPlayer>();
    }

    protected override void Start()
    {
        foreach (var button in GameButtons()) button.DisabledColor = disabledTint;
    }

    protected override void Update()
    {
        // Checked on every frame, because nothing tells this class when a button becomes live; the
        // label returns to full alpha as soon as its button does.
        foreach (var button in GameButtons())
        {
            if (button.Node.Find("Label")?.Get<TextLabel>() is { } label)
                label.Color = label.Color.WithAlpha(button.IsInteractable ? 1f : disabledLabelAlpha);
        }
    }

    private IEnumerable<Button> GameButtons()
    {
        // Looked up by name on each call; a button that is missing is skipped, so the callers need
        // no null checks.
        foreach (var name in gameButtonNames)
        {
            if (Node.Find(name)?.Get<Button>() is { } button) yield return button;
        }
    }

    /// <summary>A press on a game button that is not live yet: the button shakes its head.</summary>
    public void Nudge(Node button)
    {
        // The shake is measured from here: a button at x = 100 goes to 112, then 88, then back to
        // 100. The middle leg is 24 units long, so it gets twice the step to keep the same speed;
        // the whole shake takes 0.05 + 0.1 + 0.05 = 0.2 seconds.
        var at = button.Position;
        button.Tween().MoveTo(at + new Vector2(nudgeDistance, 0), nudgeStep)
            .Then().MoveTo(at - new Vector2(nudgeDistance, 0), nudgeStep * 2)
            .Then().MoveTo(at, nudgeStep);
    }

    /// <summary>Switches the bar to a state after the delay: 0 no switch, 1 switch, 2 play, 3 flashing play.</summary>
    public Routine ChangeButtons(int newButtonIndex, float delay) => StartRoutine(ChangeAfter(newButtonIndex, delay));

    private IEnumerator<Wait> ChangeAfter(int index, float delay)
    {
        yield return Wait.Seconds(delay);
        switch (index)
        {
            case ButtonStates.noSwitch:
                // The other states' triggers are dropped first, so that one still pending cannot
                // pull the bar into a different state afterwards.
                Reset("switchCards", "playCards");
                animator.SetTrigger("noSwitch");
                break;
            case ButtonStates.switchCards:
                Reset("noSwitch", "playCards");
                animator.SetTrigger("switchCards");
                break;
            case ButtonStates.play or ButtonStates.playFlashing:
                Reset("noSwitch", "switchCards");
                // States 2 and 3 share the playCards trigger and differ in this flag, which is set
                // first so that it already holds when the trigger fires.
                animator.SetBool("flash", index == ButtonStates.playFlashing);
                animator.SetTrigger("playCards");
                break;
        }
    }

    private void Reset(params string[] triggers)
    {
        foreach (var trigger in triggers) animator.ResetTrigger(trigger);
    }

    public Routine SetButtonsActive(bool enable, float delay) => StartRoutine(SetActiveAfter(enable, delay));

    private IEnumerator<Wait> SetActiveAfter(bool enable, float delay)
    {
        yield return Wait.Seconds(delay);
        animator.SetBool("isActive", enable);
    }

    public void NoSwitch() => gameManager.PlayerButtonTapped(ButtonStates.noSwitch);

    public void SwitchCards() => gameManager.PlayerButtonTapped(ButtonStates.switchCards);

    public void PlayCards() => gameManager.PlayerButtonTapped(ButtonStates.play);

    public Routine PlayNotificationSound(float delay) => StartRoutine(NotifyAfter(delay));

    private IEnumerator<Wait> NotifyAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        if (yourTurnSound != null) audioSource?.PlayOneShot(yourTurnSound);
    }

    /// <summary>The game-over state: the lobby button waits until the result is saved.</summary>
    public Routine GameOver(float delay, bool isRushGame) => StartRoutine(GameOverAfter(delay, isRushGame));

    private IEnumerator<Wait> GameOverAfter(float delay, bool isRushGame)
    {
        Log("Buttons: Game over (" + delay.ToString(CultureInfo.InvariantCulture) + ")");
        if (isRushGame && playAgainText != null) playAgainText.Text = surgePlayAgainText;
        // Locked before the wait, so the lobby button cannot be used while the result is still on
        // its way.
        if (lobbyButton != null) lobbyButton.Interactable = false;
        yield return Wait.Seconds(delay);
        animator.SetTrigger("gameOver");
    }

    public void DoneSaving()
    {
        if (lobbyButton != null)
        {
            lobbyButton.Interactable = true;
            lobbyButton.Alpha = 1f;
        }
        animator.SetBool("playAgain", true);
    }

    public void FadeOut()
    {
        // Clears what the other methods may have left on the animator before the fade, so no state
        // of the finished game lingers; FadeIn must be called to raise fadeIn again.
        Reset("noSwitch", "switchCards", "playCards", "gameOver");
        foreach (var flag in new[] { "fadeIn", "flash", "isActive", "playAgain" }) animator.SetBool(flag, false);
        animator.SetTrigger("fadeOut");
    }

    public void FadeIn() => animator.SetBool("fadeIn", true);
}
