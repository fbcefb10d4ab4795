/*
 * Turns linear progress into eased progress with one formula per curve. Both ends are settled
 * before the switch, so the formulas only see values strictly between 0 and 1.
 */
namespace Hearth.Tweens;

/// <summary>The easing curves: progress 0..1 in, shaped progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;

    /// <summary>Shapes linear progress t (clamped to 0..1) with the given ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // NaN fails every comparison and would slip past both range checks, so it is tested
        // explicitly and counts as the start.
        if (t <= 0f || float.IsNaN(t))
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // The two halves meet at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                    return 4f * t * t * t;
                var u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InSine:
                return 1f - float.Cos(t * float.Pi / 2f);
            case Ease.OutSine:
                return float.Sin(t * float.Pi / 2f);
            case Ease.InOutSine:
                return (1f - float.Cos(t * float.Pi)) / 2f;
            case Ease.OutBack:
            {
                var u = t - 1f;
                // Here u runs from -1 to 0. At t = 0.5 the result is about 1.088, and the peak is
                // about 1.1 near t = 0.58.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease");
        }
    }
}
