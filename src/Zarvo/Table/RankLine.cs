using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Table;

/// <summary>
/// The rank line under the top bar: the day's League place and points, "practice" on a practice or Surge
/// table without an event, and on a Surge table the player's standing in the event.
/// </summary>
public sealed class RankLine : Component
{
    public static readonly Phrase SurgeTitle = Words.Surge;
    public static readonly Phrase NoGamesYetText = Words.NoGamesYetToday;

    /// <summary>The rules whose account and current event the line shows.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    public required TableState State { get; init; }

    public Node? RankScoreView { get; init; }
    public TextLabel? RankScore { get; init; }

    // The Surge box: its title, the place among the participants, the player's and the leader's scores.
    public Node? SurgeRankScoreView { get; init; }
    public TextLabel? SurgeRankTitle { get; init; }
    public TextLabel? SurgeRank { get; init; }
    public TextLabel? SurgeScore { get; init; }
    public TextLabel? SurgeLeadScore { get; init; }

    // This host's server client; null on a host that has none.
    private ClientSession? Session => Host.Features.Find<ClientSession>();

    // The logged-in player: the server client's where it is wired to this host, else the rules' account.
    private User? LoggedInUser => Session is { } session ? session.UserManager.LoggedInUser : GameManager.Account.LoggedInUser;

    public void UpdateRank(float delay)
    {
        if (delay != 0) StartRoutine(UpdateRankAfter(delay));
        else RefreshRank();
    }

    private IEnumerator<Wait> UpdateRankAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        RefreshRank();
    }

    // Drawn at once and again with the account's fresh figures, so a failed refresh leaves the first drawing.
    private void RefreshRank()
    {
        SetRank();
        if (Session is not { } session || State.IsPlaygroundGame || session.UserManager.LoggedInUser == null) return;
        session.UserApi.Update((_, _) =>
        {
            if (!IsDestroyed) SetRank();
        });
    }

    private void SetRank()
    {
        if (RankScoreView == null) return;
        var user = LoggedInUser;
        if (State.IsSurgeGame && GameManager.CurrentEvent != null)
        {
            RankScoreView.SetActive(false);
            SurgeRankScoreView?.SetActive(true);
            if (user == null)
            {
                foreach (var label in new[] { SurgeRankTitle, SurgeRank, SurgeScore, SurgeLeadScore }) SetText(label, "");
                return;
            }
            if (Host.Store.HasKey(StoreKeys.SurgeRankingPosition)) ShowStoredStanding();
            return;
        }
        RankScoreView.SetActive(true);
        if (State.IsSurgeGame || State.IsPlaygroundGame)
        {
            SetText(RankScoreView.Find("RankingText")?.Get<TextLabel>(), "");
            SetText(RankScore, UiText.Pick(t => t.PlaygroundMode));
            return;
        }
        SetText(RankScore, LeagueRankText(user));
    }

    /// <summary>The League rank line: the day's place and points, or that no game was played today.</summary>
    public static ShownText LeagueRankText(User? user) =>
        user == null || user.DayPosition <= 0
            ? NoGamesYetText
            : (user.DayScore == 1 ? Words.RankWithPoint : Words.RankWithPoints).With(Whole(user.DayPosition), Whole(user.DayScore));

    /// <summary>Shows the player's standing in the running Surge in place of the League line.</summary>
    public void ShowStanding(int position, int participantCount, int score, int leadScore)
    {
        RankScoreView?.SetActive(false);
        SurgeRankScoreView?.SetActive(true);
        SetText(SurgeRankTitle, SurgeTitle);
        SetText(SurgeRank, SurgeLook.Standing(position, participantCount));
        SetText(SurgeScore, Words.YourScoreValue.With(Whole(score)));
        SetText(SurgeLeadScore, Words.LeaderScoreValue.With(Whole(leadScore)));
    }

    /// <summary>Shows the standing last stored on this device.</summary>
    public void ShowStoredStanding()
    {
        var store = Host.Store;
        ShowStanding(store.GetInt(StoreKeys.SurgeRankingPosition), store.GetInt(StoreKeys.SurgeRankingParticipantCount),
            store.GetInt(StoreKeys.SurgeRankingScore), store.GetInt(StoreKeys.SurgeRankingLeadScore));
    }

    private static void SetText(TextLabel? label, ShownText text) => label?.Say(text);

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
