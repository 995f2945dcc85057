using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace NetService;

/// <summary>
/// A transport's own UDP sockets and their kernel buffers. The transport opens its sockets with 1 MB buffers and
/// does not let a caller choose; a served port takes thousands of players' streams, and while a collection or a
/// busy machine holds the receiving threads, what arrives waits in the socket's receive buffer: once that is full
/// the kernel drops every datagram that comes next. So on Linux the host tells the sockets its transport opened
/// from the process's others (<see cref="OpenSockets"/> before the transport starts, <see cref="OpenedSince"/>
/// after) and asks for larger buffers on those; the kernel grants at most its own limit (net.core.rmem_max and
/// wmem_max). The port's number alone does not tell them: another socket of the process may have it on another
/// address, and the kernel's table of sockets, read while others open and close, skips and repeats lines.
/// Elsewhere nothing is changed and nothing is read.
/// </summary>
internal static class SocketBuffers
{
    private const int SolSocket = 1, SoSndBuf = 7, SoRcvBuf = 8;
    private const int AfInet = 2, AfInet6 = 10;

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int fd, int level, int name, ref int value, int length);

    [DllImport("libc", SetLastError = true)]
    private static extern int getsockopt(int fd, int level, int name, out int value, ref int length);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int getsockname(int fd, byte* address, ref int length);

    /// <summary>Asks for <paramref name="bytes"/> of receive and send buffer on each of <paramref name="sockets"/>.</summary>
    public static void Enlarge(IEnumerable<int> sockets, int bytes)
    {
        foreach (var fd in sockets)
        {
            int value = bytes;
            setsockopt(fd, SolSocket, SoRcvBuf, ref value, sizeof(int));
            value = bytes;
            setsockopt(fd, SolSocket, SoSndBuf, ref value, sizeof(int));
        }
    }

    /// <summary>The receive buffer the kernel gives each of <paramref name="sockets"/>, in bytes (its bookkeeping counts double what was asked).</summary>
    public static IReadOnlyList<int> ReceiveBuffers(IEnumerable<int> sockets)
    {
        var sizes = new List<int>();
        foreach (var fd in sockets)
        {
            int length = sizeof(int);
            if (getsockopt(fd, SolSocket, SoRcvBuf, out var value, ref length) == 0) sizes.Add(value);
        }
        return sizes;
    }

    /// <summary>This process's open sockets, each descriptor with its socket's inode (empty elsewhere than on Linux).</summary>
    internal static HashSet<(int Fd, string Inode)> OpenSockets()
    {
        var sockets = new HashSet<(int, string)>();
        if (!OperatingSystem.IsLinux()) return sockets;
        foreach (var path in Directory.EnumerateFiles("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(path).LinkTarget; }
            catch (IOException) { continue; } // closed while we looked
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)
                && int.TryParse(Path.GetFileName(path), NumberStyles.None, CultureInfo.InvariantCulture, out var fd))
                sockets.Add((fd, target[8..^1]));
        }
        return sockets;
    }

    /// <summary>
    /// The descriptors of the sockets opened since <paramref name="before"/> (<see cref="OpenSockets"/>) that are
    /// bound to <paramref name="port"/> at one of <paramref name="addresses"/>: what a transport started in between on
    /// them opened, whatever other threads of the process opened meanwhile.
    /// </summary>
    internal static int[] OpenedSince(HashSet<(int Fd, string Inode)> before, int port, params IPAddress[] addresses)
    {
        var opened = OpenSockets();
        opened.ExceptWith(before);
        return opened.Select(s => s.Fd).Where(fd => BoundTo(fd) is { } bound && bound.Port == port && addresses.Contains(bound.Address)).Order().ToArray();
    }

    /// <summary>The address and port the socket is bound to, or null when it is not an internet socket (or is gone).</summary>
    private static unsafe IPEndPoint? BoundTo(int fd)
    {
        // sockaddr_in6 is the longer: family, port, flow information, address, scope; the kernel fills what the family has.
        const int Longest = 28;
        byte* raw = stackalloc byte[Longest];
        int length = Longest;
        if (getsockname(fd, raw, ref length) != 0) return null;
        var bytes = new ReadOnlySpan<byte>(raw, Longest);
        int port = BinaryPrimitives.ReadUInt16BigEndian(bytes[2..]);
        return BitConverter.ToUInt16(bytes) switch
        {
            AfInet => new IPEndPoint(new IPAddress(bytes[4..8]), port),
            AfInet6 => new IPEndPoint(new IPAddress(bytes[8..24]), port),
            _ => null,
        };
    }
}
