using System.Net;
using System.Net.Sockets;

namespace NetService.Tests;

public class SocketBuffersTests
{
    private static Socket Udp(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, port));
        return socket;
    }

    [Fact]
    public void TheSocketsOpenedSinceAreOnlyThoseOnThePortAtTheAddressesAsked()
    {
        if (!OperatingSystem.IsLinux() || !Socket.OSSupportsIPv6) return;
        using var earlier = Udp(IPAddress.Loopback, 0);
        var before = SocketBuffers.OpenSockets();
        using var own = Udp(IPAddress.Loopback, 0);
        int port = ((IPEndPoint)own.LocalEndPoint!).Port;
        using var ownV6 = Udp(IPAddress.IPv6Loopback, port);
        // Opened meanwhile as well: the port's number at another address, and another number at the same address.
        using var elsewhere = Udp(IPAddress.Parse("127.0.0.2"), port);
        using var otherPort = Udp(IPAddress.Loopback, 0);
        Assert.Equal(new[] { (int)own.Handle, (int)ownV6.Handle }.Order(), SocketBuffers.OpenedSince(before, port, IPAddress.Loopback, IPAddress.IPv6Loopback));
        // One open before is not among them, even on the port and address asked.
        Assert.Empty(SocketBuffers.OpenedSince(before, ((IPEndPoint)earlier.LocalEndPoint!).Port, IPAddress.Loopback));
    }
}
