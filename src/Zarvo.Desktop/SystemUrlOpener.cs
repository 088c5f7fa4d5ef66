using System.Diagnostics;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>
/// Opens web pages and mail links with the system's own programs. Only http, https and mailto addresses are
/// opened, and the address goes to the opener as one argument, never through a shell.
/// </summary>
public sealed class SystemUrlOpener(DiagnosticLog log) : IUrlOpener
{
    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            log.Write("Address not opened: not a web or mail address");
            return;
        }
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        try
        {
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write("Address not opened: " + e.Message);
        }
    }
}
