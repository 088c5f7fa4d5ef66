using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Device;

namespace Zarvo.Server;

/// <summary>Connects a running host and the rules controller to a game server.</summary>
public static class ServerWiring
{
    /// <summary>
    /// Wires the server client to <paramref name="host"/> (the pipeline is made on first use; without
    /// <paramref name="settings"/> every call fails as an unreachable server does), and lets the rules read the
    /// logged-in account and send their results through it. Call after <see cref="RulesWiring.Attach"/>.
    /// </summary>
    public static void Attach(GameManager gameManager, GameHost host, ApiSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        Api.Configure(host, settings);
        gameManager.Account = new UserManagerAccount();
        gameManager.ResultSender = new ScoreApiResultSender();
    }
}
