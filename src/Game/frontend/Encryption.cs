using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>The password digest the account server expects.</summary>
public static class Encryption
{
    /// <summary>MD5 of the password's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Encrypt(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password ?? "")));
}
