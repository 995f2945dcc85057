using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>The password digest the account server expects.</summary>
public static class Encryption
{
    /// <summary>MD5 of the password's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Encrypt(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password ?? "")));

    /// <summary>Whether the text already has the digest's form (so it is not digested again).</summary>
    public static bool IsDigest(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
