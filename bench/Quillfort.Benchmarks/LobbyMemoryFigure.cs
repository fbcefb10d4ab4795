extern alias tool;

using System.Diagnostics;
using System.Globalization;
using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// The real client (Release build) in a 540×960 window on a virtual display, in the sample lobby served a signed
/// release on loopback: its peak resident memory (VmHWM) three seconds after the lobby is shown, with the parts of
/// the resident set (anonymous, file-backed) beside it, three rounds; and, for scale, the same for the window
/// library's bare loop drawing the lobby's quads and text runs in a window of the same size. Environment variables
/// (QUILLFORT_MEMORY_ENV="NAME=value ...") let a run try another configuration; QUILLFORT_MEMORY_MAPS=FILE writes
/// the resident set by mapping (FILE.bare for the bare loop); QUILLFORT_MEMORY_TRACE=FILE writes, for each client
/// round, its resident set every 20 ms over its life beside the log line last written (FILE.1, FILE.2, ...), with
/// the resident set by mapping at the highest sample (FILE.N.peak) and in the lobby (FILE.N.lobby).
/// </summary>
static class LobbyMemoryFigure
{
    const int Rounds = 3;

    public static string Line()
    {
        var tree = SourceTree.Find() ?? throw new InvalidOperationException("lobby-memory runs the repository's sample; no Quillfort.slnx above");
        using var served = ServedSampleRelease.Start(tree, "quillfort-memory-");
        var root = served.Root;
        var client = DotnetBuild.Build(tree.ClientProject, "Release", _ => { });
        var settings = served.ClientSettings;
        // Beside it, for scale: the window library's bare loop drawing the lobby's quads and text runs in a
        // window of the same size, in a .NET process of its own (what any window costs on this display).
        var (quads, texts) = BareLobbyLoop.DrawnByLobby(served.Url, served.Key, Path.Combine(root, "count-device"));
        var frame = Path.Combine(root, "lobby.frame");
        BareLobbyLoop.Write(frame, quads, texts);
        var bench = typeof(LobbyMemoryFigure).Assembly.Location;
        var runs = new List<(double Peak, double Anon, double File)>();
        var bare = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            runs.Add(Measure(root,
                run => [client, "--window", "540x960", "--data-dir", Path.Combine(run, "device"), "--log-file", Path.Combine(run, "client.log"), "--quit-after", "60", .. settings],
                run => File.Exists(Path.Combine(run, "client.log")) && ReadShared(Path.Combine(run, "client.log")).Contains("大厅已就绪", StringComparison.Ordinal)));
            bare.Add(Measure(root,
                run => [bench, BareLobbyLoop.Command, frame, Path.Combine(run, "ready"), "60"],
                run => File.Exists(Path.Combine(run, "ready"))).Peak);
        }
        var peaks = runs.Select(r => r.Peak).Order().ToList();
        var median = runs.OrderBy(r => r.Peak).ElementAt(Rounds / 2);
        bare.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"lobby-memory: peak {peaks[Rounds / 2]:F0} MB [spread {peaks[0]:F0}–{peaks[^1]:F0}] over {Rounds} runs in the lobby (540x960 window); " +
            $"resident at the median run: {median.Anon:F0} MB anonymous, {median.File:F0} MB mapped files; " +
            $"a bare window-library loop drawing the lobby's {quads.Count} quads and {texts.Count} text runs in the same window: peak {bare[Rounds / 2]:F0} MB [spread {bare[0]:F0}–{bare[^1]:F0}]");
    }

    // Starts the command (after the runtime's host) on a virtual display of its own, waits until it is ready, and reads
    // its peak and resident memory three seconds later.
    static (double Peak, double Anon, double File) Measure(string root, Func<string, string[]> command, Func<string, bool> ready)
    {
        var run = Path.Combine(root, "run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        var log = Path.Combine(run, "client.log");
        var script = Path.Combine(run, "lobby.sh");
        File.WriteAllText(script, """
            Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$RUN/display" 2>/dev/null &
            server=$!
            trap 'kill $server 2>/dev/null' EXIT
            for i in $(seq 1 100); do [ -s "$RUN/display" ] && break; sleep 0.05; done
            export DISPLAY=":$(head -n 1 "$RUN/display")"
            env $EXTRA "$DOTNET" "$@" >/dev/null 2>&1 &
            client=$!
            echo "$client" > "$RUN/pid"
            wait $client
            """);
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        foreach (var arg in new[] { script }.Concat(command(run)))
            start.ArgumentList.Add(arg);
        start.Environment["RUN"] = run;
        start.Environment["DOTNET"] = DotnetBuild.Host;
        start.Environment["EXTRA"] = Environment.GetEnvironmentVariable("QUILLFORT_MEMORY_ENV") ?? "";
        using var shell = Process.Start(start)!;
        var traceOut = Environment.GetEnvironmentVariable("QUILLFORT_MEMORY_TRACE") is { Length: > 0 } t && !command(run).Contains(BareLobbyLoop.Command)
            ? $"{t}.{Interlocked.Increment(ref traced)}" : null;
        using var traceStop = new CancellationTokenSource();
        var tracer = traceOut is null ? null : new Thread(() => Trace(run, log, traceOut, traceStop.Token)) { IsBackground = true };
        tracer?.Start();
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!ready(run))
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || shell.HasExited)
                    throw new InvalidOperationException($"{Path.GetFileName(command(run)[0])} did not get ready:\n" + (File.Exists(log) ? ReadShared(log) : "(no log)"));
                Thread.Sleep(50);
            }
            var pid = int.Parse(File.ReadAllText(Path.Combine(run, "pid")).Trim(), CultureInfo.InvariantCulture);
            Thread.Sleep(3000);
            var status = File.ReadAllLines($"/proc/{pid}/status");
            double Field(string name) => double.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            var result = (Field("VmHWM"), Field("RssAnon"), Field("RssFile"));
            if (traceOut is not null)
            {
                traceStop.Cancel();
                tracer!.Join();
                File.WriteAllText(traceOut + ".lobby", Breakdown(File.ReadAllLines($"/proc/{pid}/smaps")));
                File.Copy($"/proc/{pid}/smaps", traceOut + ".smaps", overwrite: true);
            }
            // The client's mappings into the file named, the bare loop's beside it (.bare).
            if (Environment.GetEnvironmentVariable("QUILLFORT_MEMORY_MAPS") is { Length: > 0 } mapsOut)
                File.WriteAllText(command(run).Contains(BareLobbyLoop.Command) ? mapsOut + ".bare" : mapsOut, Breakdown(File.ReadAllLines($"/proc/{pid}/smaps")));
            using (var stop = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)]))
                stop.WaitForExit();
            shell.WaitForExit(10_000);
            return result;
        }
        finally
        {
            if (!shell.HasExited)
                shell.Kill(entireProcessTree: true);
            shell.WaitForExit();
        }
    }

    static int traced;

    // Samples the client's resident set every 20 ms until stopped: time since the first sample, VmRSS, RssAnon,
    // RssFile, VmHWM (MB) and the log's last line; the mappings at the highest sample.
    static void Trace(string run, string log, string output, CancellationToken stop)
    {
        var pidFile = Path.Combine(run, "pid");
        while (!stop.IsCancellationRequested && !(File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0))
            Thread.Sleep(5);
        if (stop.IsCancellationRequested)
            return;
        var pid = File.ReadAllText(pidFile).Trim();
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        double highest = 0;
        string? peak = null;
        var lastLine = "";
        var steps = new System.Text.StringBuilder();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var status = File.ReadAllLines($"/proc/{pid}/status");
                double Field(string name) => (status.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.Ordinal)) is { } l
                    ? double.Parse(l.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) : 0) / 1024;
                var rss = Field("VmRSS");
                if (File.Exists(log))
                {
                    var text = ReadShared(log).TrimEnd('\n');
                    var line = text[(text.LastIndexOf('\n') + 1)..];
                    if (line.Length > 90)
                        line = line[..90];
                    if (line != lastLine)
                        steps.Append(CultureInfo.InvariantCulture, $"== {clock.ElapsedMilliseconds} ms, VmRSS {rss:F1} MB, log: {line}\n").Append(Breakdown(File.ReadAllLines($"/proc/{pid}/smaps"))).Append("\n\n");
                    lastLine = line;
                }
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{clock.ElapsedMilliseconds,6} {rss,7:F1} {Field("RssAnon"),7:F1} {Field("RssFile"),7:F1} {Field("VmHWM"),7:F1}  {lastLine}"));
                if (rss > highest + 0.5)
                {
                    highest = rss;
                    peak = $"at {clock.ElapsedMilliseconds} ms, VmRSS {rss:F1} MB, log: {lastLine}\n" + Breakdown(File.ReadAllLines($"/proc/{pid}/smaps"));
                }
            }
            catch (Exception e) when (e is IOException or FormatException)
            {
                // The process is starting or ending.
            }
            Thread.Sleep(20);
        }
        File.WriteAllLines(output, lines);
        if (peak is not null)
            File.WriteAllText(output + ".peak", peak);
        File.WriteAllText(output + ".steps", steps.ToString());
    }

    // Resident kilobytes per mapping name (a file, [heap], or anonymous), largest first.
    static string Breakdown(string[] smaps)
    {
        var byName = new Dictionary<string, long>();
        var name = "";
        foreach (var line in smaps)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !line.StartsWith("Rss", StringComparison.Ordinal))
                name = parts.Length >= 6 ? parts[5] : "(anonymous)";
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                byName[name] = byName.GetValueOrDefault(name) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return string.Join("\n", byName.OrderByDescending(kv => kv.Value).Take(25).Select(kv => $"{kv.Value / 1024.0:F1} MB {kv.Key}"));
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
