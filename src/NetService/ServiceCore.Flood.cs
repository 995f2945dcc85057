using NetProtocol;

namespace NetService;

// The service core by concern: flood limits: what each connection may send.
public sealed partial class ServiceCore
{
    private enum Admission { Accepted, Dropped, Flooding }

    /// <summary>
    /// The flood throttle. Every message is charged to the connection's buckets; the buckets may go into
    /// debt, because a reliable message is never dropped (a resent or stalled burst is an honest client's
    /// backlog); stream updates over the rate are. A connection that runs further ahead of the rates than
    /// <see cref="ServiceOptions.FloodGraceSeconds"/> is flooding: the caller tells it and disconnects it.
    /// Touches only the one client (and atomic counters), so rooms may be admitted side by side. The caller counts
    /// the message in.
    /// </summary>
    private Admission Admit(ClientState c, int size, Delivery delivery)
    {
        if (c.Flooding) return Admission.Dropped;
        var now = Now;
        var dt = Math.Max(0, now - c.LastRefill);
        c.LastRefill = now;
        c.MessageTokens = Math.Min(_options.MessageBurst, c.MessageTokens + dt * _options.MessagesPerSecond);
        c.ByteTokens = Math.Min(_options.ByteBurst, c.ByteTokens + dt * _options.BytesPerSecond);
        c.MessageTokens -= 1;
        c.ByteTokens -= size;
        if (c.MessageTokens >= 0 && c.ByteTokens >= 0) return Admission.Accepted;
        if (c.MessageTokens < -_options.MessagesPerSecond * _options.FloodGraceSeconds || c.ByteTokens < -_options.BytesPerSecond * _options.FloodGraceSeconds)
        {
            c.Flooding = true;
            ServiceStats.Count(ref Stats.throttled);
            return Admission.Flooding;
        }
        if (delivery == Delivery.ReliableOrdered) return Admission.Accepted;
        ServiceStats.Count(ref Stats.throttled);
        LogFor(c, $"throttled {c.Describe()}: stream updates sent too fast");
        return Admission.Dropped;
    }

    private void DisconnectFlooder(ClientState c)
    {
        StrangerLog.Write($"disconnecting {c.Describe()}: flooding");
        _output.Disconnect(c.Connection, "flooding: sent faster than the service accepts for too long");
    }
}
