using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The League table's play-again prompts: no games left today, and the offer to use an extra game.</summary>
public static class LeagueTablePrompts
{
    public const string NoGamesLeftText = "No VUD AVOVUD games left today.\nNew games come at midnight.";
    public const string UseExtraGameText = "Today's games are used up. Play on with one of your extra games?";

    public static (TablePrompt NoGamesLeft, TablePrompt UseExtraGame) Build(Node root, Func<TableNavigation> navigation)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        var noGamesLeft = TablePrompt.Build(root, "NoGamesLeftPrompt", NoGamesLeftText, "Lobby", _ => navigation().GoToLobby(),
            "Close", p => p.TappedCancel());
        var useExtraGame = TablePrompt.Build(root, "UseExtraGamePrompt", UseExtraGameText, "Play", p =>
        {
            p.TappedCancel();
            navigation().PlayAgainImmediate();
        }, "Lobby", _ => navigation().GoToLobby());
        return (noGamesLeft, useExtraGame);
    }
}
