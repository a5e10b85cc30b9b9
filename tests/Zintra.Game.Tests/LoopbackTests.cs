using System.Net;
using System.Net.Sockets;
using Zintra.Testing;

namespace Zintra.Game.Tests;

/// The shared loopback helpers every test and benchmark relies on to never share a port.
public class LoopbackTests
{
    [Fact]
    public void A_closed_port_refuses_connections_and_no_other_socket_can_take_it_while_held()
    {
        using var closed = new ClosedPort();
        var port = closed.Address.Port;

        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            var refused = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }

        // Neither a listener, as servers bind it, nor a socket that asks for address reuse can take it.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(() => listener.Start()).SocketErrorCode);
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        other.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(() => other.Bind(new IPEndPoint(IPAddress.Loopback, port))).SocketErrorCode);
    }

    public static TheoryData<string?, string, string?> Lines => new()
    {
        { "      Now listening on: http://127.0.0.1:41873", ReportedAddress.AspNetListening, "http://127.0.0.1:41873/" },
        { "2026-01-01T00:00:00Z embedded server: hosting on http://127.0.0.1:5080/ (SQLite in /tmp/x)", "hosting on", "http://127.0.0.1:5080/" },
        { "Now listening on: https://127.0.0.1:7001", ReportedAddress.AspNetListening, "https://127.0.0.1:7001/" },
        // Not yet bound, not an address, or another line.
        { "Now listening on: http://127.0.0.1:0", ReportedAddress.AspNetListening, null },
        { "Now listening on: soon", ReportedAddress.AspNetListening, null },
        { "Application started. Press Ctrl+C to shut down.", ReportedAddress.AspNetListening, null },
        { null, ReportedAddress.AspNetListening, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_reported_address_is_read_from_the_line_that_names_it(string? line, string marker, string? address) =>
        Assert.Equal(address, Loopback.AddressAfter(line, marker)?.ToString());
}
