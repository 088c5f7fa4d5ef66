/*
 * Checks the wording of the table's buttons, mode line and three prompts in English and Danish.
 * One theory stores the language, starts a practice match, switches on the nodes it wants to read
 * and compares their labels with the row's phrases. ButtonLabel reads a single button, and
 * PromptTexts builds on it to read a whole prompt.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Table;

namespace Zarvo.Tests.Table;

public class TableLanguageTests
{
    [Theory]
    [InlineData(Phrases.EnglishIndex, "Keep cards", "Switch", "Play", "Play again", "Lobby", "Playground Mode", "Leave this practice game?", "Leave", "Stay",
        "Leave the game? It counts as a lost game.", "The result could not be saved", "Try again", "Close")]
    [InlineData(Phrases.DanishIndex, "Behold kort", "Byt", "Spil", "Spil igen", "Lobby", "Øvebane", "Forlad dette øvespil?", "Forlad", "Bliv",
        "Forlad spillet? Det tæller som et tabt spil.", "Resultatet kunne ikke gemmes", "Prøv igen", "Luk")]
    public void The_table_s_buttons_prompts_and_mode_line_follow_the_chosen_language(int language, string keep, string switchCards, string play,
        string playAgain, string lobby, string mode, string leavePractice, string leave, string stay, string leaveGame, string notSaved, string tryAgain,
        string close)
    {
        using var f = new TableFixture();
        // The language goes into the store before the match starts, so the table comes up with
        // that setting already in place.
        f.Host.Store.SetInt(SettingsKeys.Language, language);
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        var root = f.Host.SceneRoot;
        // Show every button and prompt, as the match would in turn.
        string[] buttons = ["NoSwitchButton", "SwitchButton", "PlayButton", "PlayAgainButton", "GameOverLobbyButton"];
        // A node shows only when its ancestors are active too, so the inner loop walks up from
        // each one and stops short of the scene root.
        foreach (var node in buttons.Select(n => root.FindDeep(n)!).Concat(new[] { "LobbyPlaygroundPrompt", "LobbyPrompt", "ErrorPrompt" }.Select(n => root.FindDeep(n)!)))
            for (var n = node; n != null && n != root; n = n.Parent) n.SetActive(true);
        f.Host.AdvanceFrames(1);
        Assert.Equal([keep, switchCards, play, playAgain, lobby],
            buttons.Select(n => ButtonLabel(root, n)));
        Assert.Equal(mode, root.FindDeep("RankScore")!.Require<TextLabel>().Text);
        Assert.Equal([leavePractice, leave, stay], PromptTexts(root, "LobbyPlaygroundPrompt"));
        Assert.Equal([leaveGame, leave, stay], PromptTexts(root, "LobbyPrompt"));
        Assert.Equal([notSaved, tryAgain, close], PromptTexts(root, "ErrorPrompt"));
    }

    private static string ButtonLabel(Node root, string name) => root.FindDeep(name)!.Find("Label")!.Require<TextLabel>().Text;

    /// <summary>
    /// Returns the question first, then the OK label, then the cancel label; the expected arrays
    /// above rely on that order.
    /// </summary>
    private static string[] PromptTexts(Node root, string prompt)
    {
        var frame = root.FindDeep(prompt)!.Find("Frame")!;
        return [frame.Find("Text")!.Require<TextLabel>().Text, ButtonLabel(frame, "OkButton"), ButtonLabel(frame, "CancelButton")];
    }
}
