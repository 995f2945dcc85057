namespace NetProtocol;

/// <summary>A player handle on the wire: the actor number within the room.</summary>
public readonly record struct ActorRef(int ActorNumber)
{
    public override string ToString() => $"#{ActorNumber}";
}

/// <summary>A network view id on the wire, when a value must be told apart from a plain int.</summary>
public readonly record struct ViewRef(int ViewId)
{
    public override string ToString() => $"view {ViewId}";
}

/// <summary>String-keyed table of typed values: room and player properties, table arguments.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var (k, v) in items) this[k] = v;
    }
}
