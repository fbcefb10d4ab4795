using System.CommandLine;

/// <summary>
/// Settings on a command line: --Name=value or --Name value, the name matched to a known setting whatever its case,
/// as the settings file and the environment variables match them.
/// </summary>
public static class SettingArguments
{
    /// <summary>The setting's name as the settings spell it, or null for a name no setting has.</summary>
    public static string? KnownName(string name) =>
        ShellSettings.Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The arguments with each setting's name spelled as the settings spell it; everything else as it was.</summary>
    public static string[] Normalize(IReadOnlyList<string> args) =>
    [
        .. args.Select(arg =>
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return arg;
            var pair = arg[2..].Split('=', 2);
            return KnownName(pair[0]) is { } name ? "--" + name + (pair.Length == 2 ? "=" + pair[1] : "") : arg;
        }),
    ];

    /// <summary>One option per setting, left out of the option list of the help (its description names them).</summary>
    public static IReadOnlyList<Option<string?>> CreateOptions() =>
    [
        .. ShellSettings.Names.Select(name => new Option<string?>("--" + name) { HelpName = "VALUE", Hidden = true }),
    ];

    /// <summary>The settings given, as --Name=value.</summary>
    public static List<string> Read(ParseResult result, IEnumerable<Option<string?>> options) =>
        [.. options.Where(o => result.GetResult(o) is not null).Select(o => $"{o.Name}={result.GetValue(o)}")];

    /// <summary>The setting names as the help texts list them.</summary>
    public static string HelpList
    {
        get
        {
            var lines = new List<string> { "" };
            foreach (var name in ShellSettings.Names)
            {
                if (lines[^1].Length + name.Length > 100)
                    lines.Add("");
                lines[^1] += lines[^1].Length == 0 ? name : " " + name;
            }
            return string.Join(Environment.NewLine, lines);
        }
    }
}
