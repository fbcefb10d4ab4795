using System.Text;

namespace Hearth.Logging;

/// <summary>The engine log: information, warning and error lines, safe from any thread. Writes to the current stage's log.</summary>
public static class Log
{
    static LogService Current => Hearth.Frame.StageServices.Current.Log;

    /// <summary>The in-memory ring that tests and the developer console read.</summary>
    public static LogRing Ring => Current.Ring;

    /// <summary>Writes an information line.</summary>
    public static void Info(object? message) => Current.Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(object? message) => Current.Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(object? message) => Current.Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message) => Current.Write(level, message);

    /// <summary>
    /// Sends the log to a file as well, replacing any earlier log file; by default Logs/client.log in the persistent
    /// folder. The previous run's file is kept beside it.
    /// </summary>
    public static FileLogSink UseFile(string? path = null) =>
        Current.UseFile(path ?? Hearth.Platform.AppPaths.Persistent + "/Logs/client.log");

    public static void AddSink(ILogSink sink) => Current.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => Current.RemoveSink(sink);

    /// <summary>Removes every sink of the given type (used when the console or file is replaced).</summary>
    public static void RemoveSinks<T>() where T : ILogSink => Current.RemoveSinks<T>();

    public static IReadOnlyList<ILogSink> Sinks => Current.Sinks;

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };

    /// <summary>
    /// The stamp of a line: date, time to the millisecond and the offset from UTC (so lines from machines or days
    /// apart sort and compare), then the level letter.
    /// </summary>
    internal static void FormatPrefix(StringBuilder sb, in LogEntry entry)
    {
        var time = entry.Time.Kind == DateTimeKind.Utc ? new DateTimeOffset(entry.Time) : new DateTimeOffset(DateTime.SpecifyKind(entry.Time, DateTimeKind.Local));
        sb.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture))
          .Append(' ').Append(LevelTag(entry.Level)).Append(' ');
    }

    /// <summary>
    /// A whole entry: its stamp, then its text, each further line of a multi-line text (a stack trace) indented to
    /// where the text starts, so every line that begins at the margin is a new entry.
    /// </summary>
    internal static void FormatEntry(StringBuilder sb, in LogEntry entry, string text)
    {
        var start = sb.Length;
        FormatPrefix(sb, entry);
        var indent = sb.Length - start;
        if (!text.Contains('\n', StringComparison.Ordinal) && !text.Contains('\r', StringComparison.Ordinal))
        {
            sb.Append(text);
            return;
        }
        var first = true;
        foreach (var part in text.ReplaceLineEndings("\n").Split('\n'))
        {
            if (!first)
                sb.Append('\n').Append(' ', indent);
            sb.Append(part);
            first = false;
        }
    }
}
