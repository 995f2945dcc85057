/*
 * Turns messages into bytes and back: one kind byte, then the message's fields in a fixed order
 * with no field names, so a write and its matching read must change together. Encoding runs from
 * TryEncode through Write, which never reports failure itself but leaves a refusal in the writer
 * for TryEncode to pick up. Decoding runs through TryFrame, which checks size, kind and leftovers
 * around a body reader, usually Decode. Relaying has its own path: TryReadRemoteCall and
 * TryReadStreamEntries locate byte ranges without building values, and the public Write helpers
 * put such parts into relayed messages. The class holds no state; everything that changes lives in
 * the NetWriter or NetReader passed along.
 */
namespace NetProtocol;

/// <summary>Encodes messages to bytes and decodes bytes back, validating every field on the way in.</summary>
public static class MessageCodec
{
    /// <summary>
    /// Encodes a message; false, with the reason, when it carries a value the protocol does not carry or breaks
    /// a bound (a message too long, too many values): the caller decides what a refusal costs.
    /// </summary>
    public static bool TryEncode(NetMessage message, out byte[] bytes, out string refusal) => TryEncode(message, new NetWriter(), out bytes, out refusal);

    /// <summary>Encodes a message through a writer the caller keeps from message to message (reset first): only the bytes are new.</summary>
    public static bool TryEncode(NetMessage message, NetWriter w, out byte[] bytes, out string refusal)
    {
        // A kept writer still holds the previous message, and Write only appends, so the reset has
        // to come before it.
        w.Reset();
        Write(message, w);
        refusal = w.Refusal ?? "";
        // The bytes are copied out only when nothing was refused. A refused message may be half
        // written in the writer, and the caller gets an empty array instead of that fragment.
        bytes = refusal.Length == 0 ? w.ToArray() : [];
        return refusal.Length == 0;
    }

    /// <summary>Encodes a message its maker knows fits; throws <see cref="NotSupportedException"/> with the refusal otherwise.</summary>
    public static byte[] Encode(NetMessage message) => TryEncode(message, out var bytes, out var refusal) ? bytes : throw new NotSupportedException(refusal);

