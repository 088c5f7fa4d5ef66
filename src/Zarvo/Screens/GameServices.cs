using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Screens;

/// <summary>What one host's game starts with: the settings its screens read, and its game server (none: the game plays without a server client).</summary>
public sealed record GameStart
{
    public MenuSettings Menu { get; init; } = new();
    public AccountSettings Account { get; init; } = new();
    public ApiSettings? Server { get; init; }
}

/// <summary>
/// The composition root of one host's game: starting it builds the rules controller with its delays, the server
/// client and the settings for that host alone, registers the content and the scenes, and keeps them in the
/// host's features. Two hosts in one process never share any of it.
/// </summary>
public sealed class GameServices
{
    private GameServices(GameHost host, GameManager rules, ClientSession session, GameStart start)
    {
        Host = host;
        Rules = rules;
        Session = session;
        MenuSettings = start.Menu;
        AccountSettings = start.Account;
    }

    public GameHost Host { get; }

    /// <summary>This host's rules controller.</summary>
    public GameManager Rules { get; }

    /// <summary>The pauses of this host's matches.</summary>
    public Delays Delays => Rules.Delays;

    public MenuSettings MenuSettings { get; }
    public AccountSettings AccountSettings { get; }

    /// <summary>This host's server client: the pipeline, the logged-in user and the endpoint wrappers.</summary>
    public ClientSession Session { get; }

    /// <summary>The device's own records in this host's store.</summary>
    public LocalStoreManager Device => Session.Device;

    /// <summary>Builds the game of <paramref name="host"/>; call once, before its first scene loads.</summary>
    public static GameServices Start(GameHost host, GameStart? start = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Features.Find<GameServices>() != null)
            throw new InvalidOperationException("This host's game has already been started.");
        start ??= new GameStart();
        var rules = new GameManager();
        var services = new GameServices(host, rules, ServerWiring.Attach(rules, host, start.Server, () => Language.Current(host.Store)), start);
        host.Features.Set(services);
        host.Features.Set(services.Rules);
        host.Features.Set(services.MenuSettings);
        host.Features.Set(services.AccountSettings);
        GameScenes.Register(services);
        // Results an earlier run could not deliver go out as soon as the server client is there.
        services.Session.ResultOutbox.SendKept();
        return services;
    }

    /// <summary>The game started on <paramref name="host"/>.</summary>
    public static GameServices Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Features.Get<GameServices>();
    }
}
