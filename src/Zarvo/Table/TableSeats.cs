using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// The four seats: who sits there, the glow and tag of the seat that leads, the score badges on the
/// avatars, the turn timers, leaving the table, and the starter piece that moves from seat to seat.
/// </summary>
public sealed class TableSeats : Component
{
    private const float LeavePerSeat = 0.25f;

    /// <summary>The rules whose delays the seats' effects wait for.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    // Indexed by seat.
    public required Node[] PlayerSeatPositions { get; init; }
    public required Animator[] PlayerAnimators { get; init; }
    public required Picture[] PlayerAvatars { get; init; }
    public required Animator[] AvatarScoreCircles { get; init; }
    public required TimerRing[] TimerRings { get; init; }
    /// <summary>The robots' card backs at their seats (seat 0 has none).</summary>
    public required OpponentHandView?[] OpponentHands { get; init; }

    public required StarterPiece StarterPiece { get; init; }
    /// <summary>The starter piece's resting place, then its place at each seat.</summary>
    public required Node[] StarterPiecePositions { get; init; }

    /// <summary>Where the seat's tag gets its text.</summary>
    public required InfoText InfoTextLine { get; init; }

    private int starterPiecePositionIndex;

    private Delays Delays => GameManager.Delays;

    /// <summary>A robot takes the seat: its name and its avatar.</summary>
    public void ShowRobot(int seat, User user)
    {
        var label = PlayerSeatPositions[seat].Find("Name")?.Get<TextLabel>();
        if (label != null) label.Text = user.Username;
        PlayerAvatars[seat].PictureName = Avatars.NameFor(user.Id);
        PlayerAvatars[seat].Color = Color.White;
    }

    public void ShowHumanName(ShownText name) => PlayerSeatPositions[0].Find("Name")?.Get<TextLabel>()?.Say(name);

    /// <summary>The score badges come back for a new match.</summary>
    public void ShowScoreOverlay() => AvatarScoreCircles[0].Node.Parent?.Get<Animator>()?.SetBool("fadeOut", false);

    /// <summary>The score badges animate at the game's tempo; the player's own is marked as such.</summary>
    public void SetBadgeTempo(float tempo)
    {
        foreach (var circle in AvatarScoreCircles)
        {
            circle.Speed = tempo;
            if (circle.Node.Name == "UserScoreOverlay") circle.SetBool("isUser", true);
        }
    }

    public void Present()
    {
        foreach (var seat in PlayerAnimators) seat?.SetTrigger("present");
    }

    public void HighlightPlayerDelayed(int playerIndex, float delay) => StartRoutine(HighlightAfter(playerIndex, delay));

    private IEnumerator<Wait> HighlightAfter(int playerIndex, float delay)
    {
        yield return Wait.Seconds(delay);
        // The glow marks the seat that leads the round, and says so.
        for (var i = 0; i < PlayerAnimators.Length; i++)
        {
            PlayerAnimators[i]?.SetBool("highlight", i == playerIndex);
            if (PlayerSeatPositions[i]?.Find("LeadTag") is not { } tag) continue;
            tag.SetActive(i == playerIndex);
            tag.GetInChildren<TextLabel>()?.Say(Phrases.Pick(m => m.LeadsTag));
        }
    }

    /// <summary>The seat's score shows in its badge after the delay; the other robots' avatars give way to their badges.</summary>
    public void ShowScore(int playerIndex, int playerScore, bool isLoser, float delay)
    {
        for (var i = 1; i < 4; i++) AvatarScoreCircles[i].SetBool("showAvatar", false);
        var circle = AvatarScoreCircles[playerIndex];
        circle.SetBool("isLoser", isLoser);
        circle.SetTrigger("show");
        if (playerIndex == 0) circle.SetBool("isUser", true);
        StartRoutine(ShowScoreAfter(circle, playerScore, delay));
    }

    private static IEnumerator<Wait> ShowScoreAfter(Animator circle, int score, float delay)
    {
        yield return Wait.Seconds(delay);
        var text = circle.Node.Find("ScoreText")?.Get<TextLabel>();
        if (text != null) text.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An excluded seat leaves the table once the exclusion has shown; each seat a little later than the one before.</summary>
    public void LeaveAfterExclusion(int seat) => StartRoutine(LeaveAfter(seat));

    private IEnumerator<Wait> LeaveAfter(int seat)
    {
        yield return Wait.Seconds(Delays.RevealLastCardsDelay + Delays.ExcludePlayersDelay / Delays.GameTempo + LeavePerSeat * seat);
        PlayerAnimators[seat]?.SetBool("leaveTable", true);
    }

    public void StartPlayerTimer(int playerIndex, float duration, float delay) => TimerRings[playerIndex].StartTimer(duration, delay);

    public void StopPlayerTimer(int playerIndex) => TimerRings[playerIndex].StopTimer();

    public void StopAllTimers()
    {
        for (var seat = 0; seat < TimerRings.Length; seat++) StopPlayerTimer(seat);
    }

    /// <summary>The starter piece at its resting place, before the first deal.</summary>
    public void RestStarterPiece() => StarterPiece.Node.WorldPosition = StarterPiecePositions[0].WorldPosition;

    public void ShowHideStarterPiece(bool show, float delay)
    {
        if (show) StarterPiece.Show(delay);
        else StarterPiece.Hide(delay);
    }

    /// <summary>The starter piece slides from where it is to the seat.</summary>
    public void MoveStarterPiece(int playerIndex, float delay)
    {
        var from = StarterPiecePositions[starterPiecePositionIndex].WorldPosition;
        var to = StarterPiecePositions[playerIndex + 1].WorldPosition;
        StarterPiece.Move(from, to, delay);
        starterPiecePositionIndex = playerIndex + 1;
    }
}
