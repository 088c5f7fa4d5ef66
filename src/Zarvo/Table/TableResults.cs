using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>
/// The sending of the table's result: when the player's game ends, when the Surge ends in the middle of it,
/// when the player leaves it (as a lost game); the prompts that say a send failed, with its retry; and the
/// record of a game the app was killed in, which every proper way off the table clears so its penalty is
/// never charged for it.
/// </summary>
public sealed class TableResults : Component
{
    private const float MaxEndSendDelay = 3f;

    /// <summary>The rules that send the result.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    public required TablePrompt ErrorPromptView { get; init; }
    public required TablePrompt EventErrorPromptView { get; init; }

    /// <summary>The Surge this table follows: once it has ended, a late send finding it closed says nothing more.</summary>
    public required SurgeSession Surge { get; init; }

    public IErrorPrompt ErrorPrompt => ErrorPromptView;

    // Once the event has ended here, the unfinished game's late send is expected to find it closed: the end
    // screen and the results say all there is to say.
    public IErrorPrompt EventErrorPrompt => Surge.HasEnded ? QuietPrompt.Instance : EventErrorPromptView;

    private Delays Delays => GameManager.Delays;

    protected override void Start()
    {
        ErrorPromptView.ShowDelay = PromptDelay;
        EventErrorPromptView.ShowDelay = PromptDelay;
        ErrorPromptView.TryAgain = () => GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    private float PromptDelay() => Delays.ClearTableDelay + Delays.RevealLastCardsDelay + Delays.ExcludeCardsDelay;

    /// <summary>The player's game is over: its placings and points go to the server.</summary>
    public void SendGameResult() => GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);

    /// <summary>The Surge ended in the middle of the game: its points go out a moment later.</summary>
    public void SendWhenSurgeEnded() => StartRoutine(SendPointsAfterSpreadDelay());

    // Every player's unfinished game reaches the server at once when the event ends: the sends are spread out.
    private IEnumerator<Wait> SendPointsAfterSpreadDelay()
    {
        var seconds = Host.Random.Range(0, 1001) / 1000f * MaxEndSendDelay;
        yield return Wait.Seconds(seconds);
        Log("Delay: " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds");
        GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingForAllPlayers);
    }

    /// <summary>The player leaves the table for the lobby: a game under way is sent as given up.</summary>
    public void SendOnLeaving()
    {
        GameManager.Store?.ClearKilledDuringGameRecord();
        if (GameManager.Game != null) GameManager.SendPoints(Enums.AdjustRankingType.UpdateRankingWhenAbortingGame);
    }

    /// <summary>The player leaves the table without a game to send.</summary>
    public void ClearKilledGameRecord() => GameManager.Store?.ClearKilledDuringGameRecord();

    /// <summary>Opens the event error prompt for the event errors (closed, other device, not found, type, no games); others pass.</summary>
    public void ShowEventError(NetworkErrorType error)
    {
        if (error is < NetworkErrorType.EventIsClosed or > NetworkErrorType.NoGamesLeftToday || IsDestroyed) return;
        EventErrorPromptView.Message = Host.Say(Words.ErrorOf(error));
        EventErrorPromptView.Show();
    }
}

/// <summary>A prompt that shows nothing.</summary>
internal sealed class QuietPrompt : IErrorPrompt
{
    public static readonly QuietPrompt Instance = new();

    // Nothing shows, so nothing is kept.
    public string Message { get => ""; set { } }

    public void Show() { }

    public void Hide() { }
}
