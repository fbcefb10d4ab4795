namespace Hearth.Logging;

/// <summary>
/// One stage's log: the in-memory ring and the sinks. Lines go into the ring under its own short lock, and then to each
/// sink with no lock of the log's held, so a slow file or a blocked pipe holds up only the threads writing to that sink,
/// never the ring or the other sinks. Each sink keeps its own lines whole.
/// </summary>
public sealed class LogService : IDisposable, Hearth.Frame.IStageService<LogService>
{
    static LogService Hearth.Frame.IStageService<LogService>.Create(Hearth.Frame.StageServices services) => new();

    readonly Lock gate = new();
    // Replaced, never changed in place, so a writer can walk the array it read without holding the lock.
    volatile ILogSink[] sinks;

    public LogService(int ringCapacity = 2048, bool console = true)
    {
        Ring = new LogRing(ringCapacity);
        sinks = console ? [new ConsoleLogSink(Console.Out)] : [];
    }

    /// <summary>The in-memory ring that tests and the developer console read.</summary>
    public LogRing Ring { get; }

    public void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(DateTime.Now, level, message?.ToString() ?? "Null", Environment.CurrentManagedThreadId);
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

    /// <summary>Sends the log to a file as well, replacing any earlier log file; by default Logs/client.log in the persistent folder.</summary>
    public FileLogSink UseFile(string path)
    {
        RemoveSinks<FileLogSink>();
        var sink = new FileLogSink(path);
        AddSink(sink);
        return sink;
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
            sinks = [.. sinks, sink];
    }

    /// <summary>Takes the sink out and disposes it when it is disposable.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Removes every sink of the given type (used when the console or file is replaced).</summary>
    public void RemoveSinks<T>() where T : ILogSink
    {
        foreach (var sink in Sinks.OfType<T>())
            RemoveSink(sink);
    }

    public IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>Closes the sinks this log owns (files); the ring stays readable.</summary>
    public void Dispose()
    {
        ILogSink[] old;
        lock (gate)
        {
            old = sinks;
            sinks = [];
        }
        foreach (var sink in old)
            (sink as IDisposable)?.Dispose();
    }
}
