using System.CommandLine;

namespace Quillfort.Tools;

/// <summary>A wrong or missing argument: the command prints it with exit code 2.</summary>
public sealed class ToolUsageException(string message) : Exception(message);

/// <summary>Where a command writes, and the token that asks it to stop.</summary>
public sealed record ToolIo(TextWriter Out, TextWriter Err, CancellationToken Stop);

/// <summary>The tool's own option kinds; the shared ones are in <see cref="CommandLineOptions"/>.</summary>
public static class ToolArgs
{
    /// <summary>-q, --quiet: only results and errors, no progress lines.</summary>
    public static Option<bool> Quiet() => CommandLineOptions.Flag("--quiet", "print only results and errors, no progress lines", "-q");

    /// <summary>The value of a required text option (the parser has already refused a missing or empty one).</summary>
    public static string Required(this ParseResult result, Option<string?> option) =>
        result.GetValue(option) ?? throw new ToolUsageException($"{option.Name} is required");
}
