extern alias tool;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// A start on a current device: the Release client, headless, served the signed sample release on loopback, its
/// device already updated by an earlier run. From the exec to the log's "init finish" and to the lobby being ready,
/// against the runtime's hello world from exec to exit; five starts each, alternating, and the median of each. The
/// median start is broken down by phase from its own log.
/// </summary>
static class StartFigure
{
    const int Starts = 5;

    /// <summary>The client's line for a script it loaded from the release's woven image instead of weaving it itself.</summary>
    const string WovenForThisClient = "woven for this client";

    /// <summary>The log lines that mark the phases of a start, in the order they come, with the name printed for each.</summary>
    static readonly (string Marker, string Phase)[] phases =
    [
        ("Quillfort client", "runtime and settings up"),
        ("开始请求配置文件", "boot scene built, manifest requested"),
        ("请求配置文件成功", "manifest received"),
        ("Game.json: signature", "manifest checked"),
        ("release.json: signature", "version file and index fetched and checked"),
        ("热更结束", "device found current"),
        ("开始初始化所有表", "table load started"),
        ("InitILManager", "tables parsed and posted back"),
        ("The script was", "script loaded"),
        ("init finish", "init finish"),
        ("请求热大厅逻辑", "lobby requested"),
        ("大厅已打开", "lobby built and drawn, its rows coming in 0.03 s apart"),
        ("大厅已就绪", "lobby ready"),
    ];

    public static string Line()
    {
        var tree = SourceTree.Find() ?? throw new InvalidOperationException("start runs the repository's sample; no Quillfort.slnx above");
        // The client as it ships: published, its code compiled ahead of time. It comes first, and the release's script
        // is woven for this very build, not for the one this bench was built from: a commit between the two would
        // make the client weave at every start, a start no player has.
        var published = Directory.CreateTempSubdirectory("quillfort-start-client-").FullName;
        try
        {
            return Line(tree, Publish(tree.ClientProject, published));
        }
        finally
        {
            Directory.Delete(published, recursive: true);
        }
    }

    static string Line(SourceTree tree, string clientAssembly)
    {
        using var served = ServedSampleRelease.Start(tree, "quillfort-start-", client: Path.GetDirectoryName(clientAssembly));
        var root = served.Root;
        var client = Executable(clientAssembly);
        var hello = Executable(HelloWorld(root));
        var device = Path.Combine(root, "device");
        string[] settings = ["--headless", "--data-dir", device, "--quit-after", "60", .. served.ClientSettings];
        // The first start updates the device; every start measured after it finds the device current.
        Start(client, settings, Path.Combine(root, "first.log"));
        Exit(hello);
        List<(double Init, double Lobby, List<(string Phase, double At)> Marks)> starts = [];
        List<double> hellos = [];
        for (var i = 0; i < Starts; i++)
        {
            if (i % 2 == 0)
            {
                starts.Add(Start(client, settings, Path.Combine(root, $"start{i}.log")));
                hellos.Add(Exit(hello));
            }
            else
            {
                hellos.Add(Exit(hello));
                starts.Add(Start(client, settings, Path.Combine(root, $"start{i}.log")));
            }
        }
        var init = starts.Select(s => s.Init).ToList();
        var lobby = starts.Select(s => s.Lobby).ToList();
        var built = starts.Select(s => s.Marks.First(m => m.Phase.StartsWith("lobby built", StringComparison.Ordinal)).At).ToList();
        var helloMedian = Median(hellos);
        var typical = starts.OrderBy(s => s.Lobby).ElementAt(starts.Count / 2);
        var breakdown = new StringBuilder();
        var previous = 0.0;
        foreach (var (phase, at) in typical.Marks)
        {
            breakdown.Append(CultureInfo.InvariantCulture, $"\n  {at,7:F0} ms  (+{at - previous,5:F0})  {phase}");
            previous = at;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"start: ratio {Median(init) / helloMedian:F2} (exec to \"init finish\" on a current device, headless, / the runtime's hello world exec to exit, lower is better; " +
            $"init finish {Median(init):F0} ms [spread {init.Min():F0}–{init.Max():F0}], goal 350; lobby ready {Median(lobby):F0} ms [spread {lobby.Min():F0}–{lobby.Max():F0}], goal 600, " +
            $"ratio {Median(lobby) / helloMedian:F2}; lobby built and drawn {Median(built):F0} ms [spread {built.Min():F0}–{built.Max():F0}], its rows then coming in one by one; hello world {helloMedian:F0} ms [spread {hellos.Min():F0}–{hellos.Max():F0}]; median of {Starts}) phases of the median start:{breakdown}");
    }

