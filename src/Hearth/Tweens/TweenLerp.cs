/*
 * Supplies the blend functions that tweens call with start, end and eased progress, one for each
 * supported value type.
 */
using System.Numerics;

namespace Hearth.Tweens;

/// <summary>Unclamped interpolation per value kind, so overshooting eases overshoot the value too.</summary>
internal static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    /// <summary>
    /// Works in double because b - a can overflow an int. Halves round away from zero, so 2.5 gives
    /// 3, and the clamp keeps an overshoot near the int limits from overflowing the cast.
    /// </summary>
    public static readonly Func<int, int, float, int> Int = static (a, b, t) =>
        (int)Math.Clamp(Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Colour, Colour, float, Colour> Colour = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
