using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace AccountService;

/// <summary>
/// Which names and addresses the services accept. Replies are plain text split at ";", at spaces (the
/// ranking) and at "-" (the highscores), so a name may hold none of these: it would shift the fields of
/// every reply that carries it. In account names, characters that show as nothing or as a blank
/// (zero-width spaces, direction marks, joiners, variation selectors, fillers, private-use code points)
/// are refused too: they would make a name that reads as another, and so an account that passes for
/// another's. The zero-width non-joiner and joiner are kept where a script needs them, which is where
/// they change what is shown. A highscore name is nobody's (anyone may post to any name), so one that
/// reads as another gains nothing and is refused only for what would break the reply or its length.
/// Anything else, markup and quotes included, is stored as it was sent.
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

    // Format characters, code points no version of Unicode assigns, private-use ones (no glyph a font
    // agrees on: most show them as nothing), halves of a broken pair, and the blank or invisible code
    // points below, which are letters or marks and so pass the categories. A non-joiner or joiner in
    // the place its script needs it is none of these.
    private static bool HasInvisible(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] is ZeroWidthNonJoiner or ZeroWidthJoiner && JoinerHasItsContext(name, i)) continue;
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

    private const char ZeroWidthNonJoiner = '\u200C', ZeroWidthJoiner = '\u200D';

    // Persian writes a non-joiner between letters that would otherwise join (a prefix or a plural
    // ending kept apart from its word), Devanagari and its kin a joiner or non-joiner after a virama to
    // show the half form or the plain virama in place of the conjunct. IDNA2008 names exactly those
    // places (its CONTEXTJ rule: right after a virama, or a non-joiner between a letter joining onward
    // and one joining back, marks between them aside); anywhere else the character changes nothing on
    // screen. The rule reads Unicode's joining types and combining classes, which .NET does not expose
    // but its IDNA mapping (ICU's) applies, so that mapping judges. It is given only what the rule looks
    // at, the joiner with the marks on each side and the first character past them each way, so that
    // nothing else in the name (dots, "@", symbols, its length) can make it refuse.
    private static bool JoinerHasItsContext(string name, int at)
    {
        if (!PlatformJudgesJoiners) return false;
        int start = at;
        while (start > 0)
        {
            start -= start >= 2 && char.IsSurrogatePair(name[start - 2], name[start - 1]) ? 2 : 1;
            if (!IsMark(CharUnicodeInfo.GetUnicodeCategory(name, start))) break;
        }
        int end = at + 1;
        while (end < name.Length)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, end);
            end += char.IsSurrogatePair(name, end) ? 2 : 1;
            if (!IsMark(category)) break;
        }
        return IdnaAccepts(name[start..end]);
    }

    private static bool IsMark(UnicodeCategory category) =>
        category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IdnaAccepts(string label)
    {
        try
        {
            new IdnMapping().GetAscii(label);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // Without ICU (invariant globalization) the mapping takes every joiner anywhere; a name that reads
    // as another is worse than one turned away, so there the joiners stay refused as every other
    // invisible character is.
    private static readonly bool PlatformJudgesJoiners =
        IdnaAccepts("\u0628\u200C\u0628") && IdnaAccepts("\u0915\u094D\u200D\u0937") && !IdnaAccepts("b\u200Cb") && !IdnaAccepts("\u0628\u200D\u0628");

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
