using System.Diagnostics;

namespace Quillfort.Tools.Release;

/// <summary>Runs the SDK's own build on a project and reports where its output landed.</summary>
public static class DotnetBuild
{
    // Set by the SDK for the programs it starts; a build started from one of them must find its own SDK afresh.
    static readonly string[] inheritedBuildVariables = ["MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly"];

    /// <summary>The dotnet host: the one running this tool when there is one, otherwise the one on the PATH.</summary>
    public static string Host
    {
        get
        {
            if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } fromSdk && File.Exists(fromSdk))
                return fromSdk;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
                return self;
            return "dotnet";
        }
    }

    /// <summary>
    /// Builds the project in the configuration and returns the full path of its main output (the assembly). A failed
    /// build raises <see cref="ReleaseException"/> carrying the build's error lines.
    /// </summary>
    public static string Build(string project, string configuration, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var start = new ProcessStartInfo(Host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "build", project, "-c", configuration, "-nologo", "-t:Build", "--getProperty:TargetPath" })
            start.ArgumentList.Add(arg);
        foreach (var name in inheritedBuildVariables)
            start.Environment.Remove(name);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new ReleaseException($"dotnet could not be started to build {project}");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var lines = (output + "\n" + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (process.ExitCode != 0)
        {
            var problems = lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Distinct().Take(20).ToList();
            throw new ReleaseException($"building {project} failed (exit code {process.ExitCode}):\n  " +
                string.Join("\n  ", problems.Count > 0 ? problems : lines.TakeLast(20)));
        }
        // With a target named, the SDK builds first and then prints the property: the last line that names a file.
        var target = lines.LastOrDefault(l => Path.IsPathFullyQualified(l) && File.Exists(l))
            ?? throw new ReleaseException($"building {project} gave no output assembly");
        progress($"  built {Path.GetFileName(target)} ({configuration}) in {watch.Elapsed.TotalSeconds:0.0} s");
        return target;
    }
}
