using Platform.Networking;

namespace Game;

/// <summary>What many components ask of the networking client: is there a current room, and its mode.</summary>
public static class OnlineState
{
    public static bool InRoom => Net.InRoom;

    /// <summary>The current room's "GameMode", or null outside a room.</summary>
    public static string? RoomMode => Net.CurrentRoom is { } room ? RoomProperties.ReadString(room.CustomProperties, RoomProperties.GameMode) : null;
}
