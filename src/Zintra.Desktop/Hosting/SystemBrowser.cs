using System.Diagnostics;
using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// Opens web addresses with the system's opener. The address is one argument of the opener,
/// never a shell command line, and only http(s) addresses are opened.
public sealed class SystemBrowser(IDebugLog log) : IBrowser
{
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Write("browser: not an http(s) address; not opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write($"browser: {opener} could not be started ({e.GetType().Name})");
            return false;
        }
    }
}
