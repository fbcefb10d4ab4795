namespace Hearth.Logging;

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Text, int ThreadId);
