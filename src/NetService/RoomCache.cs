namespace NetService;

/// <summary>
/// What a room keeps for late joiners: instantiations and kept calls in send order, the order a joiner is sent them
/// in, and beside them each view's entries by kind and method. What a kept state replaces, what a removal of kept
/// calls takes out and what goes with a destroyed view is found among the entries of that view (and method), and
/// taken out of the order without moving the rest, so a call costs the service the same however much the room keeps
/// (walking the whole cache for every call let a member that filled its share make each of a burst cost it all).
/// The room is told of every entry that comes and goes, and keeps its counts by it.
/// </summary>
internal sealed class RoomCache(Action<CachedEvent> added, Action<CachedEvent> removed)
{
    /// <summary>A view's entries: its instantiation (a root view's), its kept states and its other kept calls, by method.</summary>
    private sealed class ViewEntries
    {
        public readonly HashSet<LinkedListNode<CachedEvent>> Made = [];
        public readonly Dictionary<string, HashSet<LinkedListNode<CachedEvent>>> States = new(StringComparer.Ordinal);
        public readonly Dictionary<string, HashSet<LinkedListNode<CachedEvent>>> Calls = new(StringComparer.Ordinal);
        public bool IsEmpty => Made.Count == 0 && States.Count == 0 && Calls.Count == 0;

        /// <summary>Where an entry of a kept call lies: its states or its other calls.</summary>
        public Dictionary<string, HashSet<LinkedListNode<CachedEvent>>> CallsLike(CachedEvent e) => e.IsState ? States : Calls;
    }

    private readonly LinkedList<CachedEvent> _inOrder = new();
    private readonly Dictionary<int, ViewEntries> _byView = [];

    public int Count => _inOrder.Count;

    /// <summary>
    /// Entries looked at to find or take out entries (not the in-order pass of a replay, which sends them all): what
    /// the calls and removals a room was sent cost it in its cache.
    /// </summary>
    public long Visited { get; private set; }

    /// <summary>The entries in send order.</summary>
    public LinkedList<CachedEvent>.Enumerator GetEnumerator() => _inOrder.GetEnumerator();

    public void Add(CachedEvent e)
    {
        if (!_byView.TryGetValue(e.ViewId, out var view)) _byView[e.ViewId] = view = new ViewEntries();
        var node = _inOrder.AddLast(e);
        if (e.IsInstantiation) view.Made.Add(node);
        else
        {
            var byMethod = view.CallsLike(e);
            if (!byMethod.TryGetValue(e.Method, out var set)) byMethod[e.Method] = set = [];
            set.Add(node);
        }
        added(e);
    }

    /// <summary>The kept calls of <paramref name="method"/> on the view, states or not: what a state of it takes the place of.</summary>
    public IEnumerable<CachedEvent> EarlierOf(int viewId, string method)
    {
        if (!_byView.TryGetValue(viewId, out var view)) yield break;
        for (int states = 1; states >= 0; states--)
        {
            if (!(states == 1 ? view.States : view.Calls).TryGetValue(method, out var set)) continue;
            foreach (var node in set)
            {
                Visited++;
                yield return node.Value;
            }
        }
    }

    /// <summary>Takes out what <see cref="EarlierOf"/> finds.</summary>
    public void RemoveEarlierOf(int viewId, string method)
    {
        if (!_byView.TryGetValue(viewId, out var view)) return;
        RemoveMethod(viewId, view, view.States, method);
        RemoveMethod(viewId, view, view.Calls, method);
    }

    /// <summary>The view's kept calls that are no states, of the methods named (of all methods for none).</summary>
    public void RemoveCalls(int viewId, string[] methods)
    {
        if (!_byView.TryGetValue(viewId, out var view)) return;
        if (methods.Length == 0)
            foreach (var method in view.Calls.Keys.ToList()) RemoveMethod(viewId, view, view.Calls, method);
        else
            foreach (var method in methods) RemoveMethod(viewId, view, view.Calls, method);
    }

    /// <summary>Everything naming the view: its instantiation and all its kept calls.</summary>
    public void RemoveView(int viewId)
    {
        if (!_byView.Remove(viewId, out var view)) return;
        foreach (var node in view.Made) Unlink(node);
        foreach (var set in view.States.Values) foreach (var node in set) Unlink(node);
        foreach (var set in view.Calls.Values) foreach (var node in set) Unlink(node);
    }

    /// <summary>Takes out the entries that match, looking at every one: for what no view or method finds (a leaver's).</summary>
    public void RemoveAll(Predicate<CachedEvent> match)
    {
        for (var node = _inOrder.First; node is not null;)
        {
            var next = node.Next;
            Visited++;
            if (match(node.Value))
            {
                Unindex(node);
                Unlink(node);
            }
            node = next;
        }
    }

    private void RemoveMethod(int viewId, ViewEntries view, Dictionary<string, HashSet<LinkedListNode<CachedEvent>>> byMethod, string method)
    {
        if (!byMethod.Remove(method, out var set)) return;
        foreach (var node in set) Unlink(node);
        if (view.IsEmpty) _byView.Remove(viewId);
    }

    private void Unindex(LinkedListNode<CachedEvent> node)
    {
        var e = node.Value;
        var view = _byView[e.ViewId];
        if (e.IsInstantiation) view.Made.Remove(node);
        else
        {
            var byMethod = view.CallsLike(e);
            var set = byMethod[e.Method];
            set.Remove(node);
            if (set.Count == 0) byMethod.Remove(e.Method);
        }
        if (view.IsEmpty) _byView.Remove(e.ViewId);
    }

    /// <summary>Takes an entry out of the order (its view's index is the caller's) and tells the room.</summary>
    private void Unlink(LinkedListNode<CachedEvent> node)
    {
        Visited++;
        _inOrder.Remove(node);
        removed(node.Value);
    }
}
