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

    /// <summary>The "GameMode" of the room the copy is in; null outside a room.</summary>
    public static string? RoomMode(World world) =>
        Do(world, () => OnlineState.RoomMode);
}
