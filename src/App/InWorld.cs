using Game;
using Platform;
using Platform.Networking;

namespace App;

/// <summary>
/// Reads and changes one game copy from outside its frame: the copy is made current for the call, so its
/// singletons and lookups answer for that copy and not for whichever one stepped last.
/// </summary>
internal static class InWorld
{
    public static T Do<T>(World world, Func<T> f)
    {
        using var _ = world.Enter();
        return f();
    }

    public static void Do(World world, Action f)
    {
        using var _ = world.Enter();
        f();
    }

    /// <summary>
    /// Steps (by <paramref name="step"/>) for as many frames as the seconds take on the copy's frame, or until
    /// the test holds (tested inside the copy before each frame and once after the last); true when it held.
    /// </summary>
    public static bool Frames(World world, Action step, float seconds, Func<bool>? until = null)
    {
        int frames = (int)MathF.Ceiling(seconds / world.DefaultFrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (until != null && Do(world, until)) return true;
            step();
        }
        return until != null && Do(world, until);
    }

    /// <summary>The "GameMode" of the room the copy is in; null outside a room.</summary>
    public static string? RoomMode(World world) =>
        Do(world, () => OnlineState.RoomMode);
}
