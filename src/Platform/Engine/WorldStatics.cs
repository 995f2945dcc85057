using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Per-world storage for what game code would keep in static fields (single instances and the like),
/// so two worlds in one process never share them. Use from a static property:
/// <c>public static Foo? instance { get => WorldStatics.Get&lt;Foo&gt;(typeof(Foo)); set => WorldStatics.Set(typeof(Foo), value); }</c>
/// </summary>
public sealed class WorldStatics
{
    private readonly Dictionary<(Type, string), object?> values = new(new SlotComparer());

    // Looked up many times a frame (every `instance`): the names are mostly the same literals, so they
    // compare by reference first and hash by length, not by their characters.
    private sealed class SlotComparer : IEqualityComparer<(Type, string)>
    {
        public bool Equals((Type, string) a, (Type, string) b) =>
            ReferenceEquals(a.Item1, b.Item1) && (ReferenceEquals(a.Item2, b.Item2) || string.Equals(a.Item2, b.Item2));

        public int GetHashCode((Type, string) slot) => RuntimeHelpers.GetHashCode(slot.Item1) * 31 + (slot.Item2?.Length ?? 0);
    }

    public T? GetValue<T>(Type owner, string name)
    {
        return values.TryGetValue((owner, name), out var v) && v is T t ? t : default;
    }

    public T GetValue<T>(Type owner, string name, Func<T> create)
    {
        if (values.TryGetValue((owner, name), out var v) && v is T t) return t;
        t = create();
        values[(owner, name)] = t;
        return t;
    }

    public void SetValue<T>(Type owner, string name, T value) => values[(owner, name)] = value;

    public static T? Get<T>(Type owner, [CallerMemberName] string name = "") => World.Current.Statics.GetValue<T>(owner, name);
    public static T Get<T>(Type owner, Func<T> create, [CallerMemberName] string name = "") => World.Current.Statics.GetValue(owner, name, create);
    public static void Set<T>(Type owner, T value, [CallerMemberName] string name = "") => World.Current.Statics.SetValue(owner, name, value);
}
