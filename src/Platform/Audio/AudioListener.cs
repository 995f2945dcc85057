namespace Platform;

/// <summary>
/// The ears of the scene, usually on the camera. Any number may exist (none, or two for a moment while
/// objects switch over). The master volume and pause belong to the world, not to a listener.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The current world's master volume in [0, 1].</summary>
    public static float volume
    {
        get => AudioSystem.For(World.Current).MasterVolume;
        set => AudioSystem.For(World.Current).MasterVolume = value;
    }

    public static bool pause
    {
        get => AudioSystem.For(World.Current).Paused;
        set => AudioSystem.For(World.Current).Paused = value;
    }
}
