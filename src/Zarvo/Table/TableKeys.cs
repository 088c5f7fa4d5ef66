using System.Collections.Immutable;
using Zarvo.Host;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>The table's keys: 1 to 7 tap the hand's cards, Space or Enter the showing action button, Escape closes an open panel or asks to leave.</summary>
public sealed class TableKeys : Component
{
    public required TableNavigation Navigation { get; init; }
    public required CardView Hand { get; init; }
    public required TableHand TableHand { get; init; }
    public required ButtonView Buttons { get; init; }
    public required ScoreboardView Scoreboard { get; init; }

    private static readonly ImmutableArray<Key> CardKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];

    protected override void Update()
    {
        var input = Host.Input;
        if (input.Focused != null || Navigation.Curtain is { IsCovering: true }) return;
        if (input.KeyPressed(Key.Escape))
        {
            // An open panel closes first; the keyboard's way to the lobby waits for the result as the lobby buttons do.
            if (Scoreboard.IsOpen) Scoreboard.Close();
            else if (Scoreboard.SurgeLeaderboardView is { IsOpen: true } leaders) leaders.Close();
            else if (!Buttons.IsLobbyLocked) Navigation.LobbyButtonPressed();
            return;
        }
        for (var i = 0; i < CardKeys.Length; i++)
        {
            if (!input.KeyPressed(CardKeys[i])) continue;
            // The pointer's hint speaks of the card under the pointer; a key moves the hand on without it.
            TableHand.HideCardHint();
            var cards = Hand.CardAnimators;
            if (i < cards.Count && Hand.CanvasGroup.Interactable && cards[i].Button is { IsInteractable: true } button) button.Click();
        }
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter))
        {
            TableHand.HideCardHint();
            var bar = Buttons.Node;
            foreach (var name in new[] { "PlayButton", "SwitchButton", "NoSwitchButton", "GameOver/PlayAgainButton" })
            {
                if (bar.Find(name) is { ActiveInHierarchy: true } node && node.Get<Button>() is { IsInteractable: true } button)
                {
                    button.Click();
                    break;
                }
            }
        }
    }
}