    /// <summary>Publishes the project in Release into the folder, as a user's copy is made, and returns its main assembly.</summary>
    static string Publish(string project, string folder)
    {
        var start = new ProcessStartInfo(DotnetBuild.Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "publish", project, "-c", "Release", "-o", folder, "-nologo" })
            start.ArgumentList.Add(arg);
        // Set by the SDK for the programs it starts; the publish must find its own SDK afresh.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"publishing {project} failed (exit {process.ExitCode}):\n{output}{errors.GetAwaiter().GetResult()}");
        // The program's own assembly is the one its runtime settings file is named after.
        var settings = Directory.GetFiles(folder, "*.runtimeconfig.json");
        return settings.Length == 1
            ? Path.Combine(folder, Path.GetFileName(settings[0])[..^".runtimeconfig.json".Length] + ".dll")
            : throw new InvalidOperationException($"publishing {project} left {settings.Length} programs in {folder}");
    }

    /// <summary>The program a user starts: the apphost beside the assembly when there is one, else the host with the assembly.</summary>
    static string[] Executable(string assembly)
    {
        var apphost = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly));
        return File.Exists(apphost) ? [apphost] : [DotnetBuild.Host, assembly];
    }

    /// <summary>The runtime's console hello world, built here in Release.</summary>
    static string HelloWorld(string root)
    {
        var folder = Path.Combine(root, "hello");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "Console.WriteLine(\"Hello, World!\");\n");
        // Outside the repository, so none of its build settings or package pins apply.
        File.WriteAllText(Path.Combine(folder, "Directory.Build.props"), "<Project />");
        File.WriteAllText(Path.Combine(folder, "Directory.Packages.props"), "<Project />");
        return DotnetBuild.Build(Path.Combine(folder, "hello.csproj"), "Release", _ => { });
    }

    static double Exit(string[] program)
    {
        var start = new ProcessStartInfo(program[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in program.Skip(1))
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>One start: milliseconds from exec to "init finish" and to the lobby, and the phase marks of its log.</summary>
    static (double Init, double Lobby, List<(string Phase, double At)> Marks) Start(string[] program, string[] settings, string log)
    {
        var start = new ProcessStartInfo(program[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in program.Skip(1).Concat(settings).Concat(["--log-file", log]))
            start.ArgumentList.Add(arg);
        var exec = DateTimeOffset.UtcNow;
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("大厅已就绪", StringComparison.Ordinal)))
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || process.HasExited)
                    throw new InvalidOperationException("the client did not reach the lobby:\n" + (File.Exists(log) ? ReadShared(log) : "(no log)"));
                Thread.Sleep(5);
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        var marks = new List<(string Phase, double At)>();
        foreach (var line in ReadShared(log).Split('\n'))
        {
            // "2027-01-01 01:23:33.694+00:00 I text"
            if (line.Length < 31 || !DateTimeOffset.TryParseExact(line[..29], "yyyy-MM-dd HH:mm:ss.fffzzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                continue;
            var text = line[32..];
            foreach (var (marker, phase) in phases)
            {
                if (text.Contains(marker, StringComparison.Ordinal) && !marks.Any(m => m.Phase == phase))
                    marks.Add((phase, (at - exec).TotalMilliseconds));
            }
        }
        // A start that wove its script measures another build's pair, not the release made for this client.
        if (!ReadShared(log).Contains(WovenForThisClient, StringComparison.Ordinal))
            throw new InvalidOperationException($"the client did not load the release's woven script (no \"{WovenForThisClient}\" in its log)");
        double Of(string phase) => marks.FirstOrDefault(m => m.Phase == phase) is { Phase: not null } m
            ? m.At
            : throw new InvalidOperationException($"the start's log has no \"{phase}\" line");
        return (Of("init finish"), Of("lobby ready"), marks);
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
