namespace Platform;

/// <summary>
/// Per-world platform services (audio, rendering state, UI, navigation, web, ads, shell): one instance of each per
/// world, kept in the world's statics, created on first use and, when it needs a tick, hooked into the
/// frame before the frame hooks.
/// </summary>
internal static class PlatformService
{
    private const string Slot = "platform service";

    /// <summary>The world's service of type T, made on first use. Looked up every frame by many callers: it allocates nothing once made.</summary>
    public static T Of<T>(World world, Func<World, T> create) where T : class
    {
        var found = world.Statics.GetValue<T>(typeof(T), Slot);
        if (found != null) return found;
        var made = Hook(world, create(world));
        world.Statics.SetValue(typeof(T), Slot, made);
        return made;
    }

    /// <summary>Installs a service in place of the one the world had (which stops getting ticks).</summary>
    public static T Replace<T>(World world, T service) where T : class
    {
        if (world.Statics.GetValue<T>(typeof(T), Slot) is IFrameModule old) world.FrameModules.Remove(old);
        world.Statics.SetValue(typeof(T), Slot, Hook(world, service));
        return service;
    }

    private static T Hook<T>(World world, T service)
    {
        if (service is IFrameModule m && !world.FrameModules.Contains(m)) world.FrameModules.Add(m);
        return service;
    }
}
