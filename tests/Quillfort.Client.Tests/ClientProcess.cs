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
    public static Outcome RunProgram(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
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
}
