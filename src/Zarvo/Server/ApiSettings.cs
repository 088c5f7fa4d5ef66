using System.Net;

namespace Zarvo.Server;

/// <summary>
/// Where the game server is and the key requests are signed with. The key is only mixed into the
/// signature header: it is never sent, logged or shown, and <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class ApiSettings
{
    public ApiSettings(Uri apiAddress, string signingKey, Uri? probeAddress = null)
    {
        ArgumentNullException.ThrowIfNull(apiAddress);
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        CheckAddress(apiAddress);
        var text = apiAddress.AbsoluteUri;
        ApiAddress = text.EndsWith('/') ? apiAddress : new Uri(text + "/");
        SigningKey = signingKey;
        ProbeAddress = probeAddress;
    }

    /// <summary>The API base address, ending in "/"; request paths are appended to it.</summary>
    public Uri ApiAddress { get; }

    public string SigningKey { get; }

    /// <summary>The public address the connectivity probe asks; null: the device counts as online.</summary>
    public Uri? ProbeAddress { get; }

    /// <summary>
    /// A server address must be absolute and HTTPS unless it is a loopback address: passwords and
    /// tokens travel in the requests.
    /// </summary>
    public static void CheckAddress(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri)
            throw new ArgumentException($"The server address '{address}' is not an absolute address.", nameof(address));
        if (address.Scheme == Uri.UriSchemeHttps)
            return;
        if (address.Scheme == Uri.UriSchemeHttp && IsLoopback(address))
            return;
        if (address.Scheme == Uri.UriSchemeHttp)
            throw new ArgumentException(
                $"The server address '{address.GetLeftPart(UriPartial.Authority)}' uses plain HTTP to a remote host; " +
                "use an https:// address (plain http:// is accepted only for 127.0.0.1, ::1 or localhost).", nameof(address));
        throw new ArgumentException($"The server address '{address.GetLeftPart(UriPartial.Authority)}' must be an https:// address.",
            nameof(address));
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    public override string ToString() => $"API at {ApiAddress}";
}
