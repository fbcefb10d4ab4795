extern alias tool;

using System.Diagnostics;
using System.Globalization;
using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// The real client (Release build) in a window on a virtual display, sitting in the sample lobby, served a signed
/// sample release on loopback: the CPU time it uses per second of wall time over ten seconds once the lobby is shown,
/// against a bare loop of the window library drawing the lobby's count of textured quads and text runs every frame
/// at the same frame rate (<see cref="BareLobbyLoop"/>). The absolute figure is printed beside the ratio, and so is the
/// same client with the settings it had before (4× multisampling, every frame drawn).
/// </summary>
static class IdleLobbyFigure
{
    const double Seconds = 10;
    const int Rounds = 3;
    static readonly string[] before = ["--Multisampling=true", "--RedrawEveryFrame=true"];

    public static string Line()
    {
        var tree = SourceTree.Find() ?? throw new InvalidOperationException("idle-lobby runs the repository's sample; no Quillfort.slnx above");
        // The client first, and the release's script woven for that build, so the lobby measured is one that loaded
        // the release's woven image, whatever commit this bench was built from.
        var client = DotnetBuild.Build(tree.ClientProject, "Release", _ => { });
        using var served = ServedSampleRelease.Start(tree, "quillfort-idle-", client: Path.GetDirectoryName(client));
        var root = served.Root;
        var common = served.ClientSettings;

        var (quads, texts) = BareLobbyLoop.DrawnByLobby(served.Url, served.Key, Path.Combine(root, "count-device"));
        var frame = Path.Combine(root, "lobby.frame");
        BareLobbyLoop.Write(frame, quads, texts);
        var bench = typeof(IdleLobbyFigure).Assembly.Location;
        (string[] Args, Func<bool> Ready) Client(string run, string[] extra) =>
            ([client, "--data-dir", Path.Combine(run, "device"), "--log-file", Path.Combine(run, "client.log"), "--quit-after", "60", .. common, .. extra],
             () => File.Exists(Path.Combine(run, "client.log")) && ReadShared(Path.Combine(run, "client.log")).Contains("大厅已就绪", StringComparison.Ordinal));
        (string[] Args, Func<bool> Ready) Bare(string run) =>
            ([bench, BareLobbyLoop.Command, frame, Path.Combine(run, "ready"), "60"],
             () => File.Exists(Path.Combine(run, "ready")));

        List<double> ours = [], baseline = [], bare = [];
        for (var round = 0; round < Rounds; round++)
        {
            // Each round in another order, so no side always meets the quieter machine.
            var order = new List<(List<double> Into, Func<string, (string[], Func<bool>)> Start)>
            {
                (ours, run => Client(run, [])),
                (baseline, run => Client(run, before)),
                (bare, Bare),
            };
            if (round % 2 == 1)
                order.Reverse();
            foreach (var (into, start) in order)
                into.Add(Measure(root, start));
        }
        var ratios = ours.Zip(bare, (a, b) => a / b).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"idle-lobby: ratio {Median(ours) / Median(bare):F2} (CPU per second in the sample lobby, ours / a bare window-library loop drawing the lobby's {quads.Count} textured quads at their sizes and {texts.Count} text runs a frame at 60 frames a second, lower is better; " +
            $"spread {ratios.Min():F2}–{ratios.Max():F2}; ours {Median(ours):F2} CPU s/s [spread {ours.Min():F2}–{ours.Max():F2}], bare loop {Median(bare):F2} [spread {bare.Min():F2}–{bare.Max():F2}], " +
            $"ours with 4x multisampling and every frame drawn {Median(baseline):F2} [spread {baseline.Min():F2}–{baseline.Max():F2}]; {Rounds} rounds of {Seconds:0} s each)");
    }

    /// <summary>One run under its own virtual display: its CPU seconds per wall second from the moment it is ready, for <see cref="Seconds"/>.</summary>
    static double Measure(string root, Func<string, (string[] Args, Func<bool> Ready)> make)
    {
        var run = Path.Combine(root, "run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        var (args, ready) = make(run);
        var script = Path.Combine(run, "idle.sh");
        File.WriteAllText(script, """
            Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$RUN/display" 2>/dev/null &
            server=$!
            trap 'kill $server 2>/dev/null' EXIT
            for i in $(seq 1 100); do [ -s "$RUN/display" ] && break; sleep 0.05; done
            export DISPLAY=":$(head -n 1 "$RUN/display")"
            "$DOTNET" "$@" >/dev/null 2>&1 &
            child=$!
            echo "$child" > "$RUN/pid"
            wait $child
            """);
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        foreach (var arg in args.Prepend(script))
            start.ArgumentList.Add(arg);
        start.Environment["RUN"] = run;
        start.Environment["DOTNET"] = DotnetBuild.Host;
        using var shell = Process.Start(start)!;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!ready())
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || shell.HasExited)
                {
                    var log = Path.Combine(run, "client.log");
                    throw new InvalidOperationException("the run did not get ready:\n" + (File.Exists(log) ? ReadShared(log) : "(no log)"));
                }
                Thread.Sleep(50);
            }
            var pid = int.Parse(File.ReadAllText(Path.Combine(run, "pid")).Trim(), CultureInfo.InvariantCulture);
            using var process = Process.GetProcessById(pid);
            // The lobby's rows come in over half a second; it is still from then on.
            Thread.Sleep(1000);
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(Seconds));
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            var used = cpu / wall.Elapsed.TotalSeconds;
            // Ended as Ctrl+C ends it: the client finishes its frame and closes its window.
            using (var stop = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)]))
                stop.WaitForExit();
            shell.WaitForExit(10_000);
            return used;
        }
        finally
        {
            if (!shell.HasExited)
                shell.Kill(entireProcessTree: true);
            shell.WaitForExit();
        }
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
