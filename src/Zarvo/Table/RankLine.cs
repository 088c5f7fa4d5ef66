using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Table;

/// <summary>
/// The rank line under the top bar: the player's place and points in today's League list of the table's
/// game type (the very list the lobby shows under that type), "practice" on a practice or Surge table without
/// an event, and on a Surge table the player's standing in the event.
/// </summary>
public sealed class RankLine : Component
{
    public const string SurgeTitle = "SURGE";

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

    // The League line names its game type and what its number counts: it gets the room for that, and shrinks before it would spill.
    private const float LeagueLineWidth = 440, LeagueLineMinFontSize = 20;

    protected override void Start()
    {
        if (RankScore == null) return;
        RankScore.MinFontSize = LeagueLineMinFontSize;
        RankScore.Node.Anchor = RankScore.Node.Anchor with { X = 0 };
        RankScore.Node.Pivot = RankScore.Node.Pivot with { X = 0 };
        RankScore.Node.Position = RankScore.Node.Position with { X = 10 };
        RankScore.Node.Size = RankScore.Node.Size with { X = LeagueLineWidth };
    }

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

    // The player's row in today's list of this table's game type; null until it is known (or when it has none).
    private Score? todayRow;
    private bool todayKnown;

    // Drawn at once and again with the fresh figures, so a failed refresh leaves the first drawing.
    private void RefreshRank()
    {
        SetRank();
        if (Session is not { } session || State.IsPlaygroundGame || session.UserManager.LoggedInUser is not { } user) return;
        session.UserApi.Update((_, _) =>
        {
            if (!IsDestroyed) SetRank();
        });
        if (State.IsSurgeGame) return;
        session.ScoreApi.GetDay(TableGameType, (scores, error) =>
        {
            if (IsDestroyed || error != NetworkErrorType.NoError) return;
            todayRow = scores.FirstOrDefault(s => s.User?.Id == user.Id);
            todayKnown = true;
            SetRank();
        });
    }

    private Enums.GameType TableGameType => GameManager.Game?.GameType ?? Enums.GameType.Classic;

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
        SetText(RankScore, LeagueRankText(todayKnown ? todayRow : null, todayKnown, TableGameType));
    }

    /// <summary>
    /// The League rank line: the game type, the place and the League points in today's list of that type; just the
    /// game type while the list is on its way; or that no game of that type was played today.
    /// </summary>
    public static ShownText LeagueRankText(Score? todayRow, bool known, Enums.GameType gameType)
    {
        var type = Words.GameTypeOf(gameType);
        if (!known) return Words.RankTodayPending.With(type);
        if (todayRow == null || todayRow.Position <= 0) return Words.NoGamesToday.With(type);
        return (todayRow.Points == 1 ? Words.RankTodayOnePoint : Words.RankToday).With(type, Whole(todayRow.Position), Whole(todayRow.Points));
    }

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
