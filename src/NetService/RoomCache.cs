using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NetService;

/// <summary>
/// What a room keeps for late joiners: instantiations and kept calls in send order, the order a joiner is sent them
/// in, and beside them each view's entries in two lists (its instantiation and states, which only a destroy takes
/// out; its other kept calls, which a removal of them takes out), each view's kept calls by kind and method, and each
/// member's entries in two lists (its states; the rest). What a kept state replaces, what a removal of kept calls
/// takes out, what goes with a destroyed view, a member's states that go with its leave, a leaver's leftovers pushed
/// out and what a returning member takes back are found among those entries alone, and taken out of the order without
/// moving the rest, so a message costs the service what it finds and changes, however much the room keeps besides
/// (walking the whole cache for every call let a member that filled its share make each of a burst cost it all;
/// walking the whole cache for every leave and return let a client that joined and left over and over do the same).
/// The entries are linked into the order and into their view's, their method's and their member's lists themselves,
/// so the index costs an entry a few links and each list one table slot; the tables are trimmed once most of them is
/// taken out (a table never gives back its slots on its own, so a view's calls kept and taken out again left it
/// holding their memory). What an entry counts against the cache and its sender's share covers what it holds the
/// service to (<see cref="CachedEvent.Counted"/>). The room is told of every entry that comes and goes, and keeps its
/// counts by it. A late joiner is sent the cache through a <see cref="Cursor"/> as its replay goes, rather than a copy
/// of it all made at the join.
/// </summary>
internal sealed class RoomCache(Action<CachedEvent> added, Action<CachedEvent> removed)
{
    /// <summary>A view's kept calls of one kind (states or the others) and method.</summary>
    private readonly record struct MethodKey(int ViewId, bool IsState, string Method);

    /// <summary>A view's entries of one kind: its kept calls that are no states, or its instantiation and states.</summary>
    private readonly record struct ViewKey(int ViewId, bool IsCall);

    /// <summary>A member's entries of one kind: its states, or its instantiations and other kept calls.</summary>
    private readonly record struct ActorKey(int Actor, bool IsState);

    /// <summary>Below this many slots a table is not worth trimming.</summary>
    private const int TrimmedAbove = 64;

    private CachedEvent? _first, _last;
    /// <summary>The sequence number of the latest entry: entries are numbered as they come, so the order is theirs.</summary>
    private long _lastSequence;
    /// <summary>The latest entry of each view and kind, the head of its list.</summary>
    private readonly Dictionary<ViewKey, CachedEvent> _byView = [];
    /// <summary>The latest kept call of each view, kind and method, the head of its list.</summary>
    private readonly Dictionary<MethodKey, CachedEvent> _byMethod = [];
    /// <summary>The latest entry of each member and kind, the head of its list.</summary>
    private readonly Dictionary<ActorKey, CachedEvent> _byActor = [];
    /// <summary>The replays under way, which an entry taken out from under one of them moves on.</summary>
    private readonly List<Cursor> _cursors = [];

    public int Count { get; private set; }

    /// <summary>
    /// Entries looked at to find, take out or hand on entries, or walked through in send order (not the in-order pass
    /// of a replay, which sends them all): what the calls, removals, leaves and returns a room was sent cost it in its
    /// cache.
    /// </summary>
    public long Visited { get; private set; }

    /// <summary>The entries in send order; each entry it moves to counts as visited.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(RoomCache cache)
    {
        private CachedEvent? _next = cache._first;
        public CachedEvent Current { get; private set; } = null!;

        public bool MoveNext()
        {
            if (_next is null) return false;
            cache.Visited++;
            Current = _next;
            _next = _next.Later;
            return true;
        }
    }

    /// <summary>
    /// A late joiner's replay: the entries kept when it joined, in send order, from the next one it is sent. An entry
    /// taken out before the replay reaches it moves the cursor on past it, so it is never sent; an entry kept after the
    /// join lies beyond <see cref="Through"/> and reaches the joiner the way every call does, once.
    /// </summary>
    internal sealed class Cursor
    {
        internal CachedEvent? Next;
        internal long Through;
    }

    /// <summary>Starts a replay of what the cache holds now.</summary>
    public Cursor StartReplay()
    {
        var cursor = new Cursor { Through = _lastSequence };
        _cursors.Add(cursor);
        MoveTo(cursor, _first);
        return cursor;
    }

