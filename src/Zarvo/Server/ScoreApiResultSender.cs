using Zarvo.Content;
using Zarvo.Server.Endpoints;
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Server;

/// <summary>
/// Sends the rules engine's results to the game server; answers arrive on the frame loop. A game's result
/// stays on the device until the server has it (<see cref="ResultOutbox"/>). Errors read in the language
/// <paramref name="languageId"/> gives (English without it).
/// </summary>
public sealed class ScoreApiResultSender(ScoreApi scoreApi, Func<int>? languageId = null) : IResultSender
{
    public void Add(List<Player> players, string gameIdentifier, int currentEventId, Enums.GameType gameType, int gameTime,
        Action<bool, NetworkErrorType> callback) =>
        scoreApi.Outbox.Send(ScoreApi.ResultOf(players, gameIdentifier, currentEventId, gameType, gameTime), callback);

    public void KilledAppPunishment(User user, int eventId, Action<bool, NetworkErrorType> callback) =>
        scoreApi.KilledAppPunishment(user, eventId, callback);

    public string ErrorMessage(NetworkErrorType errorType) => Api.ErrorMessage(errorType, languageId?.Invoke() ?? Phrases.EnglishIndex);
}
