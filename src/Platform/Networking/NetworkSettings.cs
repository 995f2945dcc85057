using NetProtocol;
using NetService;

namespace Platform.Networking;

/// <summary>How the client reaches the service and paces its traffic.</summary>
public sealed class NetworkSettings
{
    /// <summary>Region code to service address ("host:port", UDP). A region missing here is served by the in-process service.</summary>
    public Dictionary<string, string> RegionAddresses { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>An in-process service shared by several clients (tests, bots); null gives each client its own embedded one.</summary>
    public InProcessNetwork? SharedNetwork { get; set; }

    /// <summary>Conditions of in-process links (tests).</summary>
    public LinkImpairment? Impairment { get; set; }

    /// <summary>Opens links in place of the address table (tests); gets the region and the hello to carry.</summary>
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

    /// <summary>Opens the link for a region as the table says.</summary>
    internal IClientLink OpenLink(string region, byte[] hello, Func<InProcessNetwork> embedded)
    {
        if (LinkFactory is { } factory) return factory(region, hello);
        if (RegionAddresses.TryGetValue(region, out var address) && TryParseAddress(address, out var host, out var port))
            return new UdpClientLink(host, port, hello);
        return (SharedNetwork ?? embedded()).Connect(hello, Impairment);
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
