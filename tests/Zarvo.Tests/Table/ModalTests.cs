/*
 * Checks which layer of the table gets a tap or a key while a prompt, the scoreboard or the
 * settings panel is open. Each test opens one layer by screen input, lets some frames pass, sends
 * more input and reads the open flags to see who took it. Escape is the shared thread: it closes
 * the layer that is open, and only with none open does it raise the leave prompt.
 */
using Zarvo.Host;

namespace Zarvo.Tests.Table;

public class ModalTests
{
    private static bool SettingsOpen(TableFixture f) => f.Host.AnimatorOf("SettingsPanel").GetBool("open");

    [Fact]
    public void With_the_leave_prompt_open_nothing_behind_it_answers_and_Escape_means_stay()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.Advance(7);
        f.Host.PressKey(Key.Escape);
        // Twenty frames, a third of a second, let the input take effect before the flags are read.
        f.Host.AdvanceFrames(20);
        Assert.True(f.Host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));

        // Both buttons lie behind the prompt, so these taps must have no effect.
        f.Host.Tap("SettingsButton");
        f.Host.Tap("ScoreboardToggle");
        f.Host.AdvanceFrames(20);
        Assert.False(SettingsOpen(f));
        Assert.Null(f.Host.Input.Hovered);

        f.Host.PressKey(Key.Escape);
        f.Host.AdvanceFrames(20);
        Assert.False(f.Host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));
        // Closing the prompt with Escape must not count as consent to leave, so the table is still
        // the active scene.
        Assert.Equal(Zarvo.Modes.SceneIndex.PlaygroundScene, f.Host.Scenes.ActiveIndex);
    }

    // Green is the way on everywhere; leaving is never it, and red says that leaving costs a game.
    [Theory]
    [InlineData("LobbyPlaygroundPrompt", "#56655f")]
    [InlineData("LobbyPrompt", "#b03228")]
    public void The_leave_prompts_make_staying_the_main_button(string prompt, string leaveColour)
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var frame = f.Host.Get(prompt).Find("Frame")!;
        Assert.Equal(Zarvo.Content.Palette.ButtonGreen, frame.Find("CancelButton")!.Require<Panel>().Color);
        Assert.Equal(Color.FromHex(leaveColour), frame.Find("OkButton")!.Require<Panel>().Color);
    }

    [Fact]
    public void Escape_with_the_scores_open_closes_them_and_asks_nothing()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.Advance(7);
        f.Host.Tap("ScoreboardToggle");
        f.Host.AdvanceFrames(20);
        Assert.True(f.Table.Scoreboard.IsOpen);

        f.Host.PressKey(Key.Escape);
        f.Host.AdvanceFrames(20);

        Assert.False(f.Table.Scoreboard.IsOpen);
        Assert.False(f.Host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));
        // With the scores closed, the same key now asks about leaving, which shows that the first
        // press was used up by the scoreboard.
        f.Host.PressKey(Key.Escape);
        f.Host.AdvanceFrames(20);
        Assert.True(f.Host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));
    }

    [Fact]
    public void The_settings_panel_keeps_the_tables_keys_and_closes_on_Escape()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        // Waiting for the human's turn to act matters: before it, the keys below might do nothing
        // even without the panel, and the test would pass for the wrong reason.
        Assert.True(f.Host.RunUntil(f.HumanMayAct, 60 * 20));
        f.Host.Tap("SettingsButton");
        f.Host.AdvanceFrames(20);
        Assert.True(SettingsOpen(f));
        var hand = f.Game.Players[0].Hand.Cards.Count;

        f.Host.PressKey(Key.D1);
        f.Host.PressKey(Key.Space);
        f.Host.AdvanceFrames(5);
        // The human still being able to act, with the same number of cards and none selected,
        // shows that neither key reached the table.
        Assert.True(f.HumanMayAct());
        Assert.Equal(hand, f.Game.Players[0].Hand.Cards.Count);
        Assert.DoesNotContain(f.Table.CardView.CardAnimators, c => c.IsSelected);

        f.Host.PressKey(Key.Escape);
        f.Host.AdvanceFrames(20);
        Assert.False(SettingsOpen(f));
        Assert.False(f.Host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open")); // the Escape went to the panel only
    }
}
