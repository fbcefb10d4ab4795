using System.Diagnostics;
using System.Globalization;

namespace Quillfort.Benchmarks;

/// <summary>
/// Heavy side-by-side runs for whole updates: one warm-up each, then alternating rounds; the median of each side,
/// and the spread of the per-round ratio, so that one lucky or unlucky round cannot carry the figure.
/// </summary>
static class MedianRounds
{
    /// <summary>Time ratio (ours / baseline; below 1 is faster than the baseline).</summary>
    public static string TimeLine(string name, int rounds, Action ours, Action baseline)
    {
        var (o, b, ratios) = Run(rounds, ours, baseline, (x, y) => x / y);
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: ratio {Median(ratios):F2} (time ours / baseline, spread {ratios.Min():F2}–{ratios.Max():F2} over {rounds} rounds; ours {Median(o):F3} s, baseline {Median(b):F3} s)");
    }

    /// <summary>Throughput ratio (ours / baseline; above 1 is faster than the baseline) for the same bytes on both sides.</summary>
    public static string ThroughputLine(string name, long bytes, int rounds, Action ours, Action baseline)
    {
        var (o, b, ratios) = Run(rounds, ours, baseline, (x, y) => y / x);
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: ratio {Median(ratios):F2} (throughput ours / baseline, spread {ratios.Min():F2}–{ratios.Max():F2} over {rounds} rounds; ours {bytes / Median(o) / 1e9:F2} GB/s, baseline {bytes / Median(b) / 1e9:F2} GB/s)");
    }

    static (List<double> Ours, List<double> Baseline, List<double> Ratios) Run(int rounds, Action ours, Action baseline, Func<double, double, double> ratio)
    {
        ours();
        baseline();
        List<double> o = [], b = [], r = [];
        for (var round = 0; round < rounds; round++)
        {
            // Alternate which side goes first, so neither always meets the warmer cache.
            double a, c;
            if (round % 2 == 0)
            {
                a = Time(ours);
                c = Time(baseline);
            }
            else
            {
                c = Time(baseline);
                a = Time(ours);
            }
            o.Add(a);
            b.Add(c);
            r.Add(ratio(a, c));
        }
        return (o, b, r);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static double Time(Action work)
    {
        var clock = Stopwatch.StartNew();
        work();
        return clock.Elapsed.TotalSeconds;
    }
}
