using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillfort.EndToEnd.Tests.Support;

namespace Quillfort.EndToEnd.Tests;

/// <summary>The benchmark's quick figures, run as a user runs them: through the benchmark's own executable.</summary>
// The start figure publishes the client and builds the sample script in Release.
[Collection(TestCollections.ReleaseBuilds)]
public sealed class QuickFigureTests
{
    static string BenchAssembly => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "bench.path")).Trim();

    [Fact]
    public void Every_figure_has_its_peer_and_goal_in_the_table_and_a_row_in_the_readme()
    {
        var (code, _, known) = Bench("quick", "no-such-figure");
        Assert.Equal(2, code);
        var names = Regex.Match(known, "known: all, (.+)").Groups[1].Value.Trim().Split(", ");
        Assert.True(names.Length > 20, $"the figure names were not listed: {known}");

        var (listed, table, errors) = Bench("quick", "--list");
        Assert.True(listed == 0, $"exit {listed}: {errors}");
        var readme = File.ReadAllText(Path.Combine(Samples.RepoRoot, "README.md"));
        foreach (var name in names)
        {
            // A row whose peer is "—" is a figure the table knows nothing about.
            var row = Regex.Match(table, $@"^\| {Regex.Escape(name)} \| not run \| (?<better>[^|]+) \| (?<peer>[^|]+) \| (?<goal>[^|]+) \|$", RegexOptions.Multiline);
            Assert.True(row.Success, $"quick --list has no row for {name}:\n{table}");
            Assert.NotEqual("—", row.Groups["peer"].Value.Trim());
            Assert.Matches(new Regex($@"^\| [^|]*`{Regex.Escape(name)}`[^|]* \|", RegexOptions.Multiline), readme);
        }
    }

    static (int Code, string Output, string Errors) Bench(params string[] args)
    {
        var apphost = Path.Combine(Path.GetDirectoryName(BenchAssembly)!, Path.GetFileNameWithoutExtension(BenchAssembly));
        var start = new ProcessStartInfo(apphost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the benchmark did not finish");
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>
    /// The benchmark here is a Debug build and the client it publishes a Release one, so their host assemblies always
    /// differ: the figure runs only when the release's script is woven for the published client itself, since a start
    /// that weaves its script at start stops the figure.
    /// </summary>
    [Fact]
    public void Start_weaves_the_release_for_the_client_it_publishes_and_prints_both_times()
    {
        var apphost = Path.Combine(Path.GetDirectoryName(BenchAssembly)!, Path.GetFileNameWithoutExtension(BenchAssembly));
        var start = new ProcessStartInfo(apphost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "quick", "start" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), "the figure did not finish");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{output}\n{errors.Result}");
        Assert.Matches(new Regex(@"^start: ratio [0-9]+\.[0-9]+ .*init finish [0-9]+ ms .*lobby ready [0-9]+ ms", RegexOptions.Multiline), output);
    }

    [Fact]
    public void Domain_load_runs_through_the_benchmark_executable_and_prints_its_ratio()
    {
        // The executable's name has a dot in it, so it must not be taken for a name and an extension.
        var apphost = Path.Combine(Path.GetDirectoryName(BenchAssembly)!, Path.GetFileNameWithoutExtension(BenchAssembly));
        Assert.True(File.Exists(apphost), $"no benchmark executable at {apphost}");
        var start = new ProcessStartInfo(apphost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "quick", "domain-load" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the figure did not finish");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{output}\n{errors.Result}");
        Assert.Matches(new Regex(@"^domain-load: ratio [0-9]+\.[0-9]+ .*plain loading with the same signatures checked [0-9.]+ ms", RegexOptions.Multiline), output);
    }
}
