using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The League table's play-again prompts: no games left today, and the offer to use an extra game.</summary>
public static class LeagueTablePrompts
{
    public const string NoGamesLeftText = "No VUD AVOVUD games left today.\nNew games come at midnight.";
    public const string UseExtraGameText = "Today's games are used up. Play on with one of your extra games?";

    public static void Build(Node root, GameViewController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.NoGamesLeftPrompt = TablePrompt.Build(root, "NoGamesLeftPrompt", NoGamesLeftText, "Lobby", _ => controller.GoToLobby(),
            "Close", p => p.TappedCancel());
        controller.UseExtraGamePrompt = TablePrompt.Build(root, "UseExtraGamePrompt", UseExtraGameText, "Play", p =>
        {
            p.TappedCancel();
            controller.PlayAgainImmediate();
        }, "Lobby", _ => controller.GoToLobby());
    }
}
