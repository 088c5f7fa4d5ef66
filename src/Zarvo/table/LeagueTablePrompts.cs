/*
 * Builds the two prompts under the given root and stores them in the controller's fields; their
 * buttons call back into the controller or cancel the prompt.
 */
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The League table's play-again prompts: no games left today, and the offer to use an extra game.</summary>
public static class LeagueTablePrompts
{
    public const string noGamesLeftText = "No VUD AVOVUD games left today.\nNew games come at midnight.";
    public const string useExtraGameText = "Today's games are used up. Play on with one of your extra games?";

    public static void Build(Node root, GameViewController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.noGamesLeftPrompt = TablePrompt.Build(root, "NoGamesLeftPrompt", noGamesLeftText, "Lobby", _ => controller.GoToLobby(),
            "Close", p => p.TappedCancel());
        // The callback receives the prompt itself and cancels it first, so its open flag is
        // already cleared when the controller starts the next game.
        controller.useExtraGamePrompt = TablePrompt.Build(root, "UseExtraGamePrompt", useExtraGameText, "Play", p =>
        {
            p.TappedCancel();
            controller.PlayAgainImmediate();
        }, "Lobby", _ => controller.GoToLobby());
    }
}