    /// <summary>The replay's next entry, which it moves past; null once the replay has sent all it covers.</summary>
    public CachedEvent? Take(Cursor cursor)
    {
        var e = cursor.Next;
        if (e is not null) MoveTo(cursor, e.Later);
        return e;
    }

    /// <summary>Ends a replay, done or not (its joiner left).</summary>
    public void EndReplay(Cursor cursor)
    {
        MoveTo(cursor, null);
        _cursors.Remove(cursor);
    }

    private static void MoveTo(Cursor cursor, CachedEvent? e)
    {
        if (cursor.Next is { } was) was.CursorsHere--;
        if (e is not null && e.Sequence > cursor.Through) e = null;
        cursor.Next = e;
        if (e is not null) e.CursorsHere++;
    }

    public void Add(CachedEvent e)
    {
        e.Sequence = ++_lastSequence;
        e.Earlier = _last;
        if (_last is null) _first = e;
        else _last.Later = e;
        _last = e;
        Push(_byView, ViewKeyOf(e), e, CacheList.View);
        if (!e.IsInstantiation) Push(_byMethod, KeyOf(e), e, CacheList.Method);
        Push(_byActor, ActorKeyOf(e), e, CacheList.Actor);
        Count++;
        added(e);
    }

    /// <summary>The kept calls of <paramref name="method"/> on the view, states or not: what a state of it takes the place of.</summary>
    public IEnumerable<CachedEvent> EarlierOf(int viewId, string method)
    {
        for (int kind = 0; kind < 2; kind++)
        {
            bool states = kind == 0;
            if (!_byMethod.TryGetValue(new MethodKey(viewId, states, method), out var e)) continue;
            for (; e is not null; e = LaterIn(e, CacheList.Method))
            {
                Visited++;
                yield return e;
            }
        }
    }

    /// <summary>Takes out what <see cref="EarlierOf"/> finds.</summary>
    public void RemoveEarlierOf(int viewId, string method)
    {
        RemoveList(_byMethod, new MethodKey(viewId, true, method), CacheList.Method);
        RemoveList(_byMethod, new MethodKey(viewId, false, method), CacheList.Method);
        TrimWhenMostlyEmpty();
    }

    /// <summary>The view's kept calls that are no states, of the methods named (of all methods for none).</summary>
    public void RemoveCalls(int viewId, string[] methods)
    {
        if (methods.Length > 0)
            foreach (var method in methods) RemoveList(_byMethod, new MethodKey(viewId, false, method), CacheList.Method);
        else RemoveList(_byView, new ViewKey(viewId, IsCall: true), CacheList.View);
        TrimWhenMostlyEmpty();
    }

    /// <summary>Everything naming the view: its instantiation and all its kept calls.</summary>
    public void RemoveView(int viewId)
    {
        RemoveList(_byView, new ViewKey(viewId, IsCall: false), CacheList.View);
        RemoveList(_byView, new ViewKey(viewId, IsCall: true), CacheList.View);
        TrimWhenMostlyEmpty();
    }

    /// <summary>What counts against <paramref name="actor"/>: its states, and unless <paramref name="statesOnly"/>, all the rest.</summary>
    public void RemoveOf(int actor, bool statesOnly)
    {
        RemoveList(_byActor, new ActorKey(actor, IsState: true), CacheList.Actor);
        if (!statesOnly) RemoveList(_byActor, new ActorKey(actor, IsState: false), CacheList.Actor);
        TrimWhenMostlyEmpty();
    }

    /// <summary>What counts against <paramref name="from"/> counts against <paramref name="to"/> from now on (the room moves its counts itself).</summary>
    public void HandOn(int from, int to)
    {
        for (int kind = 0; kind < 2; kind++)
        {
            bool states = kind == 0;
            if (!_byActor.Remove(new ActorKey(from, states), out var head)) continue;
            var tail = head;
            for (var e = head; e is not null; e = LaterIn(e, CacheList.Actor))
            {
                Visited++;
                e.Actor = to;
                tail = e;
            }
            // the order within a member's list is of no use to anyone, so the whole list goes ahead of the other's
            ref var toHead = ref CollectionsMarshal.GetValueRefOrAddDefault(_byActor, new ActorKey(to, states), out _);
            LaterIn(tail, CacheList.Actor) = toHead;
            if (toHead is not null) EarlierIn(toHead, CacheList.Actor) = tail;
            toHead = head;
        }
        TrimWhenMostlyEmpty();
    }

