
namespace Zarvo.Server;

/// <summary>The HTTP method of a request to the game server.</summary>
public enum ServerMessageType
{
    GetType = 0,
    PostType = 1,
    DeleteType = 2,
}

/// <summary>One request to the game server: method, path relative to the API address, and body fields in order.</summary>
public sealed class ServerMessage
{
    public ServerMessageType Type;

    /// <summary>Path relative to the API address, without a leading slash, e.g. "users/login".</summary>
    public string Url = "";

    /// <summary>Body fields in insertion order; null for requests without a body.</summary>
    public OrderedDictionary<string, object?>? Data;

    public ServerMessage() { }

    public ServerMessage(ServerMessageType type, string url, OrderedDictionary<string, object?>? data = null)
    {
        this.Type = type;
        this.Url = url;
        this.Data = data;
    }
}
