using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillfort.EndToEnd.Tests;

/// <summary>The benchmark's quick figures, run as a user runs them: through the benchmark's own executable.</summary>
public sealed class QuickFigureTests
{
    static string BenchAssembly => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "bench.path")).Trim();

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
