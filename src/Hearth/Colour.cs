/*
 * Holds a colour as four floats and converts it to and from hex text. The constructor does not
 * clamp, so out-of-range components survive until formatting limits them. Parsing requires a
 * leading '#', which the formatters leave out, so their output needs one added before it can be
 * read back.
 */
using System.Globalization;

namespace Hearth;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour White => new(1, 1, 1);
    public static Colour Black => new(0, 0, 0);
    public static Colour Red => new(1, 0, 0);
    public static Colour Green => new(0, 1, 0);
    public static Colour Blue => new(0, 0, 1);
    public static Colour Yellow => new(1, 0.92f, 0.016f);
    public static Colour Clear => new(0, 0, 0, 0);

    public Colour WithAlpha(float alpha) => this with { A = alpha };

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to a colour; false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Colour colour)
    {
        // A failed parse yields all zeros, alpha included, because default bypasses the
        // constructor's alpha of 1.
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so they move up a byte and become opaque: 0xFF8000 turns into
        // 0xFF8000FF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        colour = new((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"RRGGBB" in upper-case hex, each channel rounded to the nearest of 0..255.</summary>
    public string ToHtmlRgb() =>
        string.Create(CultureInfo.InvariantCulture, $"{Channel(R):X2}{Channel(G):X2}{Channel(B):X2}");

    public string ToHtmlRgba() =>
        string.Create(CultureInfo.InvariantCulture, $"{Channel(R):X2}{Channel(G):X2}{Channel(B):X2}{Channel(A):X2}");

    /// <summary>
    /// Clamping first keeps the result within 0..255, so X2 gives exactly two digits; 0.5 becomes
    /// 127.5, then 128 (ties go to even).
    /// </summary>
    static int Channel(float v) => (int)float.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
