/*
 * Times two actions in turn and reports the fastest run of each as a throughput ratio, and also
 * writes files of repeatable random bytes for benchmarks to read.
 */
using System.Diagnostics;

namespace Quillfort.Benchmarks;

/// <summary>Heavy side-by-side runs: one warm-up each, then alternating single runs; the best of each side as throughput.</summary>
static class ThroughputRounds
{
    public static string Line(string name, long bytes, int rounds, Action ours, Action baseline)
    {
        ours();
        baseline();
        double bestOurs = double.MaxValue, bestBase = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            bestOurs = Math.Min(bestOurs, Time(ours));
            bestBase = Math.Min(bestBase, Time(baseline));
        }
        // Both rates share one byte count, so the ratio equals bestBase / bestOurs: 0.5 s against
        // 1 s gives 2.00, and above 1 means ours is faster.
        var oursRate = bytes / bestOurs;
        var baseRate = bytes / bestBase;
        return $"{name}: ratio {oursRate / baseRate:F2} (throughput ours / baseline; ours {oursRate / 1e9:F2} GB/s, baseline {baseRate / 1e9:F2} GB/s)";
    }

    static double Time(Action work)
    {
        var clock = Stopwatch.StartNew();
        work();
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>A file of random bytes, written in pieces.</summary>
    public static void WriteFile(string path, int size)
    {
        var piece = new byte[1 << 20];
        var random = new Random(2);
        using var file = File.Create(path);
        for (var written = 0; written < size; written += piece.Length)
        {
            random.NextBytes(piece);
            // The last piece is cut to what remains: 1.5 MiB is written as 1 MiB, then 512 KiB.
            file.Write(piece, 0, Math.Min(piece.Length, size - written));
        }
    }
}