    /// <summary>Writes a message; a refusal is left in the writer's <see cref="NetWriter.Refusal"/>.</summary>
    public static void Write(NetMessage message, NetWriter w)
    {
        // The kind goes first because TryFrame reads it before anything else and picks the body
        // reader's case by it.
        w.WriteByte((byte)message.Kind);
        // Each case lists its fields in wire order, and the case of the same kind in Decode reads
        // them in that order. Swapping two ints on one side only would still decode without an
        // error, but into the wrong fields.
        switch (message)
        {
            case HelloMessage m: w.WriteInt(m.ProtocolVersion); w.WriteString(m.Region); w.WriteString(m.GameVersion); w.WriteString(m.Nickname); w.WriteString(m.UserId); break;
            case SetNicknameMessage m: w.WriteString(m.Nickname); break;
            case CreateRoomMessage m: w.WriteString(m.Name); WriteOptions(w, m.Options); break;
            case JoinRoomMessage m: w.WriteString(m.Name); w.WriteString(m.Password); break;
            case JoinRandomRoomMessage m: w.WriteTableBody(m.Expected); w.WriteInt(m.MaxPlayers); break;
            case LeaveRoomMessage m: w.WriteBool(m.BecomeInactive); break;
            case SetPropertiesMessage m: w.WriteInt(m.TargetActor); w.WriteTableBody(m.Properties); break;
            // All three flag values are sent whatever the mask says, so the layout stays the same
            // for every mask; the mask only tells the receiver which of them to apply.
            case SetRoomFlagsMessage m: w.WriteByte(m.Mask); w.WriteBool(m.Visible); w.WriteBool(m.Open); w.WriteInt(m.MaxPlayers); break;
            case InstantiateMessage m: WriteInts(w, m.ViewIds); w.WriteString(m.Path); w.WriteVector3(m.Position); w.WriteQuaternion(m.Rotation); w.WriteByte(m.Group); w.WriteValueList(m.Data); break;
            case DestroyMessage m: w.WriteInt(m.ViewId); break;
            // The target travels as its enum number, so the order of RpcTarget's members is part
            // of the protocol, and a new highest member must also become RpcTargets.Last or
            // readers will reject it.
            case RemoteCallMessage m: w.WriteInt(m.ViewId); w.WriteByte((byte)m.Target); w.WriteString(m.Method); w.WriteValueList(m.Args); break;
            case StreamMessage m: WriteEntries(w, m.Entries); break;
            case RequestOwnershipMessage m: w.WriteInt(m.ViewId); break;
            case TransferOwnershipMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.NewOwner); break;
            case PingMessage m: w.WriteDouble(m.ClientTime); break;
            case RaisePropertyMessage m: w.WriteString(m.Key); w.WriteInt(m.Amount); break;
            case RemoveKeptCallsMessage m: w.WriteInt(m.ViewId); WriteStrings(w, m.Methods); break;

            case WelcomeMessage m: w.WriteString(m.UserId); w.WriteDouble(m.ServerTime); break;
            // Nothing follows the kind byte here, so the whole message is one byte long; LeftRoom
            // below is the same.
            case JoinedLobbyMessage: break;
            case RoomListMessage m:
                // The room count precedes the rooms because the reader sizes its array from it.
                // The reader checks that count against WireLimits.MaxListedRooms, so a sender has
                // to keep its list within that bound.
                w.WriteVarUInt((uint)m.Rooms.Length);
                foreach (var r in m.Rooms) { w.WriteString(r.Name); w.WriteInt(r.PlayerCount); w.WriteInt(r.MaxPlayers); w.WriteBool(r.Open); w.WriteTableBody(r.Properties); w.WriteBool(r.HasPassword); }
                w.WriteInt(m.PlayersOnline); w.WriteInt(m.PlayersInRooms); w.WriteInt(m.RoomCount);
                break;
            case OperationFailedMessage m: w.WriteByte((byte)m.Operation); w.WriteByte((byte)m.Code); w.WriteString(m.Text); break;
            case JoinedRoomMessage m:
                w.WriteBool(m.Created); w.WriteString(m.RoomName); w.WriteInt(m.MaxPlayers); w.WriteBool(m.Visible); w.WriteBool(m.Open);
                w.WriteTableBody(m.Properties); WriteStrings(w, m.LobbyKeys);
                // The actors carry their own count, and the fields after them have no marker, so a
                // wrong count would make the reader take actor bytes for the local actor number.
                w.WriteVarUInt((uint)m.Actors.Length);
                foreach (var a in m.Actors) WriteActor(w, a);
                w.WriteInt(m.LocalActor); w.WriteInt(m.MasterActor); w.WriteDouble(m.ServerTime);
                break;
            case LeftRoomMessage: break;
            case PlayerEnteredMessage m: WriteActor(w, m.Actor); break;
            case PlayerLeftMessage m: w.WriteInt(m.ActorNumber); w.WriteBool(m.BecameInactive); break;
            case MasterSwitchedMessage m: w.WriteInt(m.NewMaster); break;
            case PlayerRenamedMessage m: w.WriteInt(m.ActorNumber); w.WriteString(m.Nickname); break;
            case PropertiesChangedMessage m: w.WriteInt(m.TargetActor); w.WriteTableBody(m.Properties); w.WriteInt(m.Sender); break;
            case RoomFlagsChangedMessage m: w.WriteBool(m.Visible); w.WriteBool(m.Open); w.WriteInt(m.MaxPlayers); break;
            case InstantiatedMessage m: w.WriteInt(m.Creator); WriteInts(w, m.ViewIds); w.WriteString(m.Path); w.WriteVector3(m.Position); w.WriteQuaternion(m.Rotation); w.WriteByte(m.Group); w.WriteValueList(m.Data); w.WriteDouble(m.ServerTime); break;
            case DestroyedMessage m: w.WriteInt(m.ViewId); break;
            case RemoteCallEventMessage m: w.WriteInt(m.Sender); w.WriteBool(m.SenderWasMaster); w.WriteInt(m.ViewId); w.WriteString(m.Method); w.WriteValueList(m.Args); w.WriteDouble(m.ServerTime); break;
            case StreamEventMessage m:
                // Uses the same two helpers that are public for relaying, so a batch built from
                // objects and one assembled from pre-encoded updates have the same layout and one
                // decoder serves both.
                WriteStreamEventHeader(w, m.ServerTime, m.Updates.Length);
                foreach (var u in m.Updates) WriteStreamUpdate(w, u.Sender, u.Entries);
                break;
            case OwnershipChangedMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.NewOwner); w.WriteInt(m.PreviousOwner); break;
            case OwnershipRequestedMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.Requester); break;
            case PongMessage m: w.WriteDouble(m.ClientTime); w.WriteDouble(m.ServerTime); break;
            case PropertyRaisedMessage m: w.WriteString(m.Key); w.WriteInt(m.Value); break;
            case InstantiationStampedMessage m: WriteInts(w, m.ViewIds); w.WriteDouble(m.ServerTime); break;
            case InstantiationRefusedMessage m: w.WriteInt(m.ViewId); w.WriteString(m.Reason); break;
            case RemoteCallRefusedMessage m: w.WriteInt(m.ViewId); w.WriteString(m.Method); w.WriteString(m.Reason); break;
            // A message type without a case ends here with its kind byte already written. The
            // refusal is what keeps TryEncode from handing out that lone byte as a message.
            default: w.Refuse($"no encoding for {message.GetType().Name}"); break;
        }
        // The size is known only once everything is written, so the check comes last. It measures
        // the whole writer, so anything already in it before this call counts towards the limit
        // too.
        if (w.Length > WireLimits.MaxMessageBytes) w.Refuse($"message of {w.Length} bytes exceeds the limit");
    }

    /// <summary>Decodes one whole message. Never throws; on failure returns false with a short reason.</summary>
    /// <param name="strings">
    /// The strings the caller has read lately (names, method names, text values): those read again come out as
    /// the same string. One reader at a time: a cache is no thread's but its owner's.
    /// </param>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out NetMessage? message, out string error, StringCache? strings = null) =>
        TryDecode(bytes, new NetReader(strings), out message, out error);

    /// <summary>Decodes one whole message through a reader the caller keeps (and its strings); never throws.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, NetReader r, out NetMessage? message, out string error) =>
        TryFrame(bytes, r, static (MessageKind kind, NetReader r, out NetMessage? m) => (m = Decode(kind, r)) is not null, out message, out error);

    /// <summary>Whether the bytes are a relayed remote call (that <see cref="TryReadRemoteCallEvent"/> has still to read).</summary>
    public static bool IsRemoteCallEvent(ReadOnlyMemory<byte> bytes) => bytes.Length > 0 && bytes.Span[0] == (byte)MessageKind.RemoteCallEvent;

    /// <summary>
    /// Reads a relayed remote call exactly as <see cref="TryDecode"/> would (with its reasons), into a value rather
    /// than a message: a client reads one for every call that reaches it.
    /// </summary>
    public static bool TryReadRemoteCallEvent(ReadOnlyMemory<byte> bytes, NetReader r, out RemoteCallEvent call, out string error) =>
        TryFrame(bytes, r, static (MessageKind kind, NetReader r, out RemoteCallEvent c) =>
        {
            // The out value must be set even when the kind test fails, since the body reader is
            // then not called at all. TryFrame reports such a message as malformed, under the kind
            // it really has.
            c = default;
            return kind == MessageKind.RemoteCallEvent && TryReadRemoteCallEventBody(r, out c);
        }, out call, out error);

    /// <summary>
    /// Reads the fields after the kind byte and returns false when they are malformed. A delegate
    /// of its own is needed because Func cannot have an out parameter; the lambdas passed for it
    /// are static, so they capture nothing and carry no state between messages.
    /// </summary>
    private delegate bool BodyReader<T>(MessageKind kind, NetReader r, out T? value);

    /// <summary>One whole message around its body: its bounds, its kind, nothing left over; never throws.</summary>
    private static bool TryFrame<T>(ReadOnlyMemory<byte> bytes, NetReader r, BodyReader<T> body, out T? value, out string error)
    {
        value = default;
        error = "";
        // Both size checks come before the reader is touched, so an oversized message costs no
        // parsing.
        if (bytes.Length == 0) { error = "empty message"; return false; }
        if (bytes.Length > WireLimits.MaxMessageBytes) { error = $"message of {bytes.Length} bytes exceeds the limit"; return false; }
        try
        {
            r.Reset(bytes);
            // The result can be ignored because the length check above has already established
            // that there is at least one byte.
            r.TryReadByte(out var kind);
            // Unknown kinds fail here as well: a first byte of 0 has no case in Decode, which
            // returns null, and the error reads "malformed 0 message". The value is cleared
            // because a body reader may have set it before failing.
            if (!body((MessageKind)kind, r, out value)) { value = default; error = $"malformed {(MessageKind)kind} message"; return false; }
            // Leftover bytes mean that sender and reader disagree on the layout, so the message is
            // rejected even though its fields were readable. A LeftRoom kind byte followed by two
            // more bytes gives "2 trailing bytes after LeftRoom".
            if (!r.AtEnd) { value = default; error = $"{r.Remaining} trailing bytes after {(MessageKind)kind}"; return false; }
            return true;
        }
        catch (Exception e)
        {
            // The readers are written not to throw; this is the last guard so a peer can never crash us.
            value = default;
            // Only the exception's type name goes into the error, not its message text.
            error = "decoder fault: " + e.GetType().Name;
            return false;
        }
    }

    /// <summary>
    /// Shared by TryReadRemoteCallEvent and by Decode's RemoteCallEvent case, which is what keeps
    /// the two from accepting different bytes. Its order must match both Write's RemoteCallEvent
    /// case and WriteRemoteCallEvent.
    /// </summary>
    private static bool TryReadRemoteCallEventBody(NetReader r, out RemoteCallEvent call)
    {
        call = default;
        // The chain stops at the first read that fails, so nothing later is read from a wrong
        // position; the call then stays at its default.
        if (!r.TryReadInt(out var sender) || !r.TryReadBool(out var wasMaster) || !r.TryReadInt(out var viewId) || !r.TryReadName(out var method)
            || !r.TryReadValueList(out var args) || !r.TryReadDouble(out var serverTime)) return false;
        call = new RemoteCallEvent(sender, wasMaster, viewId, method, args, serverTime);
        return true;
    }


    /// <summary>
    /// Returns null for any field that cannot be read and for any kind without a case; TryFrame
    /// turns null into the malformed error. It does not look for leftover bytes, which is
    /// TryFrame's part.
    /// </summary>
    private static NetMessage? Decode(MessageKind kind, NetReader r)
    {
        // Variables declared inside the cases share the scope of the whole switch block, so each
        // needs a name not used by another case. Braces around a case only help against other
        // braced cases: open2 and vis2 exist because SetRoomFlags already uses open and vis.
        switch (kind)
        {
            case MessageKind.Hello:
                return r.TryReadInt(out var pv) && r.TryReadName(out var region) && r.TryReadName(out var gv) && r.TryReadName(out var nick) && r.TryReadName(out var uid)
                    ? new HelloMessage(pv, region, gv, nick, uid) : null;
            case MessageKind.SetNickname: return r.TryReadName(out var n1) ? new SetNicknameMessage(n1) : null;
            case MessageKind.CreateRoom: return r.TryReadName(out var rn) && TryReadOptions(r, out var opts) ? new CreateRoomMessage(rn, opts!) : null;
            case MessageKind.JoinRoom: return r.TryReadName(out var jn) && r.TryReadName(out var jp) ? new JoinRoomMessage(jn, jp) : null;
            case MessageKind.JoinRandomRoom: return r.TryReadTableBody(out var exp) && r.TryReadInt(out var mp) ? new JoinRandomRoomMessage(exp, mp) : null;
            case MessageKind.LeaveRoom: return r.TryReadBool(out var inactive) ? new LeaveRoomMessage(inactive) : null;
            case MessageKind.SetProperties: return r.TryReadInt(out var ta) && r.TryReadTableBody(out var props) ? new SetPropertiesMessage(ta, props) : null;
            case MessageKind.SetRoomFlags:
                return r.TryReadByte(out var mask) && r.TryReadBool(out var vis) && r.TryReadBool(out var open) && r.TryReadInt(out var max)
                    ? new SetRoomFlagsMessage(mask, vis, open, max) : null;
            case MessageKind.Instantiate:
                return TryReadInts(r, out var ids) && r.TryReadName(out var path) && r.TryReadVector3(out var pos) && r.TryReadQuaternion(out var rot)
                       && r.TryReadByte(out var group) && r.TryReadValueList(out var data)
                    ? new InstantiateMessage(ids, path, pos, rot, group, data) : null;
            case MessageKind.Destroy: return r.TryReadInt(out var dv) ? new DestroyMessage(dv) : null;
            case MessageKind.RemoteCall:
                // The target is checked before it is cast, since a cast accepts any number. The
                // highest target is 7, so 7 passes and 8 makes the whole message malformed.
                // TryReadRemoteCall applies the same test and must keep to it.
                return r.TryReadInt(out var rv) && r.TryReadByte(out var target) && target <= (byte)RpcTargets.Last
                       && r.TryReadName(out var method) && r.TryReadValueList(out var args)
                    ? new RemoteCallMessage(rv, (RpcTarget)target, method, args) : null;
            case MessageKind.Stream: return TryReadEntries(r, out var entries) ? new StreamMessage(entries) : null;
            case MessageKind.RequestOwnership: return r.TryReadInt(out var ov) ? new RequestOwnershipMessage(ov) : null;
            case MessageKind.TransferOwnership: return r.TryReadInt(out var tv) && r.TryReadInt(out var to) ? new TransferOwnershipMessage(tv, to) : null;
            case MessageKind.Ping: return r.TryReadDouble(out var ct) ? new PingMessage(ct) : null;
            case MessageKind.RaiseProperty: return r.TryReadName(out var rk) && r.TryReadInt(out var amount) ? new RaisePropertyMessage(rk, amount) : null;
            case MessageKind.RemoveKeptCalls: return r.TryReadInt(out var kv) && TryReadStrings(r, out var km) ? new RemoveKeptCallsMessage(kv, km) : null;

            case MessageKind.Welcome: return r.TryReadName(out var wu) && r.TryReadDouble(out var wt) ? new WelcomeMessage(wu, wt) : null;
            // With no fields to read, this cannot fail here; extra bytes are still caught by
            // TryFrame.
            case MessageKind.JoinedLobby: return new JoinedLobbyMessage();
            case MessageKind.RoomList:
                {
                    // The count is checked before the array is allocated, so a count over the
                    // limit is turned down without reserving memory for it.
                    if (!r.TryReadCount(out var count, 5, WireLimits.MaxListedRooms)) return null;
                    var rooms = new RoomInfoData[count];
                    for (int i = 0; i < count; i++)
                    {
                        // One unreadable room rejects the whole list, because without its end the
                        // start of the next room is unknown.
                        if (!r.TryReadName(out var name) || !r.TryReadInt(out var pc) || !r.TryReadInt(out var mx) || !r.TryReadBool(out var op) || !r.TryReadTableBody(out var rp) || !r.TryReadBool(out var locked)) return null;
                        rooms[i] = new RoomInfoData(name, pc, mx, op, rp, locked);
                    }
                    return r.TryReadInt(out var online) && r.TryReadInt(out var inRooms) && r.TryReadInt(out var roomCount)
                        ? new RoomListMessage(rooms, online, inRooms, roomCount) : null;
                }
            case MessageKind.OperationFailed:
                // The code must be a defined FailureCode, now 1 to 9: a 0 or a 10 makes the
                // message malformed. A code added on the sending side is therefore rejected by
                // readers that do not know it yet.
                return r.TryReadByte(out var fop) && r.TryReadByte(out var code) && Enum.IsDefined((FailureCode)code) && r.TryReadString(out var text)
                    ? new OperationFailedMessage((MessageKind)fop, (FailureCode)code, text) : null;
            case MessageKind.JoinedRoom:
                {
                    if (!r.TryReadBool(out var created) || !r.TryReadName(out var name) || !r.TryReadInt(out var mx) || !r.TryReadBool(out var vis2)
                        || !r.TryReadBool(out var open2) || !r.TryReadTableBody(out var rp) || !TryReadStrings(r, out var keys)
                        || !r.TryReadCount(out var count, 5)) return null;
                    var actors = new ActorData[count];
                    // Each actor is read straight into its slot. If one fails, the partly filled
                    // array is dropped with the null result.
                    for (int i = 0; i < count; i++) if (!TryReadActor(r, out actors[i])) return null;
                    return r.TryReadInt(out var local) && r.TryReadInt(out var master) && r.TryReadDouble(out var st)
                        ? new JoinedRoomMessage(created, name, mx, vis2, open2, rp, keys, actors, local, master, st) : null;
                }
            case MessageKind.LeftRoom: return new LeftRoomMessage();
            case MessageKind.PlayerEntered: return TryReadActor(r, out var actor) ? new PlayerEnteredMessage(actor) : null;
            case MessageKind.PlayerLeft: return r.TryReadInt(out var la) && r.TryReadBool(out var li) ? new PlayerLeftMessage(la, li) : null;
            case MessageKind.MasterSwitched: return r.TryReadInt(out var nm) ? new MasterSwitchedMessage(nm) : null;
            case MessageKind.PlayerRenamed: return r.TryReadInt(out var ra) && r.TryReadName(out var rnick) ? new PlayerRenamedMessage(ra, rnick) : null;
            case MessageKind.PropertiesChanged:
                return r.TryReadInt(out var pta) && r.TryReadTableBody(out var pp) && r.TryReadInt(out var ps) ? new PropertiesChangedMessage(pta, pp, ps) : null;
            case MessageKind.RoomFlagsChanged:
                return r.TryReadBool(out var fv) && r.TryReadBool(out var fo) && r.TryReadInt(out var fm) ? new RoomFlagsChangedMessage(fv, fo, fm) : null;
            case MessageKind.Instantiated:
                return r.TryReadInt(out var creator) && TryReadInts(r, out var iids) && r.TryReadName(out var ipath) && r.TryReadVector3(out var ipos)
                       && r.TryReadQuaternion(out var irot) && r.TryReadByte(out var igroup) && r.TryReadValueList(out var idata) && r.TryReadDouble(out var its)
                    ? new InstantiatedMessage(creator, iids, ipath, ipos, irot, igroup, idata, its) : null;
            case MessageKind.Destroyed: return r.TryReadInt(out var dd) ? new DestroyedMessage(dd) : null;
            case MessageKind.RemoteCallEvent:
                // Copies the shared reader's value into a message object, for callers that want a
                // NetMessage; TryReadRemoteCallEvent skips this object.
                return TryReadRemoteCallEventBody(r, out var ev) ? new RemoteCallEventMessage(ev.Sender, ev.SenderWasMaster, ev.ViewId, ev.Method, ev.Args, ev.ServerTime) : null;
            case MessageKind.StreamEvent:
                {
                    // The service time and the count are what WriteStreamEventHeader writes; each
                    // round of the loop below then reads one WriteStreamUpdate.
                    if (!r.TryReadDouble(out var sts) || !r.TryReadCount(out var n, 2)) return null;
                    var updates = new StreamUpdate[n];
                    for (int i = 0; i < n; i++)
                    {
                        if (!r.TryReadInt(out var from) || !TryReadEntries(r, out var sentries)) return null;
                        updates[i] = new StreamUpdate(from, sentries);
                    }
                    return new StreamEventMessage(sts, updates);
                }
            case MessageKind.OwnershipChanged:
                return r.TryReadInt(out var ocv) && r.TryReadInt(out var ocn) && r.TryReadInt(out var ocp) ? new OwnershipChangedMessage(ocv, ocn, ocp) : null;
            case MessageKind.OwnershipRequested: return r.TryReadInt(out var orv) && r.TryReadInt(out var orr) ? new OwnershipRequestedMessage(orv, orr) : null;
            case MessageKind.Pong: return r.TryReadDouble(out var pc2) && r.TryReadDouble(out var pst) ? new PongMessage(pc2, pst) : null;
            case MessageKind.PropertyRaised: return r.TryReadName(out var pk) && r.TryReadInt(out var pv2) ? new PropertyRaisedMessage(pk, pv2) : null;
            case MessageKind.InstantiationStamped: return TryReadInts(r, out var sids) && r.TryReadDouble(out var sat) ? new InstantiationStampedMessage(sids, sat) : null;
            case MessageKind.InstantiationRefused: return r.TryReadInt(out var rid) && r.TryReadString(out var why) ? new InstantiationRefusedMessage(rid, why) : null;
            case MessageKind.RemoteCallRefused:
                return r.TryReadInt(out var cid) && r.TryReadString(out var cm) && r.TryReadString(out var cwhy) ? new RemoteCallRefusedMessage(cid, cm, cwhy) : null;
            // Kinds that are defined but have no case, such as LinkRoundTrip, end here together
            // with numbers that no kind has.
            default: return null;
        }
    }

    /// <summary>
    /// Used only inside CreateRoom, after the room's name. TryReadOptions reads the same six fields
    /// in the same order, the password last.
    /// </summary>
    private static void WriteOptions(NetWriter w, RoomOptionsData o)
    {
        w.WriteInt(o.MaxPlayers); w.WriteBool(o.Visible); w.WriteBool(o.Open); w.WriteTableBody(o.Properties); WriteStrings(w, o.LobbyKeys); w.WriteString(o.Password);
    }

    private static bool TryReadOptions(NetReader r, out RoomOptionsData? o)
    {
        // Stays null unless every field was read, so a caller may use the options only after a
        // true result, as the CreateRoom case does.
        o = null;
        if (!r.TryReadInt(out var max) || !r.TryReadBool(out var vis) || !r.TryReadBool(out var open) || !r.TryReadTableBody(out var props) || !TryReadStrings(r, out var keys)
            || !r.TryReadName(out var password)) return false;
        o = new RoomOptionsData(max, vis, open, props, keys, password);
        return true;
    }

    /// <summary>
    /// One actor's layout, used both for the list in JoinedRoom and for PlayerEntered, so a change
    /// here alters both messages and needs the same change in TryReadActor.
    /// </summary>
    private static void WriteActor(NetWriter w, ActorData a)
    {
        w.WriteInt(a.ActorNumber); w.WriteString(a.Nickname); w.WriteString(a.UserId); w.WriteBool(a.Inactive); w.WriteTableBody(a.Properties);
    }

    private static bool TryReadActor(NetReader r, out ActorData a)
    {
        // The null is hidden from the compiler's null checks, so callers must look at the result
        // before using the actor.
        a = null!;
        if (!r.TryReadInt(out var n) || !r.TryReadName(out var nick) || !r.TryReadName(out var uid) || !r.TryReadBool(out var inactive) || !r.TryReadTableBody(out var props)) return false;
        a = new ActorData(n, nick, uid, inactive, props);
        return true;
    }

    private static void WriteInts(NetWriter w, int[] values)
    {
        // Refuses before writing anything, so an oversized array adds neither count nor values.
        // The limit is the one TryReadInts reads against; the two have to stay equal, or one side
        // would send what the other rejects.
        if (values.Length > WireLimits.MaxViewsPerObject) { w.Refuse("too many view ids"); return; }
        w.WriteVarUInt((uint)values.Length);
        foreach (var v in values) w.WriteInt(v);
    }

    private static bool TryReadInts(NetReader r, out int[] values)
    {
        // Gives callers an empty array rather than null when the count is bad. If a later element
        // fails, the array is left partly filled, with zeros after the failure, and only the false
        // result tells.
        values = [];
        if (!r.TryReadCount(out var n, 1, WireLimits.MaxViewsPerObject)) return false;
        values = new int[n];
        for (int i = 0; i < n; i++) if (!r.TryReadInt(out values[i])) return false;
        return true;
    }

    private static void WriteStrings(NetWriter w, string[] values)
    {
        // The bound is MaxArguments, the same as in TryReadStrings. It covers lobby keys as well
        // as the method names of RemoveKeptCalls, so changing it affects both.
        if (values.Length > WireLimits.MaxArguments) { w.Refuse("too many keys"); return; }
        w.WriteVarUInt((uint)values.Length);
        foreach (var v in values) w.WriteString(v);
    }

    private static bool TryReadStrings(NetReader r, out string[] values)
    {
        values = [];
        if (!r.TryReadCount(out var n, 1, WireLimits.MaxArguments)) return false;
        values = new string[n];
        // WriteString wrote these, but they are read with TryReadName, so each entry has to pass
        // that method's rules and one failure rejects the whole array.
        for (int i = 0; i < n; i++) if (!r.TryReadName(out values[i])) return false;
        return true;
    }

    /// <summary>A relayed remote call as a client reads it.</summary>
    public readonly record struct RemoteCallEvent(int Sender, bool SenderWasMaster, int ViewId, string Method, object?[] Args, double ServerTime);

    /// <summary>A client's remote call as the service relays it: its arguments stay the bytes they came as.</summary>
    public readonly record struct RemoteCallBytes(int ViewId, RpcTarget Target, string Method, int ArgsStart, int ArgsLength);

    /// <summary>
    /// Checks a client's remote call exactly as <see cref="TryDecode"/> would (with its reasons) and says where its
    /// arguments lie, building none of them: the service passes them on as they came.
    /// </summary>
    public static bool TryReadRemoteCall(ReadOnlyMemory<byte> bytes, NetReader r, out RemoteCallBytes call, out string error)
    {
        call = default;
        error = "";
        // These checks and their texts repeat TryFrame's because this method does not go through
        // it. A change to the limits or reasons there has to be made here too.
        if (bytes.Length == 0) { error = "empty message"; return false; }
        if (bytes.Length > WireLimits.MaxMessageBytes) { error = $"message of {bytes.Length} bytes exceeds the limit"; return false; }
        r.Reset(bytes);
        // Another kind gets its own reason here rather than the malformed one, since its body is
        // not examined at all.
        if (!r.TryReadByte(out var kind) || kind != (byte)MessageKind.RemoteCall) { error = "not a remote call"; return false; }
        if (!r.TryReadInt(out var viewId) || !r.TryReadByte(out var target) || target > (byte)RpcTargets.Last
            || !r.TryReadName(out var method))
        {
            error = $"malformed {MessageKind.RemoteCall} message";
            return false;
        }
        // Taken after the method name, so the range begins where WriteValueList began and covers
        // all that it wrote, not just the values. If the method ends at position 12 and the skip
        // stops at 20, the call carries start 12 and length 8.
        int start = r.Position;
        if (!r.TrySkipValueList()) { error = $"malformed {MessageKind.RemoteCall} message"; return false; }
        // Checked before the range is handed out, so the arguments are known to reach exactly to
        // the end of the message and nothing unread is relayed with them.
        if (!r.AtEnd) { error = $"{r.Remaining} trailing bytes after {MessageKind.RemoteCall}"; return false; }
        call = new RemoteCallBytes(viewId, (RpcTarget)target, method, start, r.Position - start);
        return true;
    }

    /// <summary>Writes the relayed form of a remote call around its arguments' bytes; a refusal (too long) is left in the writer.</summary>
    public static void WriteRemoteCallEvent(NetWriter w, int sender, bool senderWasMaster, int viewId, string method, ReadOnlySpan<byte> args, double serverTime)
    {
        // Unlike TryEncode, this does not reset the writer; the caller must pass one that is ready
        // for a new message.
        w.WriteByte((byte)MessageKind.RemoteCallEvent);
        // The argument bytes go exactly where Write would put WriteValueList's output, so the
        // receiver cannot tell a spliced call from an encoded one. The target is left out; the
        // sender, its master flag and the service time are added.
        w.WriteInt(sender); w.WriteBool(senderWasMaster); w.WriteInt(viewId); w.WriteString(method); w.WriteBytes(args); w.WriteDouble(serverTime);
        // The added fields can push a call over the limit although it was within it when it
        // arrived, so the size is checked again on the relayed form.
        if (w.Length > WireLimits.MaxMessageBytes) w.Refuse($"message of {w.Length} bytes exceeds the limit");
    }

    /// <summary>What follows the kind byte of a relayed stream batch, before its <paramref name="count"/> updates.</summary>
    public static void WriteStreamEventHeader(NetWriter w, double serverTime, int count)
    {
        // The kind byte is not written here: Write has already put it down, and a caller
        // assembling a batch itself must do so first.
        w.WriteDouble(serverTime);
        // The count must equal the number of updates written afterwards. With a count of 2 and
        // three updates, the third is left over as trailing bytes and the receiver rejects the
        // batch; with too few, its reads run past the end.
        w.WriteVarUInt((uint)count);
    }

    /// <summary>Writes one sender's part of a relayed stream batch; the service pre-encodes these once and splices them.</summary>
    public static void WriteStreamUpdate(NetWriter w, int sender, StreamEntry[] entries)
    {
        // The sender stands before its entries and is absent from the client's own Stream message,
        // where only the entries are sent.
        w.WriteInt(sender);
        WriteEntries(w, entries);
    }

    private static void WriteEntries(NetWriter w, StreamEntry[] entries)
    {
        if (entries.Length > WireLimits.MaxCollectionCount) { w.Refuse("too many stream entries"); return; }
        w.WriteVarUInt((uint)entries.Length);
        // Each entry is a view id directly followed by its value list. TryReadStreamEntries relies
        // on the two being adjacent to return an entry as one range.
        foreach (var e in entries) { w.WriteInt(e.ViewId); w.WriteValueList(e.Values); }
    }

    /// <summary>
    /// Checks a client's stream message as <see cref="TryDecode"/> would and lists where each entry lies
    /// (its view, and its bytes: the view id and the values), building no values.
    /// </summary>
    public static bool TryReadStreamEntries(ReadOnlyMemory<byte> bytes, List<(int ViewId, int Start, int Length)> into, NetReader? reader = null)
    {
        // The list is the caller's and is emptied even when the message then fails. After a false
        // result it may hold the entries found before the fault, so it must not be used.
        into.Clear();
        if (bytes.Length == 0 || bytes.Length > WireLimits.MaxMessageBytes) return false;
        var r = reader ?? new NetReader();
        r.Reset(bytes);
        // Only a Stream message is accepted. Unlike the other readers, this one gives no reason,
        // just false.
        if (!r.TryReadByte(out var kind) || kind != (byte)MessageKind.Stream || !r.TryReadCount(out var n, 2)) return false;
        for (int i = 0; i < n; i++)
        {
            // Marked before the view id is read, so the range includes the id, whereas a remote
            // call's range starts after its method. An entry from position 3 to 15 is listed with
            // start 3 and length 12, ready to be copied whole.
            int start = r.Position;
            if (!r.TryReadInt(out var id) || !r.TrySkipValueList()) return false;
            into.Add((id, start, r.Position - start));
        }
        // Bytes left after the last entry make the message invalid, matching TryFrame's trailing
        // check, even though every entry was listed.
        return r.AtEnd;
    }

    /// <summary>
    /// Reads the entries for both Stream and StreamEvent, building the values that
    /// TryReadStreamEntries only skips over. Both must accept the same layout, or a message could
    /// pass the service's check and fail at the receiver.
    /// </summary>
    private static bool TryReadEntries(NetReader r, out StreamEntry[] entries)
    {
        entries = [];
        if (!r.TryReadCount(out var n, 2)) return false;
        entries = new StreamEntry[n];
        for (int i = 0; i < n; i++)
        {
            // A failed entry leaves the later slots of the array null, so callers drop the array
            // on false.
            if (!r.TryReadInt(out var id) || !r.TryReadValueList(out var values)) return false;
            entries[i] = new StreamEntry(id, values);
        }
        return true;
    }
}
