using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The latest Surge's final list on the lobby's Surge tab, in the server's places (as the results panel
/// shows them). It loads whenever the tab is shown; a failed request leaves the list as it was.
/// </summary>
public sealed class LatestSurgeList : Component
{
    public HighscoreCell CellTemplate = null!;
    public Node? EmptyCellTemplate;
    public ListContainer ListView = null!;
    public Node? Spinner;

    // Only the answer to the latest request is shown.
    private int requestNumber;

    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void OnEnabled() => Load();

    public void Load()
    {
        var request = ++requestNumber;
        Spinner?.SetActive(true);
        Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, 0, (board, error) =>
        {
            if (IsDestroyed || request != requestNumber)
                return;
            Spinner?.SetActive(false);
            if (board.Scores.Count > 0 || error == NetworkErrorType.NoError)
                RankingRows.Fill(ListView, CellTemplate, EmptyCellTemplate, board.Scores, spacerAfter: true, surge: true);
        });
    }
}
