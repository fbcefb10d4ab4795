namespace Quillfort.Tools;

/// <summary>A wrong or missing argument: the command prints it with exit code 2.</summary>
public sealed class ToolUsageException(string message) : Exception(message);

/// <summary>Options (--name value, --name=value, repeatable) and positional arguments of one command.</summary>
public sealed class ToolArgs
{
    readonly Dictionary<string, List<string>> options = new(StringComparer.Ordinal);
    readonly HashSet<string> used = new(StringComparer.Ordinal);

    public List<string> Positionals { get; } = [];

    /// <summary>Switches that take no value.</summary>
    static readonly HashSet<string> flags = ["--headless", "--force", "--quiet", "--dry-run"];

    public static ToolArgs Parse(IReadOnlyList<string> args)
    {
        var result = new ToolArgs();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                result.Positionals.Add(arg);
                continue;
            }
            string name, value;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else if (flags.Contains(arg))
            {
                name = arg;
                value = "true";
            }
            else
            {
                name = arg;
                if (i + 1 >= args.Count)
                    throw new ToolUsageException($"{arg} needs a value");
                value = args[++i];
            }
            if (!result.options.TryGetValue(name, out var list))
                result.options[name] = list = [];
            list.Add(value);
        }
        return result;
    }

    public string? Get(string name)
    {
        used.Add(name);
        return options.TryGetValue(name, out var list) ? list[^1] : null;
    }

    public string Require(string name) =>
        Get(name) is { Length: > 0 } value ? value : throw new ToolUsageException($"{name} is required");

    public IReadOnlyList<string> All(string name)
    {
        used.Add(name);
        return options.TryGetValue(name, out var list) ? list : [];
    }

    public bool Has(string name)
    {
        used.Add(name);
        return options.ContainsKey(name);
    }

    public int? GetInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Get(name) is not { } text)
            return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new ToolUsageException($"{name} needs a whole number from {min} to {max}");
        return value;
    }

    /// <summary>Options given on the command line that the command never asked for.</summary>
    public void RejectUnknown()
    {
        var unknown = options.Keys.Where(k => !used.Contains(k)).ToList();
        if (unknown.Count > 0)
            throw new ToolUsageException($"unknown option {string.Join(", ", unknown)}");
    }

    /// <summary>The arguments not consumed by this command, for passing through to another program.</summary>
    public IEnumerable<string> Unused() =>
        options.Where(p => !used.Contains(p.Key)).SelectMany(p => p.Value.Select(v => flags.Contains(p.Key) ? p.Key : $"{p.Key}={v}"));
}