    private static MethodKey KeyOf(CachedEvent e) => new(e.ViewId, e.IsState, e.Method);

    private static ViewKey ViewKeyOf(CachedEvent e) => new(e.ViewId, !e.IsInstantiation && !e.IsState);

    private static ActorKey ActorKeyOf(CachedEvent e) => new(e.Actor, e.IsState);

    private static ref CachedEvent? EarlierIn(CachedEvent e, CacheList list) => ref e.Links[2 * (int)list];

    private static ref CachedEvent? LaterIn(CachedEvent e, CacheList list) => ref e.Links[2 * (int)list + 1];

    /// <summary>Puts the entry at the head of its list in one of the index's tables.</summary>
    private static void Push<TKey>(Dictionary<TKey, CachedEvent> heads, TKey key, CachedEvent e, CacheList list) where TKey : notnull
    {
        ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(heads, key, out _);
        LaterIn(e, list) = head;
        if (head is not null) EarlierIn(head, list) = e;
        head = e;
    }

    /// <summary>Takes the entry out of its list in one of the index's tables.</summary>
    private static void Leave<TKey>(Dictionary<TKey, CachedEvent> heads, TKey key, CachedEvent e, CacheList list) where TKey : notnull
    {
        var earlier = EarlierIn(e, list);
        var later = LaterIn(e, list);
        if (earlier is not null) LaterIn(earlier, list) = later;
        else if (later is not null) heads[key] = later;
        else heads.Remove(key);
        if (later is not null) EarlierIn(later, list) = earlier;
    }

    /// <summary>Takes out a whole list of one of the index's tables, each entry out of its other lists too.</summary>
    private void RemoveList<TKey>(Dictionary<TKey, CachedEvent> heads, TKey key, CacheList walked) where TKey : notnull
    {
        if (!heads.Remove(key, out var e)) return;
        while (e is not null)
        {
            var next = LaterIn(e, walked);
            if (walked != CacheList.View) Leave(_byView, ViewKeyOf(e), e, CacheList.View);
            // a view's list holds its methods' lists whole, so with the view's list they go whole too
            if (!e.IsInstantiation && walked == CacheList.View) _byMethod.Remove(KeyOf(e));
            else if (!e.IsInstantiation && walked != CacheList.Method) Leave(_byMethod, KeyOf(e), e, CacheList.Method);
            if (walked != CacheList.Actor) Leave(_byActor, ActorKeyOf(e), e, CacheList.Actor);
            Unlink(e);
            e = next;
        }
    }

    /// <summary>Takes an entry out of the order (its other lists are the caller's), moves on the replays at it, and tells the room.</summary>
    private void Unlink(CachedEvent e)
    {
        Visited++;
        if (e.CursorsHere > 0)
            foreach (var cursor in _cursors)
                if (cursor.Next == e) MoveTo(cursor, e.Later);
        if (e.Earlier is { } earlier) earlier.Later = e.Later;
        else _first = e.Later;
        if (e.Later is { } later) later.Earlier = e.Earlier;
        else _last = e.Earlier;
        // an entry taken out holds on to none that stay
        e.Earlier = e.Later = null;
        e.Links = default;
        Count--;
        removed(e);
    }

    /// <summary>
    /// Gives back the slots of a table once three quarters of them are free: it is rebuilt for what it holds, so what a
    /// trim costs was paid for by the entries taken out since it last grew or shrank.
    /// </summary>
    private void TrimWhenMostlyEmpty()
    {
        if (_byView.Capacity > TrimmedAbove && _byView.Count < _byView.Capacity / 4) _byView.TrimExcess();
        if (_byMethod.Capacity > TrimmedAbove && _byMethod.Count < _byMethod.Capacity / 4) _byMethod.TrimExcess();
        if (_byActor.Capacity > TrimmedAbove && _byActor.Count < _byActor.Capacity / 4) _byActor.TrimExcess();
    }
}

/// <summary>The lists of a room's cache an entry is in beside the send order (see <see cref="RoomCache"/>).</summary>
internal enum CacheList { View, Method, Actor }

/// <summary>An entry's links in each of its lists (<see cref="CacheList"/>): the one before it and the one after, in turn.</summary>
[InlineArray(6)]
internal struct CacheLinks
{
    private CachedEvent? _link;
}
