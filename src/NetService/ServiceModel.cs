using System.Runtime.InteropServices;
using NetProtocol;

namespace NetService;

/// <summary>One connected client as the service sees it.</summary>
internal sealed class ClientState
{
    public required int Connection { get; init; }
    public required Realm Realm { get; init; }
    public required string UserId { get; init; }
    public string Nickname { get; set; } = "";
    public Room? Room { get; set; }
    /// <summary>
    /// The client's visit to its room (or to the lobby): a number the service gives it anew at every join and every
    /// leave, never the same for two of its visits, so a stream stamped with it on arrival tells at the relay whether its
    /// sender is still where it sent it (a leave and a rejoin of the same room make a new visit). Set on the service's
    /// thread; a host that gathers streams off its own threads reads it there with <see cref="Volatile.Read(ref int)"/>.
    /// </summary>
    public int Visit;
    public int ActorNumber { get; set; }
    public PropertyTable Properties { get; set; } = new();
    public bool InLobby { get; set; }

    /// <summary>The network address the transport saw, when it knows one.</summary>
    public string? Address { get; init; }

    // flood throttle (token buckets; negative while a reliable backlog is worked off)
    public double MessageTokens;
    public double ByteTokens;
    public double LastRefill;
    public bool Flooding;

    // paced replay of a room's cache: the cache from where the replay is (Replaying), then what came for the client
    // since it joined (Backlog, there while either is under way, BacklogBytes counted of it, held to a bound beyond
    // which the joiner is a SlowConsumer and let go), before anything else reliable
    public Replay? Replaying;
    public Queue<byte[]>? Backlog;
    public long BacklogBytes;
    public bool SlowConsumer;
    public double ReplayTokens;
    public double ReplayRefill;

    // wrong room passwords: a client gets a few tries per window
    public double PasswordWindowStart;
    public int WrongPasswords;

    // log rate limit
    public double LogWindowStart;
    public int LogLinesInWindow;

    public ActorData ToActorData() => new(ActorNumber, Nickname, UserId, false, new PropertyTable(Properties));
    public string Describe() => $"'{Nickname}' #{ActorNumber} (conn {Connection})";
}

/// <summary>
/// A late joiner's replay of its room's cache, sent from the cache as it goes (a copy of all of it made at every join
/// cost the service the cache's size in time and memory, even for a client that left again at once).
/// </summary>
internal sealed class Replay(RoomCache cache)
{
    public RoomCache Cache { get; } = cache;
    public RoomCache.Cursor Cursor { get; } = cache.StartReplay();
    /// <summary>What goes before the cursor's next entry: the scene views' owners at first, then those of each object's views as it is sent.</summary>
    public Queue<byte[]> Ahead { get; } = new();
    /// <summary>
    /// The owners views had when the joiner joined, of the views whose owner changed since (null: none was set). A view's
    /// owner is told as its object is sent, and the kept calls after it are judged against it: the owner it had when
    /// they were kept, as a copy of the cache made at the join told it; the change itself follows with the rest.
    /// </summary>
    public Dictionary<int, int?>? OwnersAtJoin { get; private set; }

    /// <summary>Remembers a view's owner at the join before it is first changed.</summary>
    public void OwnerChanging(int view, int? owner) => (OwnersAtJoin ??= []).TryAdd(view, owner);
}

/// <summary>
/// Who sent a gathered stream message, and the visit (<see cref="ClientState.Visit"/>) it arrived in: a stream
/// belongs to the room it was sent in, while the relay pass that serves it may come after its sender has moved.
/// </summary>
internal readonly record struct StreamOrigin(int Connection, int Visit);

/// <summary>Rooms and lobby of one region and game version; realms never see each other.</summary>
internal sealed class Realm(string region, string gameVersion)
{
    public string Region { get; } = region;
    public string GameVersion { get; } = gameVersion;
    public Dictionary<string, Room> RoomsByName { get; } = new(StringComparer.Ordinal);
    public List<Room> Rooms { get; } = [];
    public List<ClientState> Clients { get; } = [];
    public bool ListDirty { get; set; } = true;
    public double LastListPush { get; set; } = double.NegativeInfinity;
    public override string ToString() => $"{Region}/{GameVersion}";
}

