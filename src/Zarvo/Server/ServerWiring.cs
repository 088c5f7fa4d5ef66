using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Device;

namespace Zarvo.Server;

/// <summary>Connects a running host and the rules controller to a game server.</summary>
public static class ServerWiring
{
    /// <summary>
    /// Makes the server client of <paramref name="host"/> (<see cref="ClientSession.Start"/>; without
    /// <paramref name="settings"/> every call fails as an unreachable server does), and lets the rules read the
    /// logged-in account and send their results through it, their errors read in the language <paramref name="languageId"/>
    /// gives. Call after <see cref="RulesWiring.Attach"/>.
    /// </summary>
    public static ClientSession Attach(GameManager gameManager, GameHost host, ApiSettings? settings, Func<int>? languageId = null)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        var session = ClientSession.Start(host, settings);
        gameManager.Account = new UserManagerAccount(session.UserManager);
        gameManager.ResultSender = new ScoreApiResultSender(session.ScoreApi, languageId);
        return session;
    }
}
