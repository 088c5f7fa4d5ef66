using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Device;

namespace Zarvo.Server;

/// <summary>Connects a running host and the rules controller to a game server.</summary>
public static class ServerWiring
{
    /// <summary>
    /// Installs the request pipeline on <paramref name="host"/>, and lets the rules read the logged-in
    /// account and send their results through it. Call after <see cref="RulesWiring.Attach"/>.
    /// </summary>
    public static Api Attach(GameManager gameManager, GameHost host, ApiSettings settings)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        var api = Api.Install(host, settings);
        gameManager.account = new UserManagerAccount();
        gameManager.resultSender = new ScoreApiResultSender();
        return api;
    }
}