/// <summary>An object made by network-instantiate: its views, creator and cached instantiation.</summary>
internal sealed class NetObject
{
    public required int[] ViewIds { get; init; }
    public required int Creator { get; init; }
    public int RootViewId => ViewIds[0];
}

/// <summary>A cached event replayed to late joiners: an instantiation or a kept remote call.</summary>
internal sealed class CachedEvent
{
    public required byte[] Payload { get; init; }
    /// <summary>The view the event names: the root view of an instantiation or the target of a call.</summary>
    public required int ViewId { get; init; }
    /// <summary>
    /// The member whose share of the cache it counts against: its sender, or what a leaver left counts on under its
    /// last actor number, until the same client comes back when it left it as a member (see
    /// <see cref="Room.TakeBackWhatItLeft"/>); what it left in the master's seat stays under that number.
    /// </summary>
    public required int Actor { get; set; }
    public bool IsInstantiation { get; init; }
    /// <summary>The method of a kept call; empty for an instantiation.</summary>
    public string Method { get; init; } = "";
    /// <summary>A view's kept state: replaced by the next of its method, never removed on its own.</summary>
    public bool IsState { get; init; }

    /// <summary>
    /// The fewest bytes an entry counts against the cache and its sender's share. Beside its bytes an entry holds the
    /// service to its record and its place in the cache's index, a hundred bytes and more whatever its size: counted
    /// by their bytes alone, a share of the smallest calls held the service to many times what it counts.
    /// </summary>
    public const int LeastCountedBytes = 32;

    /// <summary>What an entry of <paramref name="bytes"/> counts against the cache and a share.</summary>
    public static int CountedFor(int bytes) => Math.Max(bytes, LeastCountedBytes);

    /// <summary>What this entry counts against the cache and its share.</summary>
    public int Counted => CountedFor(Payload.Length);

    // The entry's places in its room's cache (see RoomCache): the send order, numbered as entries come; its view's
    // entries of its kind (the instantiation and states, or the other kept calls), its view's kept calls of its kind
    // and method and its member's entries of its kind, each of these from the latest on; and how many replays would
    // send it next.
    public CachedEvent? Earlier, Later;
    public long Sequence;
    public CacheLinks Links;
    public int CursorsHere;
}

/// <summary>A member who left kept calls behind: the connection it left from, and whether it left the master's seat.</summary>
internal readonly record struct Leaver(int Connection, bool WasMaster);

internal sealed class Room
{
    public required string Name { get; init; }
    public required Realm Realm { get; init; }
    public int MaxPlayers { get; set; }
    public bool Visible { get; set; }
    public bool Open { get; set; }
    public PropertyTable Properties { get; init; } = new();
    public string[] LobbyKeys { get; init; } = [];
    /// <summary>Null when the room is open to anyone; the lobby sees only whether there is one.</summary>
    public RoomPasswordDigest? Password { get; init; }
    /// <summary>Present players in join order (ascending actor numbers).</summary>
    public List<ClientState> Actors { get; } = [];
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public Dictionary<int, NetObject> ObjectsByView { get; } = [];
    /// <summary>
    /// The objects each player made, in the order it made them: what goes with its leave is found among its own (a
    /// walk of all the room's objects cost every leave of a room with many objects all of them).
    /// </summary>
    public Dictionary<int, List<NetObject>> ObjectsByCreator { get; } = [];
    /// <summary>
    /// Explicit owners set by transfer; 0 means "the master client". Views absent here keep their default owner. Set
    /// through <see cref="HandOver"/>, which keeps the replays under way true to the owners at their joins, and taken
    /// out through <see cref="ForgetOwner"/>; the views each player was handed, and the scene's views handed on, are
    /// kept beside it, so a leave and a join find theirs without a walk of every view handed on.
    /// </summary>
    public IReadOnlyDictionary<int, int> Owners => _owners;
    private readonly Dictionary<int, int> _owners = [];
    private readonly Dictionary<int, HashSet<int>> _handedTo = [];
    private readonly HashSet<int> _sceneViewsHandedOn = [];

    /// <summary>Sets a view's explicit owner (0: the master client).</summary>
    public void HandOver(int view, int owner)
    {
        int? was = _owners.TryGetValue(view, out var set) ? set : null;
        foreach (var a in Actors)
            if (a.Replaying is { } replay) replay.OwnerChanging(view, was);
        ForgetOwner(view);
        _owners[view] = owner;
        ref var views = ref CollectionsMarshal.GetValueRefOrAddDefault(_handedTo, owner, out _);
        (views ??= []).Add(view);
        if (IsSceneView(view)) _sceneViewsHandedOn.Add(view);
    }

