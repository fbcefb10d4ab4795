using System.Text;

namespace Hearth.Logging;

/// <summary>The engine log: information, warning and error lines, safe from any thread.</summary>
public static class Log
{
    static readonly Lock gate = new();
    static ILogSink[] sinks = [new ConsoleLogSink(Console.Out)];

    /// <summary>The in-memory ring that tests and the developer console read.</summary>
    public static LogRing Ring { get; } = new(2048);

    /// <summary>Writes an information line.</summary>
    public static void Info(object? message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(DateTime.Now, level, message?.ToString() ?? "Null", Environment.CurrentManagedThreadId);
        lock (gate)
        {
            Ring.Add(entry);
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // Logging never throws: a full disk, a closed pipe or a faulty sink must not take the caller
                    // down with it, least of all a worker thread logging from its own catch block.
                }
            }
        }
    }

    /// <summary>
    /// Sends the log to a file as well, replacing any earlier log file; by default Logs/client.log in the persistent
    /// folder. The previous run's file is kept beside it.
    /// </summary>
    public static FileLogSink UseFile(string? path = null)
    {
        RemoveSinks<FileLogSink>();
        var sink = new FileLogSink(path ?? Hearth.Platform.AppPaths.Persistent + "/Logs/client.log");
        AddSink(sink);
        return sink;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
        }
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Removes every sink of the given type (used when the console or file is replaced).</summary>
    public static void RemoveSinks<T>() where T : ILogSink
    {
        foreach (var sink in Sinks.OfType<T>())
            RemoveSink(sink);
    }

    public static IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (gate)
                return sinks;
        }
    }

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };

    internal static void FormatPrefix(StringBuilder sb, in LogEntry entry)
    {
        sb.Append(entry.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
          .Append(' ').Append(LevelTag(entry.Level)).Append(' ');
    }
}
