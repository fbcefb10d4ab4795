using System.CommandLine;
using System.CommandLine.Parsing;

/// <summary>
/// How the client and the tool read and refuse a command line: options exact and lower-case, no bundling of short
/// options (so "-headless" is a mistake, not "-h" and more), and each problem one line naming the nearest known name.
/// </summary>
public static class CommandLineProblems
{
    /// <summary>The parser settings both programs use.</summary>
    public static ParserConfiguration Configuration { get; } = new() { EnablePosixBundling = false };

    /// <summary>
    /// The problems of a parse, one line each. Tokens nobody took are reported as unknown options, commands or stray
    /// words with a suggestion; commands that take such tokens themselves (settings) are left to do so.
    /// </summary>
    public static List<string> Describe(ParseResult result)
    {
        var problems = new List<string>();
        var unmatched = result.UnmatchedTokens;
        var command = result.CommandResult.Command;
        foreach (var error in result.Errors)
        {
            // The parser's own lines for unmatched words are replaced by ours below, which suggest a name; and an
            // unknown command word leaves its parent without a command, which the word's own line says better.
            if (error.SymbolResult is CommandResult && unmatched.Count > 0
                && (unmatched.Any(t => error.Message.Contains($"'{t}'", StringComparison.Ordinal)) || command.Subcommands.Count > 0))
                continue;
            problems.Add(error.Message);
        }
        if (!command.TreatUnmatchedTokensAsErrors)
            return problems;
        for (var i = 0; i < unmatched.Count; i++)
        {
            // The word after an unknown option is most likely its value, not a second mistake.
            if (i > 0 && !unmatched[i].StartsWith('-') && unmatched[i - 1].StartsWith('-') && !unmatched[i - 1].Contains('=', StringComparison.Ordinal))
                continue;
            problems.Add(Unknown(unmatched[i], command));
        }
        return problems;
    }

    /// <summary>One line for a word the command does not know, with the nearest option or subcommand if one is close.</summary>
    public static string Unknown(string token, Command command, IEnumerable<string>? moreNames = null)
    {
        var word = token.Split('=', 2)[0] is { Length: > 2 } name ? name : token;
        var optionLike = word.StartsWith('-');
        var names = optionLike
            ? command.Options.Concat(command.Parents.OfType<Command>().SelectMany(p => p.Options.Where(o => o.Recursive)))
                .SelectMany(o => o.Aliases.Prepend(o.Name)).Concat(moreNames ?? [])
            : command.Subcommands.Select(c => c.Name);
        var near = Nearest(word, names);
        var text = optionLike
            ? $"unknown option {word}"
            : command.Subcommands.Count > 0 ? $"unknown command \"{token}\"" : $"unexpected argument \"{token}\"";
        return near is null ? text : $"{text} (did you mean {near}?)";
    }

    /// <summary>
    /// Refuses values of a positional argument that look like options: with positionals, a mistyped option would
    /// otherwise be taken as a file name.
    /// </summary>
    public static void RefuseOptionLikeValues(Argument argument) =>
        argument.Validators.Add(result =>
        {
            var command = (result.Parent as CommandResult)?.Command;
            foreach (var token in result.Tokens)
            {
                if (token.Value.Length > 1 && token.Value.StartsWith('-') && command is not null)
                    result.AddError(Unknown(token.Value, command));
            }
        });

    /// <summary>The known name nearest to a mistyped one: same letters in another case, one dash short, or a few edits away.</summary>
    public static string? Nearest(string word, IEnumerable<string> names)
    {
        var bare = word.TrimStart('-');
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            var other = name.TrimStart('-');
            var distance = string.Equals(bare, other, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(bare.ToLowerInvariant(), other.ToLowerInvariant());
            // Short aliases are suggested only when they are what was typed in another form.
            var allowed = other.Length <= 1 ? 0 : Math.Max(1, Math.Min(3, other.Length / 3));
            if (distance <= allowed && (distance < bestDistance || (distance == bestDistance && name.Length > best!.Length)))
            {
                best = name;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>Edits (insert, delete, replace) from one word to the other.</summary>
    static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
