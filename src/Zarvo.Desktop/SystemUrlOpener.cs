using System.Collections.Immutable;
using System.Diagnostics;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>
/// Opens web pages and mail links with the system's programs (xdg-open, open, the Windows shell). Only
/// http, https and mailto addresses are opened, as one argument, so no address can run anything else.
/// </summary>
public sealed class SystemUrlOpener(DiagnosticLog log) : IUrlOpener
{
    private static readonly ImmutableArray<string> AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    public void Open(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            log.Write("Not opened: not a web or mail address");
            return;
        }
        var escaped = uri.AbsoluteUri; // spaces and the like escaped, as mail programs expect
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(escaped) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { escaped } };
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write("Could not open the address: " + e.GetType().Name);
        }
    }
}
