using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server.Endpoints;

namespace Zarvo.Server;

/// <summary>
/// The server client of one host: the request pipeline among the host's surviving objects, the logged-in user and
/// the device records in the host's store, and the endpoint wrappers that send through them. Each host has its
/// own, kept in its features, so two hosts in one process never share a pipeline, a store or a login.
/// </summary>
public sealed class ClientSession
{
    private Api? api;

    private ClientSession(GameHost host, ApiSettings? settings)
    {
        Host = host;
        Settings = settings;
        UserManager = new UserManager(host.Store);
        Device = new LocalStoreManager(host);
        UserApi = new UserApi(this);
        ScoreApi = new ScoreApi(this);
        InvitationApi = new InvitationApi(this);
        ResultOutbox = new ResultOutbox(this);
    }

    public GameHost Host { get; }

    /// <summary>The game server the requests go to; null when none is set, and every request fails as an unreachable server does.</summary>
    public ApiSettings? Settings { get; private set; }

    /// <summary>The logged-in user, kept in the host's store.</summary>
    public UserManager UserManager { get; }

    /// <summary>The device's own records in the host's store.</summary>
    public LocalStoreManager Device { get; }

    public UserApi UserApi { get; }
    public ScoreApi ScoreApi { get; }
    public InvitationApi InvitationApi { get; }

    /// <summary>The game results kept on the device until the server has them.</summary>
    public ResultOutbox ResultOutbox { get; }

    /// <summary>The pipeline: a surviving object named "Api" on the host, made on first use (and again after it was destroyed).</summary>
    public Api Api => api is { IsDestroyed: false } live ? live : api = Api.Make(Host, Settings, UserManager);

    /// <summary>
    /// Makes the server client of <paramref name="host"/>, sending to <paramref name="settings"/>, and keeps it in the
    /// host's features with its logged-in user and device records.
    /// </summary>
    public static ClientSession Start(GameHost host, ApiSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Features.Find<ClientSession>() != null)
            throw new InvalidOperationException("This host already has a server client: point it at the new server instead.");
        var session = new ClientSession(host, settings);
        host.Features.Set(session);
        host.Features.Set(session.UserManager);
        host.Features.Set(session.Device);
        return session;
    }

    /// <summary>Sends the requests from now on to <paramref name="settings"/>: the pipeline is made anew, the login stays.</summary>
    public void PointAt(ApiSettings? settings)
    {
        if (api is { IsDestroyed: false, NodeOrNull: { } node })
            node.DestroyImmediately();
        api = null;
        ResultOutbox.PipelineReplaced();
        Settings = settings;
    }

    // A request the server answered says the connection is there: kept results go out again after it. The
    // answer to a result does not count, so a result the server keeps answering oddly is not sent in a loop.
    internal void Send(ServerMessageType type, string url, OrderedDictionary<string, object?>? data, Action<string?, NetworkErrorType> handle,
        bool isResult = false) =>
        Api.SendMessage(new ServerMessage(type, url, data), (text, error) =>
        {
            handle(text, error);
            if (!isResult && ScoreApi.Accepted(text, error)) ResultOutbox.SendKept();
        });
}
