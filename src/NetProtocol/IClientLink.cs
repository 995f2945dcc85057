namespace NetProtocol;

public enum LinkState { Connecting, Connected, Disconnected }

public enum LinkEventKind : byte { Connected, Message, Disconnected }

/// <summary>Something the link received: a connection change or one whole message.</summary>
public readonly record struct LinkEvent(LinkEventKind Kind, byte[]? Payload = null, string? Reason = null);

/// <summary>
/// The client's end of a connection to the service. A link starts connecting when created (it carries the
/// hello), sends whole messages and hands back what arrived, in order, only when polled: no callbacks
/// on other threads ever reach the client.
/// </summary>
public interface IClientLink : IDisposable
{
    LinkState State { get; }

    /// <summary>Round-trip time the transport measured, in ms; -1 when it does not measure one.</summary>
    int TransportRoundTripMs { get; }

    void Send(byte[] payload, Delivery delivery);

    /// <summary>
    /// Sends bytes the client goes on writing into (its stream batches, every tick): a link that keeps them past
    /// the call copies them. The default copies them into an array of their own.
    /// </summary>
    void Send(ReadOnlySpan<byte> payload, Delivery delivery) => Send(payload.ToArray(), delivery);

    /// <summary>Appends every event that has arrived since the last poll, in arrival order.</summary>
    void Poll(List<LinkEvent> into);

    /// <summary>
    /// Blocks until something has arrived for the next poll or the time-out passes, without spinning; true when
    /// something waits. A link whose traffic moves only when its caller steps it answers false at once:
    /// nothing can reach it while its caller waits.
    /// </summary>
    bool WaitForArrival(int millisecondsTimeout) => false;

    /// <summary>
    /// The client is done with the bytes of a message this link handed over: a link that lends them from a pool
    /// may take them back. Called at most once per message, after nothing refers to them any more.
    /// </summary>
    void Release(byte[] payload) { }

    /// <summary>Closes the connection; the service sees the player leave.</summary>
    void Close();
}