    /// <summary>The view goes back to its default owner (it is gone).</summary>
    public void ForgetOwner(int view)
    {
        if (!_owners.Remove(view, out var owner)) return;
        if (_handedTo.TryGetValue(owner, out var views) && views.Remove(view) && views.Count == 0) _handedTo.Remove(owner);
        _sceneViewsHandedOn.Remove(view);
    }

    /// <summary>The views handed to <paramref name="actor"/> (0: to the master client), a copy.</summary>
    public int[] ViewsHandedTo(int actor) => _handedTo.TryGetValue(actor, out var views) ? [.. views] : [];

    /// <summary>The scene's views with an explicit owner.</summary>
    public IReadOnlySet<int> SceneViewsHandedOn => _sceneViewsHandedOn;
    public HashSet<int> DestroyedSceneViews { get; } = [];
    /// <summary>What the room keeps for late joiners, in send order; it tells the room of every entry that comes and goes.</summary>
    public RoomCache Cache { get; }
    /// <summary>Bytes the cache counts (<see cref="CachedEvent.Counted"/>), kept as events come and go (summing it per kept call cost more as it grew).</summary>
    public long CacheBytes { get; private set; }
    public Dictionary<int, long> CacheBytesByActor { get; } = [];
    /// <summary>The most players whatever the room's own limit says (0, "no limit", means this).</summary>
    public required int PlayerCap { get; init; }
    /// <summary>Wrong password tries per client address: reconnecting starts no new count.</summary>
    public Dictionary<string, (double WindowStart, int Wrong)> WrongPasswordsByAddress { get; } = [];

    /// <summary>
    /// Members who left kept calls behind (on objects that stay), by their last actor number, and how they left;
    /// <see cref="LeftBytes"/> is what those calls take. A client is known again by its connection, not its
    /// address: players behind one address (a carrier's shared one) would be charged with what another left.
    /// </summary>
    public Dictionary<int, Leaver> Departed { get; } = [];
    public long LeftBytes { get; private set; }
    /// <summary>What departed masters left that is still kept, by the connection they left from (see <see cref="CountedAgainst"/>).</summary>
    private readonly Dictionary<int, long> _leftAsMasterBy = [];
    /// <summary>
    /// The member that left kept calls behind from each connection, by its last actor number: a connection left as a
    /// member once at most before it comes back, which takes them back (looking for it among all leavers cost every
    /// join of a room many had left as many steps).
    /// </summary>
    private readonly Dictionary<int, int> _leftAsMemberBy = [];

    public Room() => Cache = new RoomCache(Counted, Uncounted);

    private void Counted(CachedEvent e)
    {
        CacheBytes += e.Counted;
        CacheBytesByActor[e.Actor] = CacheBytesByActor.GetValueOrDefault(e.Actor) + e.Counted;
    }

    private void Uncounted(CachedEvent e)
    {
        CacheBytes -= e.Counted;
        long left = CacheBytesByActor[e.Actor] -= e.Counted;
        if (Departed.TryGetValue(e.Actor, out var leaver))
        {
            LeftBytes -= e.Counted;
            if (leaver.WasMaster && (_leftAsMasterBy[leaver.Connection] -= e.Counted) == 0) _leftAsMasterBy.Remove(leaver.Connection);
            if (left == 0) Forget(e.Actor);
        }
        // a member's count goes with its last byte, so players coming and going leave no entries behind
        if (left == 0) CacheBytesByActor.Remove(e.Actor);
    }

