using System.Globalization;
using NetService;

namespace Bench;

/// <summary>
/// The kernel's own count of UDP datagrams it dropped, read on Linux from /proc: per socket (the drops column of
/// /proc/net/udp and udp6, a datagram that found its socket's receive buffer full), and system-wide (the receive-
/// and send-buffer errors of /proc/net/snmp). Tells whether a load run lost updates before any program saw them,
/// and at whose sockets. Elsewhere every figure reads as zero.
/// </summary>
internal sealed record KernelUdpDrops(IReadOnlyDictionary<int, long> DropsByPort, IReadOnlyDictionary<int, long> QueuedByPort, long ReceiveBufferErrors, long SendBufferErrors)
{
    public static KernelUdpDrops Read()
    {
        var byPort = new Dictionary<int, long>();
        var queued = new Dictionary<int, long>();
        long rcvbuf = 0, sndbuf = 0;
        if (!OperatingSystem.IsLinux()) return new(byPort, queued, 0, 0);
        foreach (var socket in UdpSocketTable.Read())
        {
            byPort[socket.Port] = byPort.GetValueOrDefault(socket.Port) + socket.Drops;
            queued[socket.Port] = queued.GetValueOrDefault(socket.Port) + socket.Queued;
        }
        // Two "Udp:" lines: the names, then the figures.
        var udp = File.ReadLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).Take(2).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        if (udp.Count == 2)
        {
            long Figure(string name) => Array.IndexOf(udp[0], name) is var i and > 0 ? long.Parse(udp[1][i], CultureInfo.InvariantCulture) : 0;
            rcvbuf = Figure("RcvbufErrors");
            sndbuf = Figure("SndbufErrors");
        }
        return new(byPort, queued, rcvbuf, sndbuf);
    }

    /// <summary>Bytes not yet read at the sockets bound to any of <paramref name="ports"/>: a reader that fell behind.</summary>
    public long QueuedAt(IEnumerable<int> ports) => ports.Distinct().Sum(p => QueuedByPort.GetValueOrDefault(p));

    /// <summary>Datagrams dropped at the sockets bound to any of <paramref name="ports"/> since <paramref name="before"/>.</summary>
    public long DroppedSince(KernelUdpDrops before, IEnumerable<int> ports) =>
        ports.Distinct().Sum(p => DropsByPort.GetValueOrDefault(p) - before.DropsByPort.GetValueOrDefault(p));
}
