using Zarvo.Host;

namespace Zarvo.Tests.Table;

public class ModalTests
{
    private static bool SettingsOpen(TableFixture f) => f.host.AnimatorOf("SettingsPanel").GetBool("open");

    [Fact]
    public void With_the_leave_prompt_open_nothing_behind_it_answers_and_Escape_means_stay()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.Advance(7);
        f.host.PressKey(Key.Escape);
        f.host.AdvanceFrames(20);
        Assert.True(f.host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));

        f.host.Tap("SettingsButton");
        f.host.Tap("ScoreboardToggle");
        f.host.AdvanceFrames(20);
        Assert.False(SettingsOpen(f));
        Assert.Null(f.host.Input.Hovered);

        f.host.PressKey(Key.Escape);
        f.host.AdvanceFrames(20);
        Assert.False(f.host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open"));
        Assert.Equal(Zarvo.Modes.SceneIndex.playgroundScene, f.host.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_settings_panel_keeps_the_tables_keys_and_closes_on_Escape()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        Assert.True(f.host.RunUntil(f.HumanMayAct, 60 * 20));
        f.host.Tap("SettingsButton");
        f.host.AdvanceFrames(20);
        Assert.True(SettingsOpen(f));
        var hand = f.Game.players[0].hand.cards.Count;

        f.host.PressKey(Key.D1);
        f.host.PressKey(Key.Space);
        f.host.AdvanceFrames(5);
        Assert.True(f.HumanMayAct());
        Assert.Equal(hand, f.Game.players[0].hand.cards.Count);
        Assert.DoesNotContain(f.Table.cardView.cardAnimators, c => c.isSelected);

        f.host.PressKey(Key.Escape);
        f.host.AdvanceFrames(20);
        Assert.False(SettingsOpen(f));
        Assert.False(f.host.AnimatorOf("LobbyPlaygroundPrompt").GetBool("open")); // the Escape went to the panel only
    }
}