    /// <summary>
    /// A member left: its kept calls on objects that stay are counted on as left by it, all leavers' together held to
    /// <paramref name="bound"/> bytes, the master's too. A member's kept states go (they were states of views it held,
    /// which went back to the master; a late joiner takes a state only from the view's holder or the master); a
    /// master's stay, as they are the room's round, which the next master replaces (a state takes the place of the
    /// earlier one of its method whoever kept it) or takes out.
    /// Beyond the bound, whole leavers' calls go: members' first, the biggest first, so a member that fills its share
    /// and leaves, over and over, only ever takes the place of what it left itself, what honest leavers left (a few
    /// calls) stays, and no churn of members pushes out a master's round; then masters', the biggest first, so members
    /// trading the master's seat only take the place of what seat traders left, not of an honest master's round.
    /// </summary>
    /// <returns>The leavers whose calls went, and how many bytes.</returns>
    public List<(int Actor, long Bytes)> KeepWhatItLeft(int actor, int who, bool wasMaster, long bound)
    {
        var dropped = new List<(int Actor, long Bytes)>();
        if (!wasMaster) Cache.RemoveOf(actor, statesOnly: true);
        long bytes = CacheBytesByActor.GetValueOrDefault(actor);
        if (bytes == 0) return dropped;
        Departed[actor] = new Leaver(who, wasMaster);
        PutInOrder(actor, wasMaster, bytes);
        LeftBytes += bytes;
        if (wasMaster) _leftAsMasterBy[who] = _leftAsMasterBy.GetValueOrDefault(who) + bytes;
        else _leftAsMemberBy[who] = actor;
        if (LeftBytes <= bound) return dropped;
        // the leavers that go are chosen first, from the front of the order, then taken out by their own entries: a pass
        // over the cache for each let a leave that pushed out the small leftovers of many leavers cost the service the
        // whole cache as many times, and sorting all leavers at every such leave cost it all of them
        long left = LeftBytes;
        while (left > bound && _pushOutOrder.Count > 0)
        {
            var first = _pushOutOrder.Min;
            long its = CacheBytesByActor.GetValueOrDefault(first.Actor);
            if (its != first.Bytes)
            {
                // it held more when it was put in order: back in its place, and the front looked at again
                _pushOutOrder.Remove(first);
                PutInOrder(first.Actor, first.WasMaster, its);
                continue;
            }
            _pushOutOrder.Remove(first);
            _orderedAt.Remove(first.Actor);
            dropped.Add((first.Actor, its));
            left -= its;
        }
        // each leaver's entries are found by its own lists, so a leave costs the service what it takes out
        foreach (var (was, _) in dropped)
        {
            Cache.RemoveOf(was, statesOnly: false);
            Forget(was);
        }
        return dropped;
    }

    /// <summary>
    /// The same client (its connection) joins again as <paramref name="actor"/>: what it left before as a member counts
    /// against its new share, so coming back buys no fresh one. What it left as the master stays the departed master's
    /// (a late joiner judges it by the seat it was sent from, and it goes only after what members left), and is
    /// counted against the new share all the same (see <see cref="CountedAgainst"/>).
    /// </summary>
    public void TakeBackWhatItLeft(int who, int actor)
    {
        if (!_leftAsMemberBy.TryGetValue(who, out int was)) return;
        long bytes = CacheBytesByActor.GetValueOrDefault(was);
        Cache.HandOn(was, actor);
        CacheBytesByActor.Remove(was);
        CacheBytesByActor[actor] = CacheBytesByActor.GetValueOrDefault(actor) + bytes;
        LeftBytes -= bytes;
        Forget(was);
    }

    /// <summary>A leaver none of whose calls counts on any more (all went, or it came back for them).</summary>
    private void Forget(int actor)
    {
        if (!Departed.Remove(actor, out var leaver)) return;
        if (!leaver.WasMaster) _leftAsMemberBy.Remove(leaver.Connection);
        if (_orderedAt.Remove(actor, out long bytes)) _pushOutOrder.Remove((leaver.WasMaster, bytes, actor));
    }

    /// <summary>
    /// The leavers in the order their calls go once all leavers' leftovers are more than the bound (see
    /// <see cref="KeepWhatItLeft"/>): members' before masters', the biggest first, then the earliest leaver. Each is in
    /// it by what it held when it was put in (<see cref="_orderedAt"/>): what a leaver holds only shrinks as its calls are
    /// taken out, so one found holding less once it comes to the front is put back in its place then.
    /// </summary>
    private readonly SortedSet<(bool WasMaster, long Bytes, int Actor)> _pushOutOrder = new(Comparer<(bool WasMaster, long Bytes, int Actor)>.Create((x, y) =>
        x.WasMaster != y.WasMaster ? x.WasMaster.CompareTo(y.WasMaster) : x.Bytes != y.Bytes ? y.Bytes.CompareTo(x.Bytes) : x.Actor.CompareTo(y.Actor)));
    private readonly Dictionary<int, long> _orderedAt = [];

