using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Hearth.Logging;

/// <summary>
/// Writes log lines to a text writer. On a terminal, colour tags become terminal colours;
/// anywhere else the text is written as it is, tags included, so logs stay greppable.
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    readonly TextWriter writer;
    readonly bool renderColours;
    readonly StringBuilder line = new();

    public ConsoleLogSink(TextWriter writer, bool? renderColours = null)
    {
        this.writer = writer;
        this.renderColours = renderColours ?? (!Console.IsOutputRedirected && ReferenceEquals(writer, Console.Out));
    }

    public void Write(in LogEntry entry)
    {
        // Lines from several threads take turns, so each arrives whole.
        lock (line)
        {
            line.Clear();
            Log.FormatPrefix(line, entry);
            line.Append(renderColours ? RenderColours(entry.Text) : entry.Text);
            writer.WriteLine(line.ToString());
            writer.Flush();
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
