using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Server;

/// <summary>
/// The server client's process-wide state as one host holds it: the pipeline's wiring, the store the
/// device records live in, and the logged-in user. A game runs with one and never needs this; a program
/// that runs several players in one process (the simulator) gives each its own session and makes it current
/// before it runs a frame of that player's host, so their pipelines, stores and logins never cross.
/// </summary>
public sealed class ClientSession
{
    private static ClientSession? current;

    private (Api? Instance, GameHost? Host, ApiSettings? Settings) api;
    private (GameHost? Host, HostLocalStore? Records) store;
    private User? user;

    private ClientSession() { }

    /// <summary>The session now in force; null while none was made here.</summary>
    public static ClientSession? Current => current;

    /// <summary>Wires the server client to <paramref name="host"/> in a new session, which becomes current.</summary>
    public static ClientSession Start(GameHost host, ApiSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        current?.Keep();
        Api.Configure(host, settings);
        var session = new ClientSession();
        session.Keep();
        current = session;
        return session;
    }

    /// <summary>Puts this session's wiring and login in force, keeping the current one's for when it comes back.</summary>
    public void MakeCurrent()
    {
        if (current == this)
            return;
        current?.Keep();
        Api.Wiring = api;
        LocalStoreManager.Wiring = store;
        UserManager.InMemory = user;
        current = this;
    }

    private void Keep()
    {
        api = Api.Wiring;
        store = LocalStoreManager.Wiring;
        user = UserManager.InMemory;
    }
}
