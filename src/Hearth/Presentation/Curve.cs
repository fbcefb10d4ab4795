using System.Collections.ObjectModel;

namespace Hearth.Presentation;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes the curve leaves and arrives at it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time, drawn through keys: between two keys the curve is the cubic that passes both with the first
/// key's out-slope and the second key's in-slope (an infinite slope holds the first value to the next key). Before
/// the first key and after the last the end values hold. A curve without keys is 0 everywhere. Curves do not change
/// once made, so one curve can serve many components.
/// </summary>
public sealed class Curve
{
    readonly CurveKey[] keys;

    /// <summary>Makes a curve through the keys; they are sorted by time, and keys of non-finite time or value are refused.</summary>
    public Curve(params IEnumerable<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys];
        foreach (var k in this.keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException($"A curve key needs a finite time and value and slopes that are numbers (got {k})", nameof(keys));
        }
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
        Keys = new ReadOnlyCollection<CurveKey>(this.keys);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<CurveKey> Keys { get; }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held beyond both ends.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Eases in and out from (t0, v0) to (t1, v1): flat at both ends.</summary>
    public static Curve Smooth(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>The same value at every time.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || float.IsNaN(time) || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[n - 1].Time)
            return keys[n - 1].Value;
        // Binary search for the segment that holds the time; curves are small but a flight evaluates them every frame.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
