using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>The human's action-button bar: no switch, switch, play, and the game-over buttons.</summary>
public sealed class ButtonView : Component, IButtonView
{
    public static readonly Phrase SurgePlayAgainText = Words.NewGameMomentarily;

    public SoundClip? YourTurnSound;
    public OpacityGroup? LobbyButton;
    public TextLabel? PlayAgainText;
    public Animator Animator = null!;
    public SoundPlayer? AudioSource;

    /// <summary>The rules the game buttons talk to.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    /// <summary>The game buttons: no switch, switch, play.</summary>
    public static readonly ImmutableArray<string> GameButtonNames = ["NoSwitchButton", "SwitchButton", "PlayButton"];

    // A game button that may not be pressed yet is greyed and see-through, its label faded.
    private static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 0.55f);
    private const float DisabledLabelAlpha = 0.45f;
    private const float NudgeDistance = 12f;
    private const float NudgeStep = 0.05f;

    protected override void OnCreated()
    {
        Animator = Require<Animator>();
        AudioSource = Get<SoundPlayer>();
    }

    protected override void Start()
    {
        foreach (var button in GameButtons()) button.DisabledColor = DisabledTint;
        LobbyButton ??= Host.Find("LobbyButton")?.Get<OpacityGroup>();
    }

    protected override void Update()
    {
        // The ways to the lobby wait while the game's result is on its way, a retried send included; a send
        // that ended without the server's word leaves the result on the device, to go out again later, and
        // the player may leave.
        if (gameOver && lobbyLocked != GameManager.IsSendingPoints) LockLobby(GameManager.IsSendingPoints);
        foreach (var button in GameButtons())
        {
            if (button.Node.Find("Label")?.Get<TextLabel>() is { } label)
                label.Color = label.Color.WithAlpha(button.IsInteractable ? 1f : DisabledLabelAlpha);
        }
    }

    private IEnumerable<Button> GameButtons()
    {
        foreach (var name in GameButtonNames)
        {
            if (Node.Find(name)?.Get<Button>() is { } button) yield return button;
        }
    }

    /// <summary>A press on a game button that is not live yet: the button shakes its head.</summary>
    public void Nudge(Node button)
    {
        var at = button.Position;
        button.Tween().MoveTo(at + new Vector2(NudgeDistance, 0), NudgeStep)
            .Then().MoveTo(at - new Vector2(NudgeDistance, 0), NudgeStep * 2)
            .Then().MoveTo(at, NudgeStep);
    }

    // The state the bar is in and whether its game button takes presses: a press counts only for the button
    // of this state while it is live, so a press in the frame the rules moved on (before the look follows) is refused.
    private int state = ButtonStates.NoSwitch;
    private bool active;

    /// <summary>Switches the bar to a state after the delay (at once without one): 0 no switch, 1 switch, 2 play, 3 flashing play.</summary>
    public Routine? ChangeButtons(int newButtonIndex, float delay)
    {
        if (delay > 0) return StartRoutine(ChangeAfter(newButtonIndex, delay));
        Change(newButtonIndex);
        return null;
    }

    private IEnumerator<Wait> ChangeAfter(int index, float delay)
    {
        yield return Wait.Seconds(delay);
        Change(index);
    }

    private void Change(int index)
    {
        if (index is >= ButtonStates.NoSwitch and <= ButtonStates.PlayFlashing) state = index;
        switch (index)
        {
            case ButtonStates.NoSwitch:
                Reset("switchCards", "playCards");
                Animator.SetTrigger("noSwitch");
                break;
            case ButtonStates.SwitchCards:
                Reset("noSwitch", "playCards");
                Animator.SetTrigger("switchCards");
                break;
            case ButtonStates.Play or ButtonStates.PlayFlashing:
                Reset("noSwitch", "switchCards");
                Animator.SetBool("flash", index == ButtonStates.PlayFlashing);
                Animator.SetTrigger("playCards");
                break;
        }
    }

    private void Reset(params string[] triggers)
    {
        foreach (var trigger in triggers) Animator.ResetTrigger(trigger);
    }

    /// <summary>Lets the game buttons take presses, or not, after the delay (at once without one).</summary>
    public Routine? SetButtonsActive(bool enable, float delay)
    {
        if (delay > 0) return StartRoutine(SetActiveAfter(enable, delay));
        SetActive(enable);
        return null;
    }

    private IEnumerator<Wait> SetActiveAfter(bool enable, float delay)
    {
        yield return Wait.Seconds(delay);
        SetActive(enable);
    }

    // The buttons stop (or start) taking presses in this frame, not when the bar's look next follows.
    private void SetActive(bool enable)
    {
        active = enable;
        Animator.SetBool("isActive", enable);
        foreach (var button in GameButtons()) button.Interactable = enable;
    }

    public void NoSwitch() => Press(ButtonStates.NoSwitch);

    public void SwitchCards() => Press(ButtonStates.SwitchCards);

    public void PlayCards() => Press(ButtonStates.Play);

    private void Press(int button)
    {
        var shown = state == ButtonStates.PlayFlashing ? ButtonStates.Play : state;
        if (!active || shown != button) return;
        GameManager.PlayerButtonTapped(button);
    }

    public Routine PlayNotificationSound(float delay) => StartRoutine(NotifyAfter(delay));

    private IEnumerator<Wait> NotifyAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        if (YourTurnSound != null) AudioSource?.PlayOneShot(YourTurnSound);
    }

    /// <summary>The game-over state: the lobby button waits until the result is saved.</summary>
    public Routine GameOver(float delay, bool isSurgeGame) => StartRoutine(GameOverAfter(delay, isSurgeGame));

    private IEnumerator<Wait> GameOverAfter(float delay, bool isSurgeGame)
    {
        Log("Buttons: Game over (" + delay.ToString(CultureInfo.InvariantCulture) + ")");
        if (isSurgeGame && PlayAgainText != null) PlayAgainText.Say(SurgePlayAgainText);
        gameOver = true;
        LockLobby(GameManager.IsSendingPoints);
        yield return Wait.Seconds(delay);
        Animator.SetTrigger("gameOver");
    }

    public void DoneSaving()
    {
        LockLobby(false);
        if (LobbyButton != null) LobbyButton.Alpha = 1f;
        Animator.SetBool("playAgain", true);
    }

    // Set while the game's result is on its way: both ways to the lobby, the top bar's and the game-over one, wait.
    private bool lobbyLocked;

    // The game is over here: from now on the lobby's ways follow the sending of its result.
    private bool gameOver;

    /// <summary>Whether the ways to the lobby wait for the game's result to be on the server.</summary>
    public bool IsLobbyLocked => lobbyLocked;

    private void LockLobby(bool locked)
    {
        lobbyLocked = locked;
        if (LobbyButton != null) LobbyButton.Interactable = !locked;
        if (Node.Find("GameOver/GameOverLobbyButton")?.Get<Button>() is { } gameOverLobby) gameOverLobby.Interactable = !locked;
    }

    public void FadeOut()
    {
        Reset("noSwitch", "switchCards", "playCards", "gameOver");
        active = false;
        foreach (var flag in new[] { "fadeIn", "flash", "isActive", "playAgain" }) Animator.SetBool(flag, false);
        Animator.SetTrigger("fadeOut");
    }

    public void FadeIn() => Animator.SetBool("fadeIn", true);
}
