namespace NetProtocol;

/// <summary>Hard bounds every encoder respects and every decoder enforces.</summary>
public static class WireLimits
{
    /// <summary>Largest message accepted from a peer, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>Largest stream batch a client sends in one unfragmented datagram.</summary>
    public const int MaxStreamBatchBytes = 400;

    /// <summary>Largest relayed stream batch the service sends in one datagram.</summary>
    public const int MaxStreamRelayBytes = 1000;

    /// <summary>Longest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 8 * 1024;

    /// <summary>Longest name (room, method, template path, nickname, user id, key), in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 256;

    /// <summary>Most elements in one array value or entries in one table.</summary>
    public const int MaxCollectionCount = 4096;

    /// <summary>Deepest nesting of arrays and tables inside a value.</summary>
    public const int MaxDepth = 8;

    /// <summary>Most arguments of one remote call or values of one stream update.</summary>
    public const int MaxArguments = 64;

    /// <summary>Most views on one network-instantiated object.</summary>
    public const int MaxViewsPerObject = 16;

    /// <summary>View ids are allocated per actor: actor n owns n*ViewIdsPerActor+1 .. (n+1)*ViewIdsPerActor-1; actor 0 is the scene.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>Most rooms one room-list message carries.</summary>
    public const int MaxListedRooms = 500;
}
