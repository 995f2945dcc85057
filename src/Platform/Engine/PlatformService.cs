namespace Platform;

/// <summary>
/// Per-world platform services (audio, rendering state, UI, navigation, web, ads, shell): one instance of each per
/// world, kept in the world's service table, created on first use and, when it needs a tick, hooked into the
/// frame before the frame hooks.
/// </summary>
internal static class PlatformService
{
    /// <summary>
    /// The world's service of type T, made on first use. Looked up many times a frame (every camera and
    /// screen query): it allocates nothing once made and is found by its type alone.
    /// </summary>
    public static T Of<T>(World world, Func<World, T> create) where T : class
    {
        if (world.Services.TryGetValue(typeof(T), out var found) && found is T t) return t;
        var made = Hook(world, create(world));
        world.Services[typeof(T)] = made;
        return made;
    }

    /// <summary>Installs a service in place of the one the world had (which stops getting ticks).</summary>
    public static T Replace<T>(World world, T service) where T : class
    {
        if (world.Services.TryGetValue(typeof(T), out var old) && old is IFrameModule module) world.FrameModules.Remove(module);
        world.Services[typeof(T)] = Hook(world, service);
        return service;
    }

    private static T Hook<T>(World world, T service)
    {
        if (service is IFrameModule m && !world.FrameModules.Contains(m)) world.FrameModules.Add(m);
        return service;
    }
}
