using System.Diagnostics;

namespace Quillfort.Client.Tests;

/// <summary>The built client run as its own process, as a user starts it, with what it printed and its exit code.</summary>
internal static class ClientProcess
{
    public sealed record Outcome(int Code, string Out, string Err)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "quillfort-client.dll");

    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// Runs the client with the arguments (a first argument naming an assembly runs that copy of the client instead);
    /// <paramref name="environment"/> values of null remove a variable.
    /// </summary>
    public static Outcome Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        RunProgram(DotnetHost, args.Count == 0 || !args[0].EndsWith(".dll", StringComparison.Ordinal) ? [Assembly, .. args] : args, environment, timeout);

    /// <summary>Runs a program (the client itself, or one that runs it) with the arguments as given.</summary>
    public static Outcome RunProgram(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the client did not end\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Runs the client in a real window on a virtual display of its own, in <paramref name="folder"/>, and expects it to
    /// end by itself with exit code 0.
    /// </summary>
    public static Outcome RunInWindow(string folder, params string[] args)
    {
        Outcome outcome;
        try
        {
            outcome = RunProgram("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", DotnetHost, Assembly, .. args],
                timeout: TimeSpan.FromSeconds(90), workingDirectory: folder);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"xvfb-run is needed for the window test (apt-get install xvfb xauth): {e.Message}");
            throw;
        }
        Assert.True(outcome.Code == 0, outcome.ToString());
        return outcome;
    }
}
