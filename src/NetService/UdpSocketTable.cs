using System.Globalization;

namespace NetService;

/// <summary>
/// One UDP socket as the kernel lists it: its local port, its inode, the bytes waiting in its receive buffer and the
/// datagrams it dropped because that buffer was full.
/// </summary>
public readonly record struct UdpSocketEntry(int Port, string Inode, long Queued, long Drops);

/// <summary>
/// The UDP sockets of this machine's network namespace as Linux lists them in /proc/net/udp and udp6 (empty elsewhere):
/// the load benchmark reads what the kernel dropped at whose socket.
/// </summary>
public static class UdpSocketTable
{
    public static IEnumerable<UdpSocketEntry> Read()
    {
        if (!OperatingSystem.IsLinux()) yield break;
        foreach (var table in new[] { "/proc/self/net/udp", "/proc/self/net/udp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode ref pointer drops
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 13) continue;
                var local = f[1];
                var queues = f[4];
                if (int.TryParse(local.AsSpan(local.LastIndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var port)
                    && long.TryParse(queues.AsSpan(queues.IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var queued)
                    && long.TryParse(f[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var drops))
                    yield return new UdpSocketEntry(port, f[9], queued, drops);
            }
        }
    }
}
