using System.Net;

namespace AccountService;

/// <summary>
/// Who a request comes from, as far as the limits per address may key on it. The services listen on
/// loopback, so the connection's address is this machine for every client that comes through a front:
/// only a front named as trusted may say whose request it passes on ("X-Forwarded-For"), and the
/// address it appended itself (the last one that is not another trusted front) is the one believed;
/// earlier entries are the client's own word. A request from this machine that no trusted front
/// vouches for has no address of its own (<see cref="Key"/> null): it may be anybody.
/// </summary>
internal static class ClientAddress
{
    public const string ForwardedHeader = "X-Forwarded-For";

    /// <summary>
    /// The key the per-address limits use, or null when the client cannot be told apart from others.
    /// An IPv6 client counts by its /64 network, the block one subscriber is given.
    /// </summary>
    public static string? Key(IPAddress? connection, IEnumerable<string> forwardedFor, IReadOnlyCollection<IPAddress> trustedProxies)
    {
        if (connection is null) return null;
        connection = Plain(connection);
        if (!trustedProxies.Contains(connection)) return IPAddress.IsLoopback(connection) ? null : Group(connection);
        var hops = forwardedFor.SelectMany(v => v.Split(',')).Select(h => h.Trim()).Where(h => h.Length > 0).ToList();
        for (int i = hops.Count - 1; i >= 0; i--)
        {
            if (!TryParse(hops[i], out var hop)) return null;
            if (!trustedProxies.Contains(hop)) return Group(hop);
        }
        return null;
    }

    public static IPAddress Plain(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    private static bool TryParse(string text, out IPAddress address)
    {
        if (IPAddress.TryParse(text, out var a) || (IPEndPoint.TryParse(text, out var e) && (a = e.Address) is not null))
        {
            address = Plain(a);
            return true;
        }
        address = IPAddress.None;
        return false;
    }

    private static string Group(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return a.ToString();
        var bytes = a.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
