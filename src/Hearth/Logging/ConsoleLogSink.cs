using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Hearth.Logging;

/// <summary>
/// Writes log lines to a text writer: information to the output, warnings and errors to the error writer (on the
/// process's console, its standard output and standard error). On a terminal, colour tags become terminal colours
/// unless NO_COLOR is set; anywhere else the text is written as it is, tags included, so logs stay greppable.
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    readonly TextWriter writer;
    readonly TextWriter errors;
    readonly bool renderColours;
    readonly bool renderErrorColours;
    readonly StringBuilder line = new();

    /// <summary>
    /// Lines to <paramref name="writer"/>, warnings and errors to <paramref name="errors"/>: by default standard error
    /// when the writer is standard output, otherwise the same writer.
    /// </summary>
    public ConsoleLogSink(TextWriter writer, bool? renderColours = null, TextWriter? errors = null)
    {
        this.writer = writer;
        var console = ReferenceEquals(writer, Console.Out);
        this.errors = errors ?? (console ? Console.Error : writer);
        var allowed = !NoColour;
        this.renderColours = renderColours ?? (allowed && console && !Console.IsOutputRedirected);
        renderErrorColours = renderColours ?? (allowed && ReferenceEquals(this.errors, Console.Error) && !Console.IsErrorRedirected);
    }

    /// <summary>True when the NO_COLOR convention asks for no terminal colours (the variable is set and not empty).</summary>
    public static bool NoColour => Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 };

    /// <summary>Lines below this level are not written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var problem = entry.Level >= LogLevel.Warning;
        var target = problem ? errors : writer;
        var colours = problem ? renderErrorColours : renderColours;
        // Lines from several threads take turns, so each arrives whole.
        lock (line)
        {
            line.Clear();
            Log.FormatEntry(line, entry, colours ? RenderColours(entry.Text) : entry.Text);
            target.WriteLine(line.ToString());
            target.Flush();
        }
    }

    [GeneratedRegex("<color=#([0-9A-Fa-f]{6})(?:[0-9A-Fa-f]{2})?>|</color>")]
    private static partial Regex ColourTag();

    /// <summary>Turns colour tags into 24-bit terminal colour sequences.</summary>
    public static string RenderColours(string text)
    {
        if (!text.Contains("color", StringComparison.Ordinal))
            return text;
        return ColourTag().Replace(text, m =>
        {
            if (!m.Groups[1].Success)
                return "\u001b[0m";
            var rgb = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return $"\u001b[38;2;{(rgb >> 16) & 0xFF};{(rgb >> 8) & 0xFF};{rgb & 0xFF}m";
        });
    }
}
