using System.Globalization;
using System.Runtime.InteropServices;

namespace NetService;

/// <summary>
/// The kernel buffers of this process's UDP sockets on one port. The transport opens its sockets with 1 MB
/// buffers and does not let a caller choose; a served port takes thousands of players' streams, and while a
/// collection or a busy machine holds the receiving threads, what arrives waits in the socket's receive buffer:
/// once that is full the kernel drops every datagram that comes next. So on Linux the host finds its own
/// sockets on the port (the port's sockets in the kernel's table, matched by inode to this process's open files)
/// and asks for larger buffers; the kernel grants at most its own limit (net.core.rmem_max and wmem_max).
/// Elsewhere nothing is changed and nothing is read.
/// </summary>
internal static class SocketBuffers
{
    private const int SolSocket = 1, SoSndBuf = 7, SoRcvBuf = 8;

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int fd, int level, int name, ref int value, int length);

    [DllImport("libc", SetLastError = true)]
    private static extern int getsockopt(int fd, int level, int name, out int value, ref int length);

    /// <summary>Asks for <paramref name="bytes"/> of receive and send buffer on every socket of this process bound to <paramref name="port"/>.</summary>
    public static void Enlarge(int port, int bytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var fd in Descriptors(port))
        {
            int value = bytes;
            setsockopt(fd, SolSocket, SoRcvBuf, ref value, sizeof(int));
            value = bytes;
            setsockopt(fd, SolSocket, SoSndBuf, ref value, sizeof(int));
        }
    }

    /// <summary>The receive buffer the kernel gives each of this process's sockets on <paramref name="port"/>, in bytes (its bookkeeping counts double what was asked).</summary>
    public static IReadOnlyList<int> ReceiveBuffers(int port)
    {
        var sizes = new List<int>();
        if (!OperatingSystem.IsLinux()) return sizes;
        foreach (var fd in Descriptors(port))
        {
            int length = sizeof(int);
            if (getsockopt(fd, SolSocket, SoRcvBuf, out var value, ref length) == 0) sizes.Add(value);
        }
        return sizes;
    }

    /// <summary>This process's file descriptors of the UDP sockets bound to <paramref name="port"/>.</summary>
    internal static List<int> Descriptors(int port)
    {
        var inodes = UdpSocketTable.Read().Where(s => s.Port == port).Select(s => s.Inode).ToHashSet(StringComparer.Ordinal);
        var fds = new List<int>();
        if (inodes.Count == 0) return fds;
        foreach (var path in Directory.EnumerateFiles("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(path).LinkTarget; }
            catch (IOException) { continue; } // closed while we looked
            if (target is null || !target.StartsWith("socket:[", StringComparison.Ordinal)) continue;
            if (inodes.Contains(target[8..^1]) && int.TryParse(Path.GetFileName(path), NumberStyles.None, CultureInfo.InvariantCulture, out var fd))
                fds.Add(fd);
        }
        return fds;
    }
}
