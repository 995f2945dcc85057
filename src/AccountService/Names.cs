using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace AccountService;

/// <summary>
/// Which names and addresses the services accept. Replies are plain text split at ";", at spaces (the
/// ranking) and at "-" (the highscores), so a name may hold none of these: it would shift the fields of
/// every reply that carries it. Invisible format characters (zero-width spaces, direction marks) are
/// refused too: they would make two names that read alike. Anything else, markup and quotes included,
/// is stored as it was sent.
/// </summary>
internal static partial class Names
{
    public const int MaxAccountName = 64;
    public const int MaxHighscoreName = 32;

    public static string? AccountNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Error: a username is required.";
        if (name.Length > MaxAccountName) return "Error: the username is too long.";
        if (name.Any(c => c == ';' || char.IsWhiteSpace(c) || char.IsControl(c))) return "Error: the username may not contain \";\", spaces or control characters.";
        if (HasInvisible(name)) return "Error: the username may not contain invisible characters.";
        return null;
    }

    public static string? HighscoreNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Error: a username is required.";
        if (name.Length > MaxHighscoreName) return "Error: the username is too long.";
        if (name.Any(c => c == ';' || c == '-' || char.IsControl(c))) return "Error: the username may not contain \";\", \"-\" or control characters.";
        return null;
    }

    // Format characters, code points no version of Unicode assigns, and halves of a broken pair.
    private static bool HasInvisible(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (category is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate) return true;
            if (char.IsHighSurrogate(name[i])) i++;
        }
        return false;
    }

    /// <summary>
    /// The form in which account names are compared: compatibility-composed, letter case folded, so that
    /// "José" typed as one character or as "e" and an accent, and "ÜNÏ" and "ünï", are one name.
    /// </summary>
    public static string Key(string name)
    {
        var composed = name.IsNormalized(NormalizationForm.FormKC) ? name : name.Normalize(NormalizationForm.FormKC);
        var folded = composed.ToUpperInvariant().ToLowerInvariant();
        return folded.IsNormalized(NormalizationForm.FormKC) ? folded : folded.Normalize(NormalizationForm.FormKC);
    }

    public static bool IsEmail(string? s) => s is not null && s.Length <= MaxAccountName && AccountNameProblem(s) is null && Email().IsMatch(s);

    public static bool IsDigest(string? s) => s is { Length: 32 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex Email();
}
