using System.Security.Cryptography;
using System.Text;

namespace NetService;

/// <summary>
/// A room's password as the service keeps it: a random salt and a slow digest, never the text.
/// Checks compare in constant time.
/// </summary>
internal sealed class RoomPasswordDigest
{
    private const int Iterations = 10_000;
    private readonly byte[] salt;
    private readonly byte[] digest;

    private RoomPasswordDigest(byte[] salt, byte[] digest) { this.salt = salt; this.digest = digest; }

    /// <summary>Null for an open room (no password).</summary>
    public static RoomPasswordDigest? Create(string password)
    {
        if (string.IsNullOrEmpty(password)) return null;
        var salt = RandomNumberGenerator.GetBytes(16);
        return new RoomPasswordDigest(salt, Derive(password, salt));
    }

    public bool Matches(string? typed) =>
        !string.IsNullOrEmpty(typed) && CryptographicOperations.FixedTimeEquals(digest, Derive(typed, salt));

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
}
