using NetProtocol;

namespace TestSupport;

/// <summary>A client link that passes everything to a real one; a test overrides what it wants to change.</summary>
public abstract class PassThroughLink(IClientLink inner) : IClientLink
{
    protected IClientLink Inner { get; } = inner;
    public LinkState State => Inner.State;
    public int TransportRoundTripMs => Inner.TransportRoundTripMs;
    public virtual void Send(byte[] payload, Delivery delivery) => Inner.Send(payload, delivery);
    public virtual void Poll(List<LinkEvent> into) => Inner.Poll(into);
    public void Close() => Inner.Close();
    public void Dispose() => Inner.Dispose();
}
