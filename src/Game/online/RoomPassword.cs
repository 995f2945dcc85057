namespace Game;

/// <summary>
/// The room password as the lobby sees it. The password itself goes to the networking service with
/// the room's options; the service keeps only a salted digest and checks it when someone joins. The
/// room's lobby-listed "Password" property only says whether the room is locked: "" for an open room
/// (which quick play looks for), a fixed marker otherwise, never the password or anything made from it.
/// </summary>
public static class RoomPassword
{
    public const string LockedMarker = "locked";

    /// <summary>The value published under "Password" for a room created with <paramref name="password"/>.</summary>
    public static string ListedValue(string? password) => string.IsNullOrEmpty(password) ? "" : LockedMarker;

    public static bool IsLocked(string? listed) => !string.IsNullOrEmpty(listed);
}
