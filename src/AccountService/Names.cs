using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace AccountService;

/// <summary>
/// Which names and addresses the services accept. Replies are plain text split at ";", at spaces (the
/// ranking) and at "-" (the highscores), so a name may hold none of these: it would shift the fields of
/// every reply that carries it. Characters that show as nothing or as a blank (zero-width spaces,
/// direction marks, joiners, variation selectors, fillers, private-use code points) are refused too,
/// in account and highscore names alike: they would make a name that reads as another. Anything else,
/// markup and quotes included, is stored as it was sent.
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
        if (HasInvisible(name)) return InvisibleRefused;
        return null;
    }

    private const string InvisibleRefused = "Error: the username may not contain invisible characters.";

    public static string? HighscoreNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Error: a username is required.";
        if (name.Length > MaxHighscoreName) return "Error: the username is too long.";
        if (name.Any(c => c == ';' || c == '-' || char.IsControl(c))) return "Error: the username may not contain \";\", \"-\" or control characters.";
        if (HasInvisible(name)) return InvisibleRefused;
        return null;
    }

    // Format characters, code points no version of Unicode assigns, private-use ones (no glyph a font
    // agrees on: most show them as nothing), halves of a broken pair, and the blank or invisible code
    // points below, which are letters or marks and so pass the categories.
    private static bool HasInvisible(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (category is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate) return true;
            int codePoint = name[i];
            if (char.IsHighSurrogate(name[i])) codePoint = char.ConvertToUtf32(name[i], name[++i]);
            if (IsBlank(codePoint)) return true;
        }
        return false;
    }

    // First and last of each range: Unicode's default-ignorable code points (a renderer shows nothing
    // for them: the soft hyphen, joiners, the Khmer inherent vowels, Mongolian and other variation
    // selectors, the Hangul fillers, tags and the ranges kept for more of these) and the braille blank,
    // which shows as an empty cell.
    private static ReadOnlySpan<int> BlankRanges =>
    [
        0x00AD, 0x00AD, 0x034F, 0x034F, 0x061C, 0x061C, 0x115F, 0x1160, 0x17B4, 0x17B5, 0x180B, 0x180F,
        0x200B, 0x200F, 0x202A, 0x202E, 0x2060, 0x206F, 0x2800, 0x2800, 0x3164, 0x3164, 0xFE00, 0xFE0F,
        0xFEFF, 0xFEFF, 0xFFA0, 0xFFA0, 0xFFF0, 0xFFF8, 0x1BCA0, 0x1BCA3, 0x1D173, 0x1D17A, 0xE0000, 0xE0FFF,
    ];

    private static bool IsBlank(int codePoint)
    {
        var ranges = BlankRanges;
        for (int i = 0; i < ranges.Length; i += 2)
            if (codePoint >= ranges[i] && codePoint <= ranges[i + 1]) return true;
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
