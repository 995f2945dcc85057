using System.Text.RegularExpressions;

namespace AccountService;

/// <summary>
/// Which names and addresses the services accept. Replies are plain text split at ";", at spaces (the
/// ranking) and at "-" (the highscores), so a name may hold none of these: it would shift the fields of
/// every reply that carries it. Anything else, markup and quotes included, is stored as it was sent.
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
        return null;
    }

    public static string? HighscoreNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "Error: a username is required.";
        if (name.Length > MaxHighscoreName) return "Error: the username is too long.";
        if (name.Any(c => c == ';' || c == '-' || char.IsControl(c))) return "Error: the username may not contain \";\", \"-\" or control characters.";
        return null;
    }

    public static bool IsEmail(string? s) => s is not null && s.Length <= MaxAccountName && AccountNameProblem(s) is null && Email().IsMatch(s);

    public static bool IsDigest(string? s) => s is { Length: 32 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex Email();
}
