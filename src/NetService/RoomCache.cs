using System.Runtime.InteropServices;

namespace NetService;

/// <summary>
/// What a room keeps for late joiners: instantiations and kept calls in send order, the order a joiner is sent them
/// in, and beside them each view's entries in two lists (its instantiation and states, which only a destroy takes
/// out; its other kept calls, which a removal of them takes out), and each view's kept calls by kind and method. What
/// a kept state replaces, what a removal of kept calls takes out and what goes with a destroyed view is found among
/// those entries of that view (and method) alone, and taken out of the order without moving the rest, so a call costs
/// the service what it finds and takes out, however much the room keeps besides (walking the whole cache for every
/// call let a member that filled its share make each of a burst cost it all; walking a view's states for a removal of
/// its calls let it do so with its states on its own view).
/// The entries are linked into the order, their view's and their method's lists themselves, so the index costs an
/// entry a few links and its view's list and its method one table slot each; the tables are trimmed once most of them is taken
/// out (a table never gives back its slots on its own, so a view's calls kept and taken out again left it holding
/// their memory). What an entry counts against the cache and its sender's share covers what it holds the service to
/// (<see cref="CachedEvent.Counted"/>). The room is told of every entry that comes and goes, and keeps its counts by it.
/// </summary>
internal sealed class RoomCache(Action<CachedEvent> added, Action<CachedEvent> removed)
{
    /// <summary>A view's kept calls of one kind (states or the others) and method.</summary>
    private readonly record struct MethodKey(int ViewId, bool IsState, string Method);

    /// <summary>A view's entries of one kind: its kept calls that are no states, or its instantiation and states.</summary>
    private readonly record struct ViewKey(int ViewId, bool IsCall);

    /// <summary>Below this many slots a table is not worth trimming.</summary>
    private const int TrimmedAbove = 64;

    private CachedEvent? _first, _last;
    /// <summary>The latest entry of each view and kind, the head of its list.</summary>
    private readonly Dictionary<ViewKey, CachedEvent> _byView = [];
    /// <summary>The latest kept call of each view, kind and method, the head of its list.</summary>
    private readonly Dictionary<MethodKey, CachedEvent> _byMethod = [];

    public int Count { get; private set; }

    /// <summary>
    /// Entries looked at to find or take out entries (not the in-order pass of a replay, which sends them all): what
    /// the calls and removals a room was sent cost it in its cache.
    /// </summary>
    public long Visited { get; private set; }

    /// <summary>The entries in send order.</summary>
    public Enumerator GetEnumerator() => new(_first);

    public struct Enumerator(CachedEvent? first)
    {
        private CachedEvent? _next = first;
        public CachedEvent Current { get; private set; } = null!;

        public bool MoveNext()
        {
            if (_next is null) return false;
            Current = _next;
            _next = _next.Later;
            return true;
        }
    }

    public void Add(CachedEvent e)
    {
        e.Earlier = _last;
        if (_last is null) _first = e;
        else _last.Later = e;
        _last = e;
        ref var ofView = ref CollectionsMarshal.GetValueRefOrAddDefault(_byView, ViewKeyOf(e), out _);
        e.LaterOfView = ofView;
        if (ofView is not null) ofView.EarlierOfView = e;
        ofView = e;
        if (!e.IsInstantiation)
        {
            ref var ofMethod = ref CollectionsMarshal.GetValueRefOrAddDefault(_byMethod, KeyOf(e), out _);
            e.LaterOfMethod = ofMethod;
            if (ofMethod is not null) ofMethod.EarlierOfMethod = e;
            ofMethod = e;
        }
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
            for (; e is not null; e = e.LaterOfMethod)
            {
                Visited++;
                yield return e;
            }
        }
    }

    /// <summary>Takes out what <see cref="EarlierOf"/> finds.</summary>
    public void RemoveEarlierOf(int viewId, string method)
    {
        RemoveMethod(new MethodKey(viewId, true, method));
        RemoveMethod(new MethodKey(viewId, false, method));
        TrimWhenMostlyEmpty();
    }

    /// <summary>The view's kept calls that are no states, of the methods named (of all methods for none).</summary>
    public void RemoveCalls(int viewId, string[] methods)
    {
        if (methods.Length > 0)
            foreach (var method in methods) RemoveMethod(new MethodKey(viewId, false, method));
        else RemoveOfView(new ViewKey(viewId, IsCall: true));
        TrimWhenMostlyEmpty();
    }

    /// <summary>Everything naming the view: its instantiation and all its kept calls.</summary>
    public void RemoveView(int viewId)
    {
        RemoveOfView(new ViewKey(viewId, IsCall: false));
        RemoveOfView(new ViewKey(viewId, IsCall: true));
        TrimWhenMostlyEmpty();
    }

    /// <summary>Takes out the entries that match, looking at every one: for what no view or method finds (a leaver's).</summary>
    public void RemoveAll(Predicate<CachedEvent> match)
    {
        for (var e = _first; e is not null;)
        {
            var next = e.Later;
            Visited++;
            if (match(e)) Remove(e);
            e = next;
        }
        TrimWhenMostlyEmpty();
    }

    private static MethodKey KeyOf(CachedEvent e) => new(e.ViewId, e.IsState, e.Method);

    private static ViewKey ViewKeyOf(CachedEvent e) => new(e.ViewId, !e.IsInstantiation && !e.IsState);

    /// <summary>Takes out a view's list of one kind, and with it the lists of its methods, which hold nothing else.</summary>
    private void RemoveOfView(ViewKey key)
    {
        if (!_byView.Remove(key, out var e)) return;
        for (; e is not null;)
        {
            var next = e.LaterOfView;
            if (!e.IsInstantiation) _byMethod.Remove(KeyOf(e));
            Unlink(e);
            e = next;
        }
    }

    private void RemoveMethod(MethodKey key)
    {
        if (!_byMethod.Remove(key, out var e)) return;
        for (; e is not null;)
        {
            var next = e.LaterOfMethod;
            LeaveView(e);
            Unlink(e);
            e = next;
        }
    }

    /// <summary>Takes one entry out of its view's and its method's lists and out of the order.</summary>
    private void Remove(CachedEvent e)
    {
        if (!e.IsInstantiation)
        {
            if (e.EarlierOfMethod is { } earlier) earlier.LaterOfMethod = e.LaterOfMethod;
            else if (e.LaterOfMethod is { } later) _byMethod[KeyOf(e)] = later;
            else _byMethod.Remove(KeyOf(e));
            if (e.LaterOfMethod is { } after) after.EarlierOfMethod = e.EarlierOfMethod;
        }
        LeaveView(e);
        Unlink(e);
    }

    private void LeaveView(CachedEvent e)
    {
        if (e.EarlierOfView is { } earlier) earlier.LaterOfView = e.LaterOfView;
        else if (e.LaterOfView is { } later) _byView[ViewKeyOf(e)] = later;
        else _byView.Remove(ViewKeyOf(e));
        if (e.LaterOfView is { } after) after.EarlierOfView = e.EarlierOfView;
    }

    /// <summary>Takes an entry out of the order (its view's and method's lists are the caller's) and tells the room.</summary>
    private void Unlink(CachedEvent e)
    {
        Visited++;
        if (e.Earlier is { } earlier) earlier.Later = e.Later;
        else _first = e.Later;
        if (e.Later is { } later) later.Earlier = e.Earlier;
        else _last = e.Earlier;
        // an entry taken out holds on to none that stay
        e.Earlier = e.Later = e.EarlierOfView = e.LaterOfView = e.EarlierOfMethod = e.LaterOfMethod = null;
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
    }
}
