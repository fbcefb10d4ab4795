using System.Diagnostics;

namespace Quillfort.Benchmarks;

/// <summary>A quick figure: our code against a baseline doing the same work the plainest way.</summary>
public interface IQuickFigure
{
    string Name { get; }

    /// <summary>Runs ours once (one iteration of the measured work).</summary>
    void Ours();

    /// <summary>Runs the baseline once.</summary>
    void Baseline();
}

public static class QuickMode
{
    // Built only when asked for: some figures set up large inputs. One line each, so additions merge cleanly.
    static readonly (string Name, Func<IQuickFigure> Create)[] figures =
    [
        ("frame-loop", () => new FrameLoopFigure()),
        ("ui-frame", () => new UiFrameFigure()),
        ("tables", () => new TablesFigure()),
        ("invoke", () => new InvokeFigure()),
        ("sfx", () => new SfxFigure()),
        ("adapt", () => new AdaptFigure()),
    ];

    /// <summary>Figures that measure whole exchanges themselves and print their own ratio line.</summary>
    static readonly (string Name, Func<string> Line)[] lines =
    [
        ("tcp", TcpFigure.Line),
        ("domain-load", DomainLoadFigure.Line),
        ("packet", PacketFigure.Line),
        ("crc", CrcFigures.CrcLine),
        ("file-crc", CrcFigures.FileCrcLine),
        ("file-crc-cold", CrcFigures.FileCrcColdLine),
        ("ws-load", WsLoadFigure.Line),
        ("tcp-sessions", TcpSessionsFigure.Line),
        ("download", UpdateFigures.DownloadLine),
        ("update-many", UpdateFigures.ManyLine),
        ("update-big", UpdateFigures.BigLine),
        ("compare", UpdateFigures.CompareLine),
        ("publish", PublishFigure.Line),
        ("verify-release", VerifyReleaseFigure.Line),
        ("idle-lobby", IdleLobbyFigure.Line),
        ("flock", FxFigures.FlockLine),
        ("particles", FxFigures.ParticlesLine),
        ("scene-frame", SceneFrameFigure.Line),
        ("lobby-memory", LobbyMemoryFigure.Line),
        ("spool-memory", AnalyticsFigures.SpoolLine),
        ("collector-flood", AnalyticsFigures.CollectorLine),
    ];

    public static int Run(string[] names)
    {
        var chosen = names.Length == 0 ? figures : figures.Where(f => names.Contains(f.Name)).ToArray();
        var chosenLines = names.Length == 0 ? lines : lines.Where(l => names.Contains(l.Name)).ToArray();
        if (chosen.Length == 0 && chosenLines.Length == 0)
        {
            Console.Error.WriteLine($"unknown figure; known: {string.Join(", ", figures.Select(f => f.Name).Concat(lines.Select(l => l.Name)))}");
            return 2;
        }
        foreach (var line in chosenLines)
            Console.WriteLine(line.Line());
        foreach (var (_, create) in chosen)
        {
            var figure = create();
            var (ours, baseline) = Measure(figure);
            Console.WriteLine($"{figure.Name}: ratio {ours / baseline:F2} (ours {Format(ours)}, baseline {Format(baseline)})");
        }
        return 0;
    }

    /// <summary>Alternates ours and the baseline in rounds and keeps each one's best round, per iteration.</summary>
    static (double Ours, double Baseline) Measure(IQuickFigure figure)
    {
        var iterations = Calibrate(figure.Ours);
        double bestOurs = double.MaxValue, bestBase = double.MaxValue;
        for (var round = 0; round < 15; round++)
        {
            bestOurs = Math.Min(bestOurs, Time(figure.Ours, iterations));
            bestBase = Math.Min(bestBase, Time(figure.Baseline, iterations));
        }
        return (bestOurs, bestBase);
    }

    static int Calibrate(Action work)
    {
        for (var i = 0; i < 100; i++)
            work();
        var n = 1;
        while (Time(work, n) * n < 0.02 && n < 1 << 24)
            n *= 2;
        return n;
    }

    static double Time(Action work, int iterations)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
            work();
        return sw.Elapsed.TotalSeconds / iterations;
    }

    static string Format(double seconds) => seconds switch
    {
        < 1e-6 => $"{seconds * 1e9:F1} ns",
        < 1e-3 => $"{seconds * 1e6:F2} us",
        _ => $"{seconds * 1e3:F2} ms",
    };
}
