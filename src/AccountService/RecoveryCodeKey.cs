using System.Security.Cryptography;
using System.Text;

namespace AccountService;

/// <summary>
/// The service's own secret under which recovery codes are kept (HMAC-SHA256): a code has only
/// twelve digits, so a plain hash in a stolen database file would give it up at once. The secret lives
/// in a file of its own beside the database ("accounts.db.recovery-key", 64 hexadecimal digits, for
/// the owner only), made once at the first start and read at every later one. It is never logged.
/// </summary>
internal sealed class RecoveryCodeKey
{
    private const int KeyBytes = 32;
    private readonly byte[] key;

    private RecoveryCodeKey(byte[] key) => this.key = key;

    public static string PathFor(string databasePath) => Path.GetFullPath(databasePath) + ".recovery-key";

    public static RecoveryCodeKey Beside(string databasePath)
    {
        var path = PathFor(databasePath);
        if (!File.Exists(path)) Make(path);
        // Whoever reads the secret can test codes offline again: nobody but the service's owner may.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var text = File.ReadAllText(path).Trim();
        if (text.Length != 2 * KeyBytes || !text.All(char.IsAsciiHexDigit))
            throw new InvalidOperationException($"{path} holds no recovery key; remove it and a new one is made (codes mailed under the old one stop counting)");
        return new RecoveryCodeKey(Convert.FromHexString(text));
    }

    // Written whole under another name and then put in place, so a start cut short leaves no half key,
    // and two starts at once agree on the one that was put in place first.
    private static void Make(string path)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(temporary, options))
            {
                file.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyBytes))));
                file.Flush(flushToDisk: true);
            }
            try { File.Move(temporary, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { }
        }
        finally { File.Delete(temporary); }
    }

    /// <summary>What is stored of a code: its HMAC-SHA256 under the secret, in lowercase hexadecimal.</summary>
    public string Hash(string code) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(code)));
}
