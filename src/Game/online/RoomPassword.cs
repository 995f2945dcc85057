using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>
/// The room password as the room's "Password" property carries it: never the typed text, only a
/// salted, slow digest of it (salted with the room's name), so the lobby's room list, which every
/// client receives, shows whether a room is locked but not its password. The empty string still
/// means an open room, which quick play looks for.
/// </summary>
public static class RoomPassword
{
    private const string Scheme = "pbkdf2-sha256$";
    private const int Iterations = 20_000;

    public static string Protect(string roomName, string? password)
    {
        if (string.IsNullOrEmpty(password)) return "";
        return Scheme + Convert.ToBase64String(Derive(roomName, password));
    }

    public static bool IsLocked(string? stored) => !string.IsNullOrEmpty(stored);

    /// <summary>Whether <paramref name="typed"/> is the password of a room whose property is <paramref name="stored"/>.</summary>
    public static bool Matches(string? stored, string roomName, string? typed)
    {
        if (!IsLocked(stored)) return true;
        if (string.IsNullOrEmpty(typed) || !stored!.StartsWith(Scheme, StringComparison.Ordinal)) return false;
        byte[] expected;
        try { expected = Convert.FromBase64String(stored[Scheme.Length..]); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(expected, Derive(roomName, typed));
    }

    private static byte[] Derive(string roomName, string password) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes("room:" + roomName), Iterations, HashAlgorithmName.SHA256, 32);
}
