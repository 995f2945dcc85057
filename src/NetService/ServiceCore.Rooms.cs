using NetProtocol;

namespace NetService;

// The service core by concern: rooms and passwords: making, joining and leaving rooms, and the room's and players' state.
public sealed partial class ServiceCore
{
    private void SetNickname(ClientState c, string nickname)
    {
        c.Nickname = nickname;
        if (c.Room is { } room) BroadcastOthers(room, c, new PlayerRenamedMessage(c.ActorNumber, nickname));
    }

    private void CreateRoom(ClientState c, CreateRoomMessage m)
    {
        if (c.Room is not null) { Fail(c, m.Kind, FailureCode.AlreadyInRoom, "already in a room"); return; }
        var o = m.Options;
        if (o.MaxPlayers < 0 || o.Properties.Count > _options.MaxPropertyKeys) { Fail(c, m.Kind, FailureCode.InvalidRequest, "invalid room options"); return; }
        var name = m.Name;
        if (name.Length == 0) { var n = c.Realm.Rooms.Count; do name = $"Room-{++n}"; while (c.Realm.RoomsByName.ContainsKey(name)); }
        if (c.Realm.RoomsByName.ContainsKey(name)) { Fail(c, m.Kind, FailureCode.RoomNameTaken, $"a room named '{name}' exists"); return; }

        var props = new PropertyTable();
        foreach (var (k, v) in o.Properties) if (v is not null) props[k] = v;
        int cap = PlayerCap, limit = Math.Min(o.MaxPlayers, cap);
        var room = new Room
        {
            Name = name, Realm = c.Realm, MaxPlayers = limit, PlayerCap = cap,
            LimitAtCreation = limit > 0 ? limit : cap,
            Visible = o.Visible, Open = o.Open, Properties = props, LobbyKeys = o.LobbyKeys.Distinct().ToArray(),
            Password = RoomPasswordDigest.Create(o.Password),
        };
        if (!FitsJoinMessage(room, c))
        {
            Fail(c, m.Kind, FailureCode.InvalidRequest, "room properties too large: a joining player could not be sent the room");
            return;
        }
        c.Realm.RoomsByName[name] = room;
        c.Realm.Rooms.Add(room);
        Stats.Rooms++;
        RoomEvent($"room '{name}' created in {c.Realm} by '{c.Nickname}'");
        Join(c, room, created: true);
    }

