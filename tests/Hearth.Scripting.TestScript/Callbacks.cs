/*
 * Supplies delegates of several shapes and methods that pass lambdas to library calls; the
 * counting delegates share one static total.
 */
using Hearth;

namespace IL;

public sealed class Marker
{
    public bool Marked;
}

public static class Callbacks
{
    /// <summary>
    /// Nothing here resets it, so sums carry over between callers.
    /// </summary>
    public static int Total;

    public static Action<int> Counter() => n => Total += n;

    /// <summary>
    /// The pair (2, "abc") adds 5; a null text throws.
    /// </summary>
    public static Action<int, string> Pair() => (n, s) => Total += n + s.Length;

    public static Func<Marker, bool> IsMarked() => m => m.Marked;

    public static Action Plain() => () => Total++;

    public static int[] SortDescending(int[] values)
    {
        // Comparing b to a puts larger values first: {1, 3, 2} becomes {3, 2, 1}, in the caller's
        // own array.
        Array.Sort(values, (a, b) => b.CompareTo(a));
        return values;
    }

    public static bool AnyMarked(List<Marker> markers) => markers.Exists(m => m.Marked);

    public static List<Marker> Markers(params bool[] marks)
    {
        var markers = new List<Marker>();
        foreach (var mark in marks)
            markers.Add(new Marker { Marked = mark });
        return markers;
    }

    public static object MakeColour() => new Colour(1, 0.5f, 0, 1);

    public static Type LogType() => typeof(Hearth.Logging.Log);
}
