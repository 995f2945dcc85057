/*
 * Converts an immutable colour between float components, bytes, hex text and names. Both hex
 * writers go through ToBytes, and parsed hex comes back through FromBytes. Lerp and the
 * multiplications work on the floats and return new values, so 8-bit rounding enters only at
 * ToBytes.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// An RGBA colour with float components, normally in 0..1. Components above 1 are kept as they are
/// (an over-bright tint); only the 8-bit conversions clamp.
/// </summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte r, byte g, byte b, byte a) ToBytes() => (Byte(r), Byte(g), Byte(b), Byte(a));

    /// <summary>Six hex digits, upper case, no '#': "FF8000".</summary>
    public string ToHexRgb() { var (R, G, B, _) = ToBytes(); return $"{R:X2}{G:X2}{B:X2}"; }

    public string ToHexRgba() { var (R, G, B, A) = ToBytes(); return $"{R:X2}{G:X2}{B:X2}{A:X2}"; }

    /// <summary>
    /// NaN and both infinities give 0, so positive infinity turns dark rather than full. Finite
    /// values are clamped before the cast, which keeps it within 0..255: 0.5 becomes 127.5 and
    /// rounds to 128.
    /// </summary>
    private static byte Byte(float v) => float.IsFinite(v) ? (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f) : (byte)0;

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between x and y: t = 1.5 gives y.
        t = MathX.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is half transparent, so use WithAlpha afterwards to keep
    /// the opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white", ...); false for anything else.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // A failed parse leaves all four components 0, alpha included, because default skips the
        // constructor's a = 1.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#')
        {
            var hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so they move up one byte and opaque fills the gap: FF8000
            // becomes FF8000FF, the same layout as eight digits.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Color? named = text.ToLowerInvariant() switch
        {
            "white" => white, "black" => black, "red" => red, "green" => green, "blue" => blue, "yellow" => yellow,
            "cyan" => cyan, "magenta" => magenta, "gray" or "grey" => gray, "clear" => clear,
            "orange" => FromBytes(255, 165, 0), "lime" => FromBytes(0, 255, 0), "brown" => FromBytes(165, 42, 42),
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
