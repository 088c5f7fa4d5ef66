using Zarvo.Device;
using Zarvo.Model;
using Zarvo.Server.Endpoints;

namespace Zarvo.Server;

/// <summary>
/// Sends game results so that none is lost: each is kept on the device before it goes out and forgotten
/// once the server has it (counted now or before) or has refused it for good; a kept result goes out again,
/// as the same request, when the game starts and whenever a request succeeds, which says the connection is
/// back. The server counts a game identifier once, so a result sent twice still counts once.
/// </summary>
public sealed class ResultOutbox
{
    private readonly ClientSession session;

    // The games whose result is on its way, and how many sends of each.
    private readonly Dictionary<string, int> inFlight = [];

    // Who asked for each kept result of this run: a later send that settles it tells them too, so a table
    // still showing that game learns that its result is saved after all.
    private readonly Dictionary<string, Action<bool, NetworkErrorType>> askers = [];

    internal ResultOutbox(ClientSession session) => this.session = session;

    private UnsentResults Kept => session.Device.UnsentResults;

    /// <summary>Keeps the result on the device and sends it; the callback gets the server's answer.</summary>
    public void Send(UnsentResult result, Action<bool, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(callback);
        Kept.Keep(result);
        askers[result.GameIdentifier] = callback;
        Dispatch(result, callback);
    }

    /// <summary>
    /// Sends again every kept result of the logged-in player that is not already on its way. Another
    /// player's results wait for that player: only the account a result names may send it.
    /// </summary>
    public void SendKept()
    {
        if (!Kept.Any || session.UserManager.LoggedInUser is not { } user) return;
        foreach (var result in Kept.All())
        {
            if (inFlight.ContainsKey(result.GameIdentifier) || !result.Names(user.Id)) continue;
            session.Host.Log.Write("Sending a kept result again: " + result.GameIdentifier);
            var asker = askers.GetValueOrDefault(result.GameIdentifier);
            Dispatch(result, (accepted, error) =>
            {
                if (accepted) asker?.Invoke(true, error);
            });
        }
    }

    /// <summary>
    /// Whether the answer settles the result: the server took it (a game it had counted already answers
    /// as taken), or refused it for a reason a later send of the same request cannot change (the Surge is
    /// closed, the event is unknown, not started or played elsewhere, no League games are left, the game
    /// is one no hand could make, or the request cannot be read).
    /// </summary>
    public static bool Settles(string? text, NetworkErrorType error) =>
        ScoreApi.Acknowledged(text, error)
        || ScoreApi.ResultError(text, error) is >= NetworkErrorType.EventIsClosed and <= NetworkErrorType.NoGamesLeftToday
            or NetworkErrorType.ResultRefused or NetworkErrorType.EventNotStarted or NetworkErrorType.RequestRefused;

    // The sends of a pipeline that is gone never answer: their results are free to go out again.
    internal void PipelineReplaced() => inFlight.Clear();

    private void Dispatch(UnsentResult result, Action<bool, NetworkErrorType> callback)
    {
        var id = result.GameIdentifier;
        inFlight[id] = inFlight.GetValueOrDefault(id) + 1;
        session.ScoreApi.Send(result, (text, error) =>
        {
            if (inFlight.GetValueOrDefault(id) > 1) inFlight[id]--;
            else inFlight.Remove(id);
            if (Settles(text, error))
            {
                Kept.Forget(id);
                askers.Remove(id);
            }
            callback(ScoreApi.Accepted(text, error), ScoreApi.ResultError(text, error));
        });
    }
}
