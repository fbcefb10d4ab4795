/*
 * Lets tests compare the project's code with programs installed on the machine. Run finds the
 * program on the PATH, feeds it the input and returns its standard output, failing the test on a
 * nonzero exit code; NeedsToolFact uses the same lookup to skip a test beforehand.
 */
using System.Diagnostics;

namespace Quillfort.Shell.Tests.Util;

/// <summary>Runs a program of the machine (gzip, openssl) on bytes and returns what it wrote.</summary>
static class SystemTool
{
    /// <summary>
    /// The first PATH folder holding a file of exactly this name wins; null means none does.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static byte[] Run(string name, byte[] input, params string[] arguments)
    {
        var start = new ProcessStartInfo(Find(name) ?? throw new InvalidOperationException(name + " is not installed"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        // Both outputs are drained while the input is written. Otherwise a full output pipe would
        // stop the program from reading, and both sides would wait for each other.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end, without which gzip would keep waiting for more.
        process.StandardInput.Close();
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), name + " did not finish");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{name} failed: {errors.Result}");
        return output.ToArray();
    }
}

/// <summary>A fact that is skipped, saying why, when the machine lacks the program it compares against.</summary>
public sealed class NeedsToolFactAttribute : FactAttribute
{
    public NeedsToolFactAttribute(string tool)
    {
        if (SystemTool.Find(tool) is null)
            Skip = $"{tool} is not installed on this machine, so this comparison cannot run";
    }
}
