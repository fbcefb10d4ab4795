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

    /// <summary>What the figure compares, printed after its ratio when the baseline is not an outside peer.</summary>
    string? Note => null;

    /// <summary>
    /// Runs ours the given number of times. A figure whose one iteration takes nanoseconds runs its own loop, so the
    /// harness's call through a delegate is not part of what is measured (the compiler inlines that call for one
    /// side or the other, as its profile falls, and a few nanoseconds decide the ratio).
    /// </summary>
    void Ours(int times)
    {
        for (var i = 0; i < times; i++)
            Ours();
    }

    /// <summary>Runs the baseline the given number of times.</summary>
    void Baseline(int times)
    {
        for (var i = 0; i < times; i++)
            Baseline();
    }
}

public static class QuickMode
{
    // Built only when asked for: some figures set up large inputs. One line each, so additions merge cleanly.
    static readonly (string Name, Func<IQuickFigure> Create)[] figures =
    [
        ("frame-loop", () => new FrameLoopFigure()),
        ("pref-frame", () => new PreferenceFrameFigure()),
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
        ("bundle-bomb", BundleBombFigure.Line),
        ("scene-frame", SceneFrameFigure.Line),
        ("lobby-memory", LobbyMemoryFigure.Line),
        ("spool-memory", AnalyticsFigures.SpoolLine),
        ("collector-flood", AnalyticsFigures.CollectorLine),
        ("delta", DeltaFigures.Line),
        ("start", StartFigure.Line),
    ];

    /// <summary>
    /// What each figure's ratio means for the table `quick all` ends with: which way is better, the peer it is
    /// measured against and the goal. A figure missing here still runs; its row says so. Goals are the ones an issue set; "none set" marks a figure that is tracked only.
    /// </summary>
    static readonly (string Name, string Better, string Peer, string Goal)[] about =
    [
        ("frame-loop", "lower", "a plain loop over as many objects, the same enabled and started checks, a virtual call each", "none set"),
        ("pref-frame", "lower", "the same headless frame with no preference changed", "none set"),
        ("ui-frame", "lower", "a bare walk of the same rect tree, worked out by hand, with the same hit test", "none set"),
        ("tables", "lower", "a reader written by hand for the same schema", "none set"),
        ("invoke", "lower", "the same class compiled into the host, one direct call a time", "none set"),
        ("sfx", "lower", "a bare SoundSource.PlayOneShot", "none set"),
        ("adapt", "lower", "cost figure: the same lobby without its adapters", "none set"),
        ("tcp", "lower", "a plain client writing each message when it is sent (the batching client beside it)", "none set"),
        ("domain-load", "lower", "a plain load checking the same signatures with the runtime's ECDSA", "none set"),
        ("packet", "lower", "the protocol-buffer runtime alone, same message", "none set"),
        ("crc", "higher", "the runtime's CRC-32", "none set"),
        ("file-crc", "higher", "the same CRC over the same 64 KiB reads", "none set"),
        ("file-crc-cold", "higher", "the same, file dropped from the page cache", "none set"),
        ("ws-load", "lower", "the runtime's WebSocket client with a hand-decoded header", "none set"),
        ("tcp-sessions", "lower", "the runtime's sockets, one async reader per connection", "none set"),
        ("download", "higher", "curl, one file", "none set"),
        ("update-many", "lower", "curl, same requests on one connection + syncfs", "≤ 1.2"),
        ("update-big", "lower", "curl, same requests on one connection + syncfs", "≤ 1.2"),
        ("compare", "higher", "the runtime's SHA-256 alone on all cores over the same files", "≥ 0.8"),
        ("publish", "higher", "AWSSDK.S3 TransferUtility", "none set"),
        ("verify-release", "higher", "the runtime's SHA-256 on all cores", "none set"),
        ("idle-lobby", "lower", "a bare window-library loop drawing the same quads and text runs at 60 fps", "≤ 1.5"),
        ("flock", "lower", "as many pictures, each flown by a position and a colour tween", "none set"),
        ("particles", "lower", "a bare loop of the same additive billboards", "≤ 2"),
        ("scene-frame", "lower", "a bare window-library loop of the same meshes and billboards", "≤ 1.3, 0 bytes a warm frame"),
        ("bundle-bomb", "lower", "none: the client's peak memory, the sample tables' start beside it", "< 600 MB with ten and with twenty bomb entries"),
        ("lobby-memory", "lower", "absolute: the client's peak resident memory in the lobby, 540x960 window, a bare window-library loop's beside it", "≤ 150 MB"),
        ("spool-memory", "lower", "the same process without the spool", "≤ 32 MB above it"),
        ("collector-flood", "lower", "none: memory kept and console written after 1,000,000 unique events", "about 40 MB kept"),
        ("start", "lower", "the runtime's hello world, exec to exit", "init finish ≤ 350 ms, lobby ≤ 600 ms"),
        ("delta", "lower", "zstd --patch-from at the same level (sizes); fetching the whole file from serve at 10 MB/s (time)", "size ≤ 1.1, one row ≤ 10 %, 1 % of 50 MiB ≤ 5 %, time ≤ 0.2, apply ≥ 200 MB/s, memory ≤ base + 64 MiB"),
    ];