    private void JoinByName(ClientState c, string name, string password)
    {
        if (c.Room is not null) { Fail(c, MessageKind.JoinRoom, FailureCode.AlreadyInRoom, "already in a room"); return; }
        if (!c.Realm.RoomsByName.TryGetValue(name, out var room)) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomNotFound, $"no room named '{name}'"); return; }
        if (!room.Open) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomClosed, $"room '{name}' is closed"); return; }
        if (room.IsFull) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomFull, $"room '{name}' is full"); return; }
        if (room.Password is { } digest && !PasswordAccepted(c, room, digest, password))
        {
            Fail(c, MessageKind.JoinRoom, FailureCode.WrongPassword, $"wrong password for room '{name}'");
            return;
        }
        Join(c, room, created: false);
    }

    private void JoinRandom(ClientState c, JoinRandomRoomMessage m)
    {
        if (c.Room is not null) { Fail(c, m.Kind, FailureCode.AlreadyInRoom, "already in a room"); return; }
        foreach (var room in c.Realm.Rooms)
        {
            if (!room.Open || !room.Visible || room.IsFull || room.Password is not null) continue;
            if (m.MaxPlayers > 0 && room.MaxPlayers != m.MaxPlayers) continue;
            if (!Matches(room.Properties, m.Expected)) continue;
            Join(c, room, created: false);
            return;
        }
        Fail(c, m.Kind, FailureCode.NoMatchingRoom, "no open room matches");
    }

    /// <summary>Checks a password; after a few wrong ones in a window the client must wait for the window to pass.</summary>
    private bool PasswordAccepted(ClientState c, Room room, RoomPasswordDigest digest, string typed)
    {
        var now = Now;
        double window = _options.PasswordWindowSeconds;
        if (now - c.PasswordWindowStart >= window) { c.PasswordWindowStart = now; c.WrongPasswords = 0; }
        (double Start, int Wrong) byAddress = (now, 0);
        if (c.Address is { } address)
        {
            if (room.WrongPasswordsByAddress.TryGetValue(address, out var seen) && now - seen.WindowStart < window) byAddress = seen;
            if (room.WrongPasswordsByAddress.Count > 4096)
                foreach (var (a, e) in room.WrongPasswordsByAddress.ToList()) if (now - e.WindowStart >= window) room.WrongPasswordsByAddress.Remove(a);
        }
        if (c.WrongPasswords >= _options.PasswordTriesPerWindow || byAddress.Wrong >= _options.PasswordTriesPerWindow) return false;
        if (digest.Matches(typed)) return true;
        c.WrongPasswords++;
        if (c.Address is { } where) room.WrongPasswordsByAddress[where] = (byAddress.Start, byAddress.Wrong + 1);
        return false;
    }

    private static bool Matches(PropertyTable props, PropertyTable expected)
    {
        foreach (var (k, v) in expected)
        {
            props.TryGetValue(k, out var actual);
            if (!Equals(actual, v)) return false;
        }
        return true;
    }

    private void Join(ClientState c, Room room, bool created)
    {
        int actor = room.NextActor;
        var actors = room.Actors.Select(a => a.ToActorData()).Append(new ActorData(actor, c.Nickname, c.UserId, false, new PropertyTable())).ToArray();
        if (TryEncodeJoined(room, created, actors, actor, room.Actors.Count == 0 ? actor : room.MasterActor) is not { } joined)
        {
            // Many players with long names: better no join than a joiner left half in the room.
            Fail(c, created ? MessageKind.CreateRoom : MessageKind.JoinRoom, FailureCode.RoomFull, $"room '{room.Name}' is too large to be sent to another player");
            return;
        }
        c.Room = room;
        BeginVisit(c);
        c.InLobby = false;
        c.ActorNumber = room.NextActor++;
        c.Properties = new PropertyTable();
        room.TakeBackWhatItLeft(c.Connection, c.ActorNumber);
        room.Actors.Add(c);
        if (room.Actors.Count == 1) room.MasterActor = c.ActorNumber;
        room.Realm.ListDirty = true;
        SendBytes(c, joined, Delivery.ReliableOrdered);
        StartReplay(c, room);
        foreach (var v in room.DestroyedSceneViews) Send(c, new DestroyedMessage(v));
        if (c.Backlog is not null) PaceReplay(c);
        BroadcastOthers(room, c, new PlayerEnteredMessage(c.ToActorData()));
        RoomEvent($"'{c.Nickname}' joined room '{room.Name}' as #{c.ActorNumber} ({room.Actors.Count} players)");
    }

    private void LeaveRoom(ClientState c, bool becomeInactive, bool notifyLeaver)
    {
        var room = c.Room!;
        int actor = c.ActorNumber;
        EndReplay(c);
        room.Actors.Remove(c);
        c.Room = null;
        BeginVisit(c);
        DropPendingStreams(room, actor);
        c.ActorNumber = 0;
        c.Properties = new PropertyTable();
        room.Realm.ListDirty = true;
        RoomEvent($"'{c.Nickname}' left room '{room.Name}' (#{actor}, {room.Actors.Count} players left)");

        if (room.Actors.Count == 0)
        {
            room.Realm.RoomsByName.Remove(room.Name);
            room.Realm.Rooms.Remove(room);
            Stats.Rooms--;
            RoomEvent($"room '{room.Name}' closed");
        }
        else
        {
            // Objects the leaver created go with it (with their kept calls); calls it kept on other objects stay, counted.
            foreach (var obj in room.ObjectsByCreator.TryGetValue(actor, out var made) ? made.ToArray() : [])
            {
                RemoveObject(room, obj);
                BroadcastAll(room, new DestroyedMessage(obj.RootViewId));
            }
            KeepWhatItLeft(c, room, actor);
            // Views it merely owned return to the master client.
            foreach (var view in room.ViewsHandedTo(actor))
            {
                room.HandOver(view, 0);
                BroadcastAll(room, new OwnershipChangedMessage(view, 0, actor));
            }
            BroadcastAll(room, new PlayerLeftMessage(actor, becomeInactive));
            if (room.MasterActor == actor)
            {
                room.MasterActor = room.Actors.Min(a => a.ActorNumber);
                BroadcastAll(room, new MasterSwitchedMessage(room.MasterActor));
            }
        }
        if (notifyLeaver)
        {
            Send(c, new LeftRoomMessage());
            EnterLobby(c);
        }
    }

    private void SetProperties(ClientState c, Room room, SetPropertiesMessage m)
    {
        PropertyTable target;
        if (m.TargetActor == 0) target = room.Properties;
        else if (m.TargetActor == c.ActorNumber) target = c.Properties;
        else { Refuse(c, $"set properties of player #{m.TargetActor}: a client sets only its own"); return; }
        if (m.TargetActor == 0 && c.ActorNumber != room.MasterActor && MemberSetRefusal(m.Properties) is { } why)
        {
            Refuse(c, $"set of room properties: {why}");
            Fail(c, MessageKind.SetProperties, FailureCode.InvalidRequest, $"set of room properties refused: {why}");
            ShowTableAgain(c, m.TargetActor, target, m.Properties);
            return;
        }
        if (!ApplyProperties(c, room, m.TargetActor, target, m.Properties, MessageKind.SetProperties))
            ShowTableAgain(c, m.TargetActor, target, m.Properties);
    }

    /// <summary>
    /// After a set is refused (whole: a member's change of what it may not set, too many keys, a table too large):
    /// the sender's own table showed the set at once, so it is sent the table's values of the keys it named, and
    /// matches everyone else's again.
    /// </summary>
    private void ShowTableAgain(ClientState c, int targetActor, PropertyTable target, PropertyTable changes)
    {
        var current = new PropertyTable();
        foreach (var k in changes.Keys) current[k] = target.TryGetValue(k, out var v) ? v : null;
        if (MessageCodec.TryEncode(new PropertiesChangedMessage(targetActor, current, 0), out var bytes, out _)) SendBytes(c, bytes, Delivery.ReliableOrdered);
    }

    /// <summary>A counter the players raise (see <see cref="ServiceOptions.RaisedCounterKeys"/>).</summary>
    private bool IsRaisedCounter(string key) => Array.IndexOf(_options.RaisedCounterKeys, key) >= 0;

    /// <summary>Why a member may not make this change to the room's table; null when it may.</summary>
    private string? MemberSetRefusal(PropertyTable changes)
    {
        if (changes.Keys.FirstOrDefault(IsRaisedCounter) is { } counter) return $"\"{counter}\" is a counter members only raise by 1";
        if (_options.MasterOnlyRoomProperties && changes.Count > 0) return "the room's properties are set by the master client only";
        return null;
    }

    /// <summary>
    /// A raise of a whole-number room property, applied here in the service's one order: two players raising
    /// at once both count, and each learns the value its own raise made. A counter the players raise takes
    /// raises of 1 from members; any other amount only from the master client.
    /// </summary>
    private void RaiseProperty(ClientState c, Room room, RaisePropertyMessage m)
    {
        if (c.ActorNumber != room.MasterActor && IsRaisedCounter(m.Key) && m.Amount != 1)
        {
            RefuseRaise(c, m, $"\"{m.Key}\" is raised by 1 at a time by members");
            return;
        }
        if (c.ActorNumber != room.MasterActor && !IsRaisedCounter(m.Key) && _options.MasterOnlyRoomProperties)
        {
            RefuseRaise(c, m, $"\"{m.Key}\" is no counter members raise: the room's properties are the master client's");
            return;
        }
        room.Properties.TryGetValue(m.Key, out var current);
        if (PropertyRaise.Refusal(m.Key, current, m.Amount, out int value) is { } why) { RefuseRaise(c, m, why); return; }
        if (!ApplyProperties(c, room, 0, room.Properties, new PropertyTable { [m.Key] = value }, MessageKind.RaiseProperty)) return;
        Send(c, new PropertyRaisedMessage(m.Key, value));
    }

    private void RefuseRaise(ClientState c, RaisePropertyMessage m, string why)
    {
        Refuse(c, $"raise of a room property: {why}");
        Fail(c, MessageKind.RaiseProperty, FailureCode.InvalidRequest, $"raise of \"{m.Key}\" refused: {why}");
    }

    /// <summary>Merges a change into a room's or player's table and relays it to everyone; false (and the sender told) when refused.</summary>
    private bool ApplyProperties(ClientState c, Room room, int targetActor, PropertyTable target, PropertyTable changes, MessageKind op)
    {
        int added = changes.Keys.Count(k => !target.ContainsKey(k));
        if (target.Count + added > _options.MaxPropertyKeys)
        {
            Refuse(c, "too many property keys");
            Fail(c, op, FailureCode.InvalidRequest, "too many property keys");
            return false;
        }

        // Encoded first: a change that cannot be relayed is not applied either, so no peer diverges.
        if (!MessageCodec.TryEncode(new PropertiesChangedMessage(targetActor, changes, c.ActorNumber), out var relay, out var refusal))
        {
            RefuseUnencodable(c, op, refusal);
            return false;
        }
        var before = new List<(string Key, object? Value, bool Had)>(changes.Count);
        bool listedChanged = false;
        foreach (var (k, v) in changes)
        {
            before.Add((k, target.TryGetValue(k, out var old) ? old : null, target.ContainsKey(k)));
            if (v is null) target.Remove(k); else target[k] = v;
            if (targetActor == 0 && Array.IndexOf(room.LobbyKeys, k) >= 0) listedChanged = true;
        }
        string? tooLarge = targetActor != 0 && !WithinPlayerShare(room, target)
            ? "player properties too large: more than one player's share of what a joining player is sent"
            : !FitsJoinMessage(room, null) ? "properties too large: a joining player could not be sent the room" : null;
        if (tooLarge is not null)
        {
            foreach (var (k, old, had) in before) { if (had) target[k] = old; else target.Remove(k); }
            ServiceStats.Count(ref Stats.refused);
            LogFor(c, $"refused properties from {c.Describe()}: {tooLarge}");
            Fail(c, op, FailureCode.InvalidRequest, tooLarge);
            return false;
        }
        if (listedChanged) room.Realm.ListDirty = true;
        BroadcastBytes(room, null, relay, Delivery.ReliableOrdered);
        return true;
    }

    private void SetRoomFlags(ClientState c, Room room, SetRoomFlagsMessage m)
    {
        if (c.ActorNumber != room.MasterActor) { Refuse(c, "room flags and player limit are set by the master client only"); return; }
        if ((m.Mask & 4) != 0 && m.MaxPlayers < 0) { Refuse(c, "negative player limit"); return; }
        if ((m.Mask & 4) != 0 && (m.MaxPlayers == 0 ? room.PlayerCap : Math.Min(m.MaxPlayers, room.PlayerCap)) > room.LimitAtCreation)
        {
            Refuse(c, $"player limit {m.MaxPlayers} above the {room.LimitAtCreation} the room was made with");
            Send(c, new RoomFlagsChangedMessage(room.Visible, room.Open, room.MaxPlayers));
            return;
        }
        if ((m.Mask & 1) != 0) room.Visible = m.Visible;
        if ((m.Mask & 2) != 0) room.Open = m.Open;
        if ((m.Mask & 4) != 0) room.MaxPlayers = Math.Min(m.MaxPlayers, room.PlayerCap);
        room.Realm.ListDirty = true;
        BroadcastAll(room, new RoomFlagsChangedMessage(room.Visible, room.Open, room.MaxPlayers));
    }

    /// <summary>
    /// Whether a player's table keeps to its share of the message that seats a joiner: an equal part, among the
    /// room's table and each player's, of what that message holds beside every player's name and id. One member
    /// stuffing its own table would otherwise leave no room for anyone else's, and every other player's next
    /// new key (its team, its level) would be refused.
    /// </summary>
    private bool WithinPlayerShare(Room room, PropertyTable table)
    {
        long beside = WireLimits.MaxMessageBytes - (long)room.EffectiveLimit * 2 * WireLimits.MaxNameBytes;
        long share = Math.Max(beside / (room.EffectiveLimit + 1), _options.MinPropertyBytesPerMember);
        return MessageCodec.TryEncode(new PropertiesChangedMessage(0, table, 0), out var bytes, out _) && bytes.Length <= share;
    }

    /// <summary>Whether a player joining now could be sent the room: its properties and every member's, in one message.</summary>
    private bool FitsJoinMessage(Room room, ClientState? creator)
    {
        var actors = new List<ActorData>(room.Actors.Count + 2);
        foreach (var a in room.Actors) actors.Add(a.ToActorData());
        if (creator is not null) actors.Add(new ActorData(1, creator.Nickname, creator.UserId, false, new PropertyTable()));
        // The joiner itself, with the longest name and id the protocol lets it have.
        actors.Add(new ActorData(room.NextActor, new string('n', WireLimits.MaxNameBytes), new string('u', WireLimits.MaxNameBytes), false, new PropertyTable()));
        return TryEncodeJoined(room, created: false, actors.ToArray(), room.NextActor, room.MasterActor) is not null;
    }

    /// <summary>The message that seats a joiner, encoded; null when it would not fit the protocol's bounds.</summary>
    private byte[]? TryEncodeJoined(Room room, bool created, ActorData[] actors, int joiner, int master)
    {
        return MessageCodec.TryEncode(new JoinedRoomMessage(created, room.Name, room.MaxPlayers, room.Visible, room.Open, room.Properties,
            room.LobbyKeys, actors, joiner, master, Now), out var bytes, out _) ? bytes : null;
    }
}
