using NetProtocol;

namespace Platform.Networking;

/// <summary>How the client reaches the service and paces its traffic.</summary>
public sealed class NetworkSettings
{
    /// <summary>Region code to service address ("host:port", UDP). A region missing here is served through <see cref="LinkFactory"/>.</summary>
    public Dictionary<string, string> RegionAddresses { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Opens links in place of the address table; gets the region and the hello to carry. The program, the
    /// tests and the benchmarks hand in the embedded service this way; the client itself knows only the protocol.
    /// </summary>
    public Func<string, byte[], IClientLink>? LinkFactory { get; set; }

    /// <summary>Stream serialisation ticks per second.</summary>
    public int SerializationRate { get; set; } = 20;

    /// <summary>Seconds between pings that keep the clock and the ping figure fresh.</summary>
    public double PingInterval { get; set; } = 1.0;

    /// <summary>User id to ask the service for; empty lets the service choose a unique one.</summary>
    public string UserId { get; set; } = "";

    /// <summary>
    /// Asked before a peer's network-instantiation is built here, with the template path and the stamped
    /// creator; false drops it with a warning. Null accepts every path that has a template.
    /// </summary>
    public Func<string, Player, bool>? AcceptInstantiation { get; set; }

    /// <summary>Opens the link for a region as the settings say; null, with the reason, when they give no way to reach it.</summary>
    internal IClientLink? OpenLink(string region, byte[] hello, out string reason)
    {
        reason = "";
        if (LinkFactory is { } factory) return factory(region, hello);
        if (RegionAddresses.TryGetValue(region, out var address))
        {
            if (TryParseAddress(address, out var host, out var port)) return new UdpClientLink(host, port, hello);
            reason = $"the address '{address}' is not host:port";
            return null;
        }
        reason = "the settings give no address for it and no link factory";
        return null;
    }

    public static bool TryParseAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out port) || port is <= 0 or > 65535) return false;
        host = address[..colon];
        return true;
    }
}
