using NetProtocol;

namespace Platform.Networking;

// The session by concern: sending: a message encoded once and put on the link.
public sealed partial class NetworkSession
{
    /// <summary>Every message this client encodes goes through it: nothing the writer does can call back in here.</summary>
    private readonly NetWriter _encoder = new();

    /// <summary>
    /// Encodes a message once, for both its size check and its sending, into the kept writer, where it stays for
    /// <see cref="SendEncoded"/> (links copy what they send, so no array is made for it); false (and logged)
    /// when it exceeds the protocol's bounds, as <paramref name="what"/> (the message's kind when not given), with
    /// <paramref name="name"/> quoted after it when given.
    /// </summary>
    private bool Encode(NetMessage m, string? what = null, string? name = null)
    {
        _encoder.Reset();
        MessageCodec.Write(m, _encoder);
        if (_encoder.Refusal is not { Length: > 0 } refusal) return true;
        what ??= m.Kind.ToString();
        _log(NetLogLevel.Error, name is null ? $"{what} not sent: {refusal}" : $"{what} '{name}' not sent: {refusal}");
        return false;
    }

    private bool SendOp(NetMessage m)
    {
        if (!LinkUp(m.Kind)) return false;
        return Encode(m) && SendEncoded(m);
    }

    /// <summary>Sends what <see cref="Encode"/> left in the writer, before anything else is encoded.</summary>
    private bool SendEncoded(NetMessage m)
    {
        if (!LinkUp(m.Kind)) return false;
        _link!.Send(_encoder.Span, m.Delivery);
        return true;
    }

    private bool LinkUp(MessageKind kind)
    {
        if (_link is not null && _link.State != LinkState.Disconnected) return true;
        _log(NetLogLevel.Warning, $"{kind} not sent: not connected");
        return false;
    }
}
