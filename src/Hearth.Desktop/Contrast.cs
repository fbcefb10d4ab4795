namespace Hearth.Desktop;

/// <summary>Text colours made readable on a background, by the usual relative-luminance contrast ratio.</summary>
public static class Contrast
{
    /// <summary>The ratio normal-size text needs to be read with ease.</summary>
    public const double Readable = 4.5;

    /// <summary>The contrast ratio of two colours, from 1 (the same) to 21 (black on white).</summary>
    public static double Ratio(Colour a, Colour b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The colour itself when it already reads on the background; otherwise the same hue mixed toward white just
    /// enough to reach <see cref="Readable"/> (a dark red tag stays red, only lighter).
    /// </summary>
    public static Colour Lift(Colour colour, Colour background)
    {
        if (Ratio(colour, background) >= Readable)
            return colour;
        float low = 0, high = 1;
        for (var i = 0; i < 16; i++)
        {
            var mid = (low + high) / 2;
            if (Ratio(Mix(colour, mid), background) >= Readable)
                high = mid;
            else
                low = mid;
        }
        return Mix(colour, high);
    }

    static Colour Mix(Colour c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);

    static double Luminance(Colour c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