    public static int Run(string[] names)
    {
        if (names is ["--list"])
        {
            // Every figure with what its ratio means, nothing measured.
            PrintTable([.. lines.Select(l => (l.Name, "")).Concat(figures.Select(f => (f.Name, "")))]);
            return 0;
        }
        var all = names.Length == 0 || names.Contains("all");
        var chosen = all ? figures : figures.Where(f => names.Contains(f.Name)).ToArray();
        var chosenLines = all ? lines : lines.Where(l => names.Contains(l.Name)).ToArray();
        if (chosen.Length == 0 && chosenLines.Length == 0)
        {
            Console.Error.WriteLine($"unknown figure; known: all, {string.Join(", ", figures.Select(f => f.Name).Concat(lines.Select(l => l.Name)))}");
            return 2;
        }
        var results = new List<(string Name, string Line)>();
        void Report(string name, Func<string> line)
        {
            string text;
            try
            {
                text = line();
            }
            // A figure that cannot run here (no display, no peer) is one failed row, not the end of the table.
            catch (Exception e) when (all)
            {
                text = $"{name}: failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}";
            }
            Console.WriteLine(text);
            results.Add((name, text));
        }
        // With other figures in the run, each per-call figure and each figure that steps the engine's frames is
        // measured in a process of its own, as `quick NAME` alone measures it: the engine code they step (the frame
        // loop, layout, the scene's drawing) is compiled once per process with a profile of whatever ran it first.
        // Run after other figures, the same frame came out a third to a half slower than alone, with neither side's
        // code changed.
        var alone = chosen.Length + chosenLines.Length == 1;
        foreach (var line in chosenLines)
            Report(line.Name, !alone && FramesInOwnProcess.Contains(line.Name) ? () => InOwnProcess(line.Name) : line.Line);
        foreach (var (name, create) in chosen)
        {
            Report(name, alone ? () =>
            {
                var figure = create();
                var (ours, baseline) = Measure(figure);
                var note = figure.Note is { } n ? "; " + n : "";
                return $"{figure.Name}: ratio {ours / baseline:F2} (ours {Format(ours)}, baseline {Format(baseline)}{note})";
            } : () => InOwnProcess(name));
        }
        if (all)
            PrintTable(results);
        return results.Any(r => r.Line.StartsWith(r.Name + ": failed", StringComparison.Ordinal)) ? 1 : 0;
    }

    /// <summary>The figures of one line each that draw the engine's frames, measured alone even in a longer run.</summary>
    static readonly string[] FramesInOwnProcess = ["particles", "scene-frame"];

    /// <summary>Runs `quick NAME` in a new process of this benchmark and returns the figure's line.</summary>
    static string InOwnProcess(string name)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!DomainLoadFigure.RunsFromAppHost())
            start.ArgumentList.Add(typeof(QuickMode).Assembly.Location);
        start.ArgumentList.Add("quick");
        start.ArgumentList.Add(name);
        using var process = Process.Start(start)!;
        // The figure's own set-up may log (the script figures do); that is not the figure's output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"exit {process.ExitCode}: {(line ?? output + errors.GetAwaiter().GetResult()).Trim()}");
        return line;
    }

    static void PrintTable(List<(string Name, string Line)> results)
    {
        Console.WriteLine();
        Console.WriteLine("| figure | ratio | better | peer | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, line) in results)
        {
            var ratio = System.Text.RegularExpressions.Regex.Match(line, @"ratio ([0-9]+\.[0-9]+)") is { Success: true } m ? m.Groups[1].Value
                : line.Contains(": failed", StringComparison.Ordinal) ? "failed" : line.Length == 0 ? "not run" : "—";
            var info = about.FirstOrDefault(a => a.Name == name);
            Console.WriteLine(info.Name is null
                ? $"| {name} | {ratio} | — | — | — |"
                : $"| {name} | {ratio} | {info.Better} | {info.Peer} | {info.Goal} |");
        }
    }

    /// <summary>Alternates ours and the baseline in rounds and keeps each one's best round, per iteration.</summary>
    static (double Ours, double Baseline) Measure(IQuickFigure figure)
    {
        figure.Baseline(100);
        var iterations = Calibrate(figure.Ours);
        double bestOurs = double.MaxValue, bestBase = double.MaxValue;
        for (var round = 0; round < 15; round++)
        {
            bestOurs = Math.Min(bestOurs, Time(figure.Ours, iterations));
            bestBase = Math.Min(bestBase, Time(figure.Baseline, iterations));
        }
        return (bestOurs, bestBase);
    }

    static int Calibrate(Action<int> work)
    {
        work(100);
        var n = 1;
        while (Time(work, n) * n < 0.02 && n < 1 << 24)
            n *= 2;
        return n;
    }

    static double Time(Action<int> work, int iterations)
    {
        var sw = Stopwatch.StartNew();
        work(iterations);
        return sw.Elapsed.TotalSeconds / iterations;
    }

    static string Format(double seconds) => seconds switch
    {
        < 1e-6 => $"{seconds * 1e9:F1} ns",
        < 1e-3 => $"{seconds * 1e6:F2} us",
        _ => $"{seconds * 1e3:F2} ms",
    };
}
