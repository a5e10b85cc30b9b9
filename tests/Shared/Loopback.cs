using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zintra.Testing;

/// Loopback addresses for tests and benchmarks, shared by every test and bench project.
/// A port is never picked, let go and bound again later, when another process may have taken
/// it: a server binds port 0 itself and the address it got is read back from it, and an address
/// where nothing listens is a port this process keeps bound.
internal static class Loopback
{
    /// Listen address for a server that takes whichever free port the system gives it.
    public const string AnyPort = "http://127.0.0.1:0";

    /// The first http(s) address after the marker in a line a server wrote, with a closing '/'.
    /// ASP.NET writes "Now listening on: http://127.0.0.1:41873" once it is bound; the game logs
    /// "embedded server: hosting on http://127.0.0.1:41873/ (...)".
    public static Uri? AddressAfter(string? line, string marker)
    {
        var at = line?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
        if (at < 0) return null;
        var rest = line![(at + marker.Length)..].TrimStart();
        var end = rest.IndexOfAny([' ', '\t']);
        var text = end < 0 ? rest : rest[..end];
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Port == 0)
            return null;
        return text.EndsWith('/') ? uri : new Uri(text + "/");
    }
}

/// The address a child process reports on its output once it is bound, fed line by line from
/// its output handlers.
internal sealed class ReportedAddress(string marker)
{
    /// What ASP.NET's host writes for each address once Kestrel listens.
    public const string AspNetListening = "Now listening on:";

    private readonly TaskCompletionSource<Uri> found = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Line(string? line)
    {
        if (Loopback.AddressAfter(line, marker) is { } address) found.TrySetResult(address);
    }

    /// The first address reported; fails as soon as the process exits without one.
    public async Task<Uri> WaitAsync(Process process, TimeSpan patience, Func<string>? output = null)
    {
        using var stop = new CancellationTokenSource(patience);
        await Task.WhenAny(found.Task, process.WaitForExitAsync(stop.Token)).ConfigureAwait(false);
        // Checked after an exit too: the exit waits for the output, whose last lines may hold it.
        if (found.Task.IsCompleted) return await found.Task.ConfigureAwait(false);
        var why = process.HasExited ? $"exited ({process.ExitCode}) before it reported an address" : $"reported no address within {patience.TotalSeconds:0} s";
        throw new InvalidOperationException($"the process {why}" + (output == null ? "" : ":\n" + output()));
    }
}

/// A loopback port this process holds bound but never listens on: a connection to it is refused
/// at once, and no other socket can bind the port until this is disposed.
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        int port;
        if (OperatingSystem.IsLinux())
        {
            // .NET's own bind sets SO_REUSEADDR on Unix, and Linux then lets any other socket with
            // it (every .NET listener) bind and listen on a port whose holder is not listening.
            // Bound without it, the port stays ours alone.
            var address = new byte[16];
            address[0] = 2; // AF_INET, little-endian; port 0: the system picks one
            address[4] = 127;
            address[7] = 1;
            if (Linux.bind(socket.Handle, address, address.Length) != 0)
                throw new SocketException(Marshal.GetLastPInvokeError());
            var length = address.Length;
            if (Linux.getsockname(socket.Handle, address, ref length) != 0)
                throw new SocketException(Marshal.GetLastPInvokeError());
            port = (address[2] << 8) | address[3];
        }
        else
        {
            // Elsewhere the system's own rules keep a bound port to its holder; Windows once asked.
            if (OperatingSystem.IsWindows()) socket.ExclusiveAddressUse = true;
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public void Dispose() => socket.Dispose();

    private static class Linux
    {
        [DllImport("libc", SetLastError = true)] public static extern int bind(nint socket, byte[] address, int length);
        [DllImport("libc", SetLastError = true)] public static extern int getsockname(nint socket, byte[] address, ref int length);
    }
}
