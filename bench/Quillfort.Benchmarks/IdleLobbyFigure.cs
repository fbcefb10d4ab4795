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
/// sample release on loopback: the CPU time it uses per second of wall time over ten seconds once the lobby is shown.
/// Ours runs with the shipped settings; the baseline is the same client with the settings it had before (4×
/// multisampling, every frame drawn), measured in the same run. The ratio is ours alone, in CPU seconds per second
/// (lower is better; 1.0 is one core kept busy).
/// </summary>
static class IdleLobbyFigure
{
    const double Seconds = 10;
    const int Rounds = 3;
    static readonly string[] before = ["--Multisampling=true", "--RedrawEveryFrame=true"];

    public static string Line()
    {
        var tree = SourceTree.Find() ?? throw new InvalidOperationException("idle-lobby runs the repository's sample; no Quillfort.slnx above");
        var root = Directory.CreateTempSubdirectory("quillfort-idle-").FullName;
        try
        {
            var keys = Path.Combine(root, "keys");
            KeyCommands.Keygen(keys, TextWriter.Null);
            var release = Path.Combine(root, "release");
            Directory.CreateDirectory(release);
            var server = ReleaseServer.StartAsync(release).GetAwaiter().GetResult();
            using var stopServer = new Disposer(() => server.DisposeAsync().AsTask().GetAwaiter().GetResult());
            var url = server.BaseUrl.ToString().TrimEnd('/');
            ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
            {
                ContentDirectory = tree.Content,
                OutputDirectory = release,
                Version = "1.0.0",
                Platform = Hearth.Platform.DeviceFacts.Platform.ToString(),
                BaseUrl = url,
                ScriptPath = tree.ScriptProject,
                SignKeyDirectory = keys,
            }, _ => { });
            var client = DotnetBuild.Build(tree.ClientProject, "Release", _ => { });
            var key = File.ReadAllText(Path.Combine(keys, "script.pub")).Trim();
            string[] common = [$"--CloudManifestBaseUrl={url}", $"--TrustedScriptKey={key}"];

            List<double> ours = [], baseline = [];
            for (var round = 0; round < Rounds; round++)
            {
                // Alternate which goes first, so neither always meets the quieter machine.
                var first = round % 2 == 0;
                var a = Measure(client, root, [.. common, .. first ? [] : before]);
                var b = Measure(client, root, [.. common, .. first ? before : []]);
                (first ? ours : baseline).Add(a);
                (first ? baseline : ours).Add(b);
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"idle-lobby: ratio {Median(ours):F2} (CPU seconds per second in the lobby, lower is better; ours {Median(ours):F2} [spread {ours.Min():F2}–{ours.Max():F2}], " +
                $"baseline with 4x multisampling and every frame drawn {Median(baseline):F2} [spread {baseline.Min():F2}–{baseline.Max():F2}] over {Rounds} rounds of {Seconds:0} s)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One client run: its CPU seconds per wall second from the lobby's first frame on, for <see cref="Seconds"/>.</summary>
    static double Measure(string client, string root, string[] settings)
    {
        var run = Path.Combine(root, "run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        var log = Path.Combine(run, "client.log");
        var script = Path.Combine(run, "idle.sh");
        File.WriteAllText(script, """
            Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$RUN/display" 2>/dev/null &
            server=$!
            trap 'kill $server 2>/dev/null' EXIT
            for i in $(seq 1 100); do [ -s "$RUN/display" ] && break; sleep 0.05; done
            export DISPLAY=":$(head -n 1 "$RUN/display")"
            "$DOTNET" "$CLIENT" --data-dir "$RUN/device" --log-file "$LOG" "$@" >/dev/null 2>&1 &
            client=$!
            echo "$client" > "$RUN/pid"
            wait $client
            """);
        var start = new ProcessStartInfo("bash") { UseShellExecute = false };
        foreach (var arg in new[] { script, "--quit-after", "60" }.Concat(settings))
            start.ArgumentList.Add(arg);
        start.Environment["RUN"] = run;
        start.Environment["LOG"] = log;
        start.Environment["CLIENT"] = client;
        start.Environment["DOTNET"] = DotnetBuild.Host;
        using var shell = Process.Start(start)!;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("大厅已就绪", StringComparison.Ordinal)))
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || shell.HasExited)
                    throw new InvalidOperationException("the client did not reach the lobby:\n" + (File.Exists(log) ? ReadShared(log) : "(no log)"));
                Thread.Sleep(50);
            }
            var pid = int.Parse(File.ReadAllText(Path.Combine(run, "pid")).Trim(), CultureInfo.InvariantCulture);
            using var process = Process.GetProcessById(pid);
            // The rows come in over half a second; the lobby is still from then on.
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

    sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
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
