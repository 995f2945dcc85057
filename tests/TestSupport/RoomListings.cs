using Platform.Networking;

namespace TestSupport;

/// <summary>Room-list entries as the lobby receives them, for tests of the lobby's widgets.</summary>
public static class RoomListings
{
    public static RoomInfo Listed(string name, int players = 1, int maxPlayers = 8, bool hasPassword = false) =>
        new(name) { PlayerCount = players, MaxPlayers = maxPlayers, IsOpen = true, HasPassword = hasPassword };
}
