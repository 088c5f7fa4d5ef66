using System.Reflection;

namespace Zarvo.GameServer.Http;

/// <summary>The request's Authorization header, as the tokens read it; empty when there is none.</summary>
public sealed record Bearer(string Header) : IBindableFromHttpContext<Bearer>
{
    public static ValueTask<Bearer?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        ValueTask.FromResult<Bearer?>(new(context.Request.Headers.Authorization.ToString()));
}

/// <summary>The address the request came from (the proxy's forwarded one behind a proxy), as the attempt limits count it.</summary>
public sealed record ClientAddress(string Address) : IBindableFromHttpContext<ClientAddress>
{
    public static ValueTask<ClientAddress?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        ValueTask.FromResult<ClientAddress?>(new(context.Connection.RemoteIpAddress?.ToString() ?? "unknown"));
}
