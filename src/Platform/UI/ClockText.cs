using System.Globalization;

namespace Platform;

/// <summary>
/// A "mm:ss" clock line, made again only when its minute or second changes: a clock written every
/// frame then makes no garbage between its ticks.
/// </summary>
public sealed class ClockText
{
    private int minutes = -1, seconds = -1;
    private string? line;

    public string Of(int minutes, int seconds)
    {
        if (line is null || minutes != this.minutes || seconds != this.seconds)
            (line, this.minutes, this.seconds) = (Format(minutes, seconds), minutes, seconds);
        return line;
    }

    /// <summary>Both figures two digits at least, whatever the culture.</summary>
    public static string Format(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
}
