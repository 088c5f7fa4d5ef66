using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>
/// The human's action buttons as the match drives them: which of no switch, switch and play shows, whether
/// it may be pressed, the turn's sound, the fade with the hand, and the game-over state. Once the game has
/// ended only the game-over state changes them.
/// </summary>
public sealed class TableButtons(ButtonView bar, TableState state)
{
    // The bar's latest delayed change; the game-over state stops it.
    private Routine? change;

    public ButtonView Bar => bar;

    /// <summary>Switches the bar to a state after the delay (see <see cref="Rules.ButtonStates"/>).</summary>
    public void SetState(int buttonState, float delay) => change = bar.ChangeButtons(buttonState, delay);

    public void Activate(float delay)
    {
        if (!state.GameHasEnded) change = bar.SetButtonsActive(true, delay);
    }

    public void Deactivate()
    {
        if (!state.GameHasEnded) change = bar.SetButtonsActive(false, 0);
    }

    public void PlayNotificationSound(float delay)
    {
        if (!state.GameHasEnded) bar.PlayNotificationSound(delay);
    }

    public void FadeIn() => bar.FadeIn();

    public void FadeOut() => bar.FadeOut();

    /// <summary>The game-over buttons after the delay; a practice game has nothing to save, so they are ready at once.</summary>
    public void GameOver(float delay)
    {
        change?.Stop();
        change = bar.GameOver(delay, state.IsSurgeGame);
        if (state.IsPlaygroundGame) bar.DoneSaving();
    }

    /// <summary>Whether the node is one of the game buttons (no switch, switch, play) on this bar.</summary>
    public bool IsGameButton(Node node) => node.Parent == bar.Node && ButtonView.GameButtonNames.Contains(node.Name);

    /// <summary>A game button pressed before it is live shakes its head.</summary>
    public void Nudge(Node button) => bar.Nudge(button);
}
