/*
 * Builds a League table's two play-again dialogs and wires their buttons to the lobby, a new game
 * or closing. Navigation comes through a delegate called on each tap, so Build can run before
 * there is a navigation to return.
 */
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The League table's play-again prompts: no games left today, and the offer to use an extra game.</summary>
public static class LeagueTablePrompts
{
    public static readonly Phrase NoGamesLeftText = Words.TableNoGamesLeft;
    public static readonly Phrase UseExtraGameText = Words.UseExtraGame;

    public static (TablePrompt NoGamesLeft, TablePrompt UseExtraGame) Build(Node root, Func<TableNavigation> navigation)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        var noGamesLeft = TablePrompt.Build(root, "NoGamesLeftPrompt", NoGamesLeftText, Words.Lobby, _ => navigation().GoToLobby(),
            Words.Close, p => p.TappedCancel());
        var useExtraGame = TablePrompt.Build(root, "UseExtraGamePrompt", UseExtraGameText, Words.Play, p =>
        {
            // The prompt is cancelled before the next game is asked for.
            p.TappedCancel();
            navigation().PlayAgainImmediate();
        }, Words.Lobby, _ => navigation().GoToLobby());
        return (noGamesLeft, useExtraGame);
    }
}
