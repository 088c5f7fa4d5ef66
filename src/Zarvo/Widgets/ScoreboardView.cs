using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Widgets;

/// <summary>The table's score panel: a row per seat ordered by rank, crossed out when out, with the end-of-match headline.</summary>
public sealed class ScoreboardView : Component, IScoreboardView
{
    public static readonly ImmutableArray<Phrase> Headlines = [Words.WonTheGame, Words.SecondPlace, Words.ThirdPlace, Words.FourthPlace];

    private const float ExcludedCardScale = 0.4f;
    private const float ExcludedCardSpacing = 40f;
    /// <summary>How long a row takes to slide to its new rank.</summary>
    public const float SlideTime = 0.35f;

    public SurgeLeaderboardView? SurgeLeaderboardView;
    public OpacityGroup? SurgeLeaderboardButtonGroup;
    public Node[] Positions = [];
    public Node[] Entries = [];
    public TextLabel[] NameTexts = [];
    public TextLabel[] ScoreTexts = [];
    public TextLabel? Headline;
    public Node? PlayAgainButton;
    public Animator Animator = null!;
    public int[] Scores = new int[4];

    /// <summary>The table's celebration, set off when the player wins the match.</summary>
    public Animator? Celebration;

    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    // Host time by which every change already on its way lands; the end of the game brings it forward.
    private double landBy = double.MaxValue;

    protected override void OnCreated() => Animator = Require<Animator>();

    public void SetPlayerScore(int playerIndex, Player[] players, float delay)
    {
        Scores[playerIndex] = players[playerIndex].Score;
        StartRoutine(UpdateRanksAfter(delay));
        StartRoutine(DisplayScoreAfter(playerIndex, players[playerIndex], delay));
    }

    private IEnumerator<Wait> DisplayScoreAfter(int playerIndex, Player player, float delay)
    {
        yield return Landing(delay);
        NameTexts[playerIndex].Say(Words.NameOf(player.User));
        ScoreTexts[playerIndex].Text = player.Score.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator<Wait> UpdateRanksAfter(float delay)
    {
        yield return Landing(delay);
        var ranking = GameManager.GetPlayersByRank();
        for (var i = 0; i < ranking.Count && i < Positions.Length; i++)
        {
            var entry = Entries[ranking[i].TablePosition];
            var target = new Vector2(entry.Position.X, Positions[i].Position.Y);
            entry.Tween().MoveTo(target, SlideTime, Ease.OutCubic);
        }
    }

    /// <summary>
    /// Every change already on its way (scores, ranks, cross-outs, excluded cards, badges) lands within the
    /// given seconds, however long it was told to wait: the result panel opens on its final figures and on time.
    /// </summary>
    public void LandChangesWithin(float seconds) => landBy = Math.Min(landBy, Host.Time + Math.Max(0f, seconds));

    private Wait Landing(float delay)
    {
        var due = Host.Time + delay;
        return Wait.Until(() => Host.Time >= Math.Min(due, landBy));
    }

    public void CrossOutPlayer(int playerIndex) => Entries[playerIndex].Get<Animator>()?.SetBool("crossedOut", true);

    public void CrossOutPlayerDelayed(int playerIndex, float delay) => StartRoutine(CrossOutAfter(playerIndex, delay));

    private IEnumerator<Wait> CrossOutAfter(int playerIndex, float delay)
    {
        yield return Landing(delay);
        CrossOutPlayer(playerIndex);
    }

    /// <summary>Shows an excluded card small at its seat's row, lined up leftwards.</summary>
    public void DisplayCardAtPlayer(CardAnimator cardAnimator, float delay) => StartRoutine(DisplayCardAfter(cardAnimator, delay));

    private IEnumerator<Wait> DisplayCardAfter(CardAnimator cardAnimator, float delay)
    {
        yield return Landing(delay);
        if (cardAnimator.IsDestroyed) yield break;
        var area = Entries[cardAnimator.PlayedByPlayerIndex].Find("CardArea")!;
        var n = area.Children.Count;
        cardAnimator.Node.SetParent(area, keepWorldPosition: false);
        cardAnimator.Node.Scale = new Vector2(ExcludedCardScale);
        cardAnimator.Node.Position = new Vector2(-ExcludedCardSpacing * n, 0);
        cardAnimator.Node.SetActive(true);
    }

    public void DisplayCleanSheet(int playerIndex, float delay) => StartRoutine(CleanSheetAfter(playerIndex, delay));

    private IEnumerator<Wait> CleanSheetAfter(int playerIndex, float delay)
    {
        yield return Landing(delay);
        Entries[playerIndex].Find("CleanSheetLogo")?.SetActive(true);
    }

    public bool IsOpen => Animator.GetBool("open");

    public void Open()
    {
        if (IsOpen) return;
        Animator.SetBool("open", true);
        SurgeLeaderboardView?.Close();
        if (SurgeLeaderboardButtonGroup != null) SurgeLeaderboardButtonGroup.Alpha = 0.5f;
    }

    public void Close()
    {
        if (!IsOpen) return;
        Animator.SetBool("open", false);
        if (SurgeLeaderboardButtonGroup != null) SurgeLeaderboardButtonGroup.Alpha = 1f;
    }

    public void OpenClose()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void WonGame(float delay) => StartRoutine(EndAfter(Headlines[0], delay, celebrate: true));

    /// <summary>The lost-game display for the human's 0-based rank (1 is second place); other ranks keep the headline.</summary>
    public void LostGame(int rank, float delay) => StartRoutine(EndAfter(rank is >= 1 and <= 3 ? Headlines[rank] : null, delay, celebrate: false));

    private IEnumerator<Wait> EndAfter(Phrase? text, float delay, bool celebrate)
    {
        yield return Wait.Seconds(delay);
        Open();
        if (Headline != null && text != null) Headline.Say(text);
        Headline?.Node.SetActive(true);
        PlayAgainButton?.SetActive(true);
        if (celebrate) Celebration?.SetTrigger("celebrate");
    }
}
