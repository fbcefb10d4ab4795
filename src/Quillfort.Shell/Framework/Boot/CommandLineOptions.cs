using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;

/// <summary>
/// The kinds of option both programs use, each with the message given for a bad value. Names are the long
/// lower-case form; short aliases are passed as the extra names.
/// </summary>
public static class CommandLineOptions
{
    /// <summary>A text value; a required one must also not be empty.</summary>
    public static Option<string?> Text(string name, string helpName, string description, bool required = false, params string[] aliases)
    {
        var option = new Option<string?>(name, aliases) { HelpName = helpName, Description = description, Required = required };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && result.Tokens[^1].Value.Length == 0)
                result.AddError($"{name} needs a value");
        });
        return option;
    }

    /// <summary>A whole number within bounds; the last one given counts.</summary>
    public static Option<int?> Number(string name, string helpName, string description, int min = int.MinValue, int max = int.MaxValue, params string[] aliases) =>
        new(name, aliases)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens[^1].Value;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                    return value;
                result.AddError($"{name} needs a whole number from {min} to {max}");
                return null;
            },
        };

    /// <summary>A number of seconds, zero or more.</summary>
    public static Option<double?> Seconds(string name, string description) =>
        new(name)
        {
            HelpName = "SECONDS",
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens[^1].Value;
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds))
                    return seconds;
                result.AddError($"{name} needs a number of seconds");
                return null;
            },
        };

    /// <summary>A switch without a value.</summary>
    public static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option that may be given several times, each value kept in order.</summary>
    public static Option<string[]> Repeated(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };

    /// <summary>
    /// Files named after the options; a mistyped option among them is refused, not taken for a file. Required ones
    /// show as such in the usage line (sign &lt;FILE&gt;...).
    /// </summary>
    public static Argument<string[]> Files(string helpName, string description, bool required = false)
    {
        var argument = new Argument<string[]>(helpName) { Description = description, Arity = required ? ArgumentArity.OneOrMore : ArgumentArity.ZeroOrMore };
        CommandLineProblems.RefuseOptionLikeValues(argument);
        return argument;
    }

    /// <summary>A window size, WIDTHxHEIGHT in pixels.</summary>
    public static Option<System.Drawing.Size?> WindowSize(string name, string description) =>
        new(name)
        {
            HelpName = "WIDTHxHEIGHT",
            Description = description,
            CustomParser = result =>
            {
                var parts = result.Tokens[^1].Value.Split('x', 'X');
                if (parts.Length == 2
                    && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                    && width is >= 64 and <= 16384 && height is >= 64 and <= 16384)
                    return new System.Drawing.Size(width, height);
                result.AddError($"{name} needs a size such as 540x960 (each side 64 to 16384 pixels)");
                return null;
            },
        };

    /// <summary>--log-level info|warning|error: the least severe lines written to the console and the log file.</summary>
    public static Option<string?> LogLevel()
    {
        var option = new Option<string?>("--log-level") { HelpName = "LEVEL", Description = "the least severe lines the console and the log file get: info (default), warning or error" };
        option.AcceptOnlyFromAmong("info", "warning", "error");
        return option;
    }

    public static Hearth.Logging.LogLevel LevelOf(string? name) => name switch
    {
        "warning" => Hearth.Logging.LogLevel.Warning,
        "error" => Hearth.Logging.LogLevel.Error,
        _ => Hearth.Logging.LogLevel.Info,
    };

    /// <summary>
    /// Names the program in its help and makes --version print the version of the given assembly (by default the
    /// parser prints the process's entry assembly, which is a host, not the program, when it runs inside another).
    /// </summary>
    public static RootCommand Describe(this RootCommand root, string name, Assembly program)
    {
        root.HelpName = name;
        AsSentences(root);
        var version = VersionOf(program);
        foreach (var option in root.Options.OfType<VersionOption>())
            option.Action = new PrintVersion(version);
        return root;
    }

    /// <summary>
    /// Every description of the tree as a sentence, as the runtime's own tools write theirs: a capital first letter
    /// and a full stop. Written in code as phrases, they are made sentences in this one place.
    /// </summary>
    public static void AsSentences(Command command)
    {
        command.Description = Sentence(command.Description);
        foreach (var option in command.Options)
            option.Description = Sentence(option.Description);
        foreach (var argument in command.Arguments)
            argument.Description = Sentence(argument.Description);
        foreach (var sub in command.Subcommands)
            AsSentences(sub);
    }

    internal static string? Sentence(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return text;
        text = string.Join(' ', text.Split((char[])['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));
        if (char.IsAsciiLetterLower(text[0]))
            text = char.ToUpperInvariant(text[0]) + text[1..];
        return text.EndsWith('.') || text.EndsWith(')') && text.EndsWith(".)", StringComparison.Ordinal) ? text : text + ".";
    }

    /// <summary>The assembly's informational version: the version and the commit it was built from.</summary>
    public static string VersionOf(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";

    sealed class PrintVersion(string version) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return 0;
        }
    }
}
