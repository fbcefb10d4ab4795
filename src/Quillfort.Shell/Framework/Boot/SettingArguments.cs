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

    /// <summary>
    /// One option per setting; listed in the help with what it means, the values it takes and its default, or left
    /// out of the list where the help only names them.
    /// </summary>
    public static IReadOnlyList<Option<string?>> CreateOptions(bool listed = false) =>
    [
        .. ShellSettings.Catalog.Select(setting => new Option<string?>("--" + setting.Name)
        {
            HelpName = setting.HelpName,
            Hidden = !listed,
            Description = Describe(setting),
        }),
    ];

    /// <summary>The setting's help text: what it means, what it takes and its default, as sentences.</summary>
    public static string Describe(SettingInfo setting)
    {
        var meaning = setting.Description.TrimEnd();
        if (!meaning.EndsWith('.'))
            meaning += ".";
        var allowed = setting.Expected;
        return $"{meaning} Takes {allowed}; default {(setting.Default.Length == 0 ? "empty" : setting.Default)}.";
    }

    /// <summary>The settings given, as --Name=value.</summary>
    public static List<string> Read(ParseResult result, IEnumerable<Option<string?>> options) =>
        [.. options.Where(o => result.GetResult(o) is not null).Select(o => $"{o.Name}={result.GetValue(o)}")];
}
