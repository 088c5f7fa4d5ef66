using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The scoreboard as the rules update it: every change is passed on, and the table learns when the last one
/// requested so far lands (host time), so the result panel never opens on figures about to change.
/// </summary>
public sealed class ScoreboardTiming(ScoreboardView board, GameHost host) : IScoreboardView
{
    private double settlesAt;

    /// <summary>Seconds until the last change requested so far has landed (negative once it has).</summary>
    public float SettlesIn => (float)(settlesAt - host.Time);

    public void SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        ChangesIn(delay);
        board.SetPlayerScore(playerIndex, players, delay);
    }

    /// <summary>A change of the panel's figures lands after the delay.</summary>
    public void ChangesIn(float delay) => settlesAt = Math.Max(settlesAt, host.Time + delay);
}
