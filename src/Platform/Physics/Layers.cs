namespace Platform;

/// <summary>
/// The 32 object layers. Built-in names are fixed; layers 8 to 31 can be named per world
/// (<see cref="PhysicsWorld.SetLayerName"/>). Queries use a bit mask of layers; by default every layer
/// except "Ignore Raycast".
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    internal static readonly string[] BuiltIn = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[Default] = "Default"; n[TransparentFX] = "TransparentFX"; n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water"; n[UI] = "UI";
        return n;
    }

    /// <summary>The layer's index by name in the current world, or -1.</summary>
    public static int NameToLayer(string name) => PhysicsWorld.Of(World.Current).NameToLayer(name);
    public static string LayerToName(int layer) => PhysicsWorld.Of(World.Current).LayerToName(layer);

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var physics = PhysicsWorld.Of(World.Current);
        int mask = 0;
        foreach (var n in names)
        {
            int l = physics.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
