using System.Globalization;
using System.Text;

namespace AccountService;

/// <summary>
/// The recovery mail, handed to the mail system through its pickup folder: written under a temporary
/// name and then renamed to ".eml", so the mail system never picks up half a message.
/// </summary>
internal static class RecoveryMail
{
    public static void Drop(string folder, string from, string to, string code, DateTimeOffset now, TimeSpan lifetime)
    {
        // Both addresses passed the address check: no white space or control character can end a header line.
        var id = Guid.NewGuid().ToString("N");
        var text = new StringBuilder()
            .Append("From: ").Append(from).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: Dunmarrow password recovery\r\n")
            .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Message-ID: <").Append(id).Append('@').Append(from[(from.IndexOf('@') + 1)..]).Append(">\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n")
            .Append("\r\n")
            .Append("Someone asked to recover the password of the Dunmarrow account ").Append(to).Append(".\r\n\r\n")
            .Append("Your recovery code: ").Append(code).Append("\r\n")
            .Append("It is valid for ").Append(((int)lifetime.TotalMinutes).ToString(CultureInfo.InvariantCulture)).Append(" minutes; only the newest code counts.\r\n\r\n")
            .Append("If you did not ask for it, ignore this mail: your password stays as it is.\r\n");
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, id + ".tmp");
        File.WriteAllText(temporary, text.ToString(), new UTF8Encoding(false));
        File.Move(temporary, Path.Combine(folder, id + ".eml"));
    }
}
