using System.Globalization;
using System.Numerics;
using Platform;

namespace App;

/// <summary>How the stages of `fps play` write who did something, seconds and places in their lines.</summary>
internal static class PlayText
{
    /// <summary>Who a line is about: "player" when one plays, the copy's label ("p1", "p2", ...) when several do.</summary>
    public static string Who(World w) => w.Label is ['p', >= '1' and <= '9', ..] ? w.Label : "player";

    public static string Format(double s) => s.ToString("0.0#", CultureInfo.InvariantCulture);
    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