    private void PutInOrder(int actor, bool wasMaster, long bytes)
    {
        _pushOutOrder.Add((wasMaster, bytes, actor));
        _orderedAt[actor] = bytes;
    }

    /// <summary>
    /// What counts against the share of <paramref name="actor"/> on connection <paramref name="who"/>: what it keeps,
    /// and what that client left in the master's seat on earlier visits, so that a turn in the seat and a return
    /// never give it a fresh share.
    /// </summary>
    public long CountedAgainst(int actor, int who) => CacheBytesByActor.GetValueOrDefault(actor) + _leftAsMasterBy.GetValueOrDefault(who);

    /// <summary>Whether <paramref name="e"/> counts against that share (see <see cref="CountedAgainst"/>).</summary>
    public bool CountsAgainst(CachedEvent e, int actor, int who) =>
        e.Actor == actor || (Departed.TryGetValue(e.Actor, out var leaver) && leaver == new Leaver(who, true));

    /// <summary>
    /// Stream updates waiting for the next relay flush: the sender and where its pre-encoded part of a batch lies
    /// in <see cref="PendingStreamBytes"/>. Both are kept from flush to flush, as they fill on every tick.
    /// </summary>
    public List<(int Sender, int Start, int Length)> PendingStreams { get; } = [];
    public NetWriter PendingStreamBytes { get; } = new(2048);
    /// <summary>The writer of this room's relayed batches (rooms may flush side by side: one each).</summary>
    public NetWriter RelayBatch { get; } = new(WireLimits.MaxStreamRelayBytes + 64);

    /// <summary>Streams handed over in one step, waiting to be served in order, and where one's entries lie; kept from step to step.</summary>
    public List<(ClientState Client, ReadOnlyMemory<byte> Bytes)> ArrivedStreams { get; } = [];
    public List<(int ViewId, int Start, int Length)> ArrivedEntries { get; } = [];
    /// <summary>What reads them: one a room, as rooms are served side by side, instead of one made for every message.</summary>
    public NetReader ArrivedReader { get; } = new();

    public int EffectiveLimit => MaxPlayers > 0 ? Math.Min(MaxPlayers, PlayerCap) : PlayerCap;
    /// <summary>
    /// The player limit the room was made with (the cap for a room made without one). The master may lower the
    /// limit and raise it back, never above this: members' shares of the cache are reckoned from it, so a room
    /// made small, filled and then opened wider would hold nothing for those who came after.
    /// </summary>
    public int LimitAtCreation { get; init; }
    public bool IsFull => Actors.Count >= EffectiveLimit;

    public ClientState? FindActor(int actorNumber)
    {
        foreach (var a in Actors) if (a.ActorNumber == actorNumber) return a;
        return null;
    }

    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < WireLimits.ViewIdsPerActor;

    public bool ViewExists(int viewId) =>
        IsSceneView(viewId) ? !DestroyedSceneViews.Contains(viewId) : ObjectsByView.ContainsKey(viewId);

    /// <summary>What the room owns rather than one player: scene views and the objects the master client made (vehicles).</summary>
    public bool IsRoomsOwn(int viewId) => IsSceneView(viewId) || (ObjectsByView.TryGetValue(viewId, out var obj) && obj.Creator == MasterActor);

    /// <summary>
    /// Who may act for a view (hand it over, change what it keeps for late joiners): its owner, and the master client
    /// on what the room owns, never on another player's own object, whose health and protection only its owner tells.
    /// </summary>
    public bool MayActFor(int actor, int viewId) => EffectiveOwner(viewId) == actor || (actor == MasterActor && IsRoomsOwn(viewId));

    /// <summary>The actor whose client runs the view: an explicit owner, else the creator, else the master.</summary>
    public int EffectiveOwner(int viewId)
    {
        if (Owners.TryGetValue(viewId, out var owner)) return owner == 0 ? MasterActor : owner;
        if (ObjectsByView.TryGetValue(viewId, out var obj)) return obj.Creator;
        return MasterActor;
    }

    public RoomInfoData ToInfo()
    {
        var listed = new PropertyTable();
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var v)) listed[key] = v;
        return new RoomInfoData(Name, Actors.Count, MaxPlayers, Open, listed, Password is not null);
    }
}
