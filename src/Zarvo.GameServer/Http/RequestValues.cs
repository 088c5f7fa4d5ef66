using System.Net;
using System.Net.Sockets;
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
    /// <summary>
    /// The network the address belongs to, as one provider hands them out: its IPv4 /24 or IPv6 /64
    /// (an IPv4 address written as IPv6 counts as IPv4); the address itself when it is none.
    /// </summary>
    public string Network
    {
        get
        {
            if (!IPAddress.TryParse(Address, out var ip))
                return Address;
            if (ip.IsIPv4MappedToIPv6)
                ip = ip.MapToIPv4();
            var bytes = ip.GetAddressBytes();
            var prefixBytes = ip.AddressFamily == AddressFamily.InterNetwork ? 3 : 8;
            Array.Clear(bytes, prefixBytes, bytes.Length - prefixBytes);
            return new IPAddress(bytes) + "/" + prefixBytes * 8;
        }
    }

    public static ValueTask<ClientAddress?> BindAsync(HttpContext context, ParameterInfo parameter) =>
        ValueTask.FromResult<ClientAddress?>(new(context.Connection.RemoteIpAddress?.ToString() ?? "unknown"));
}
