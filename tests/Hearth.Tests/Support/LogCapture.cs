using Hearth.Logging;

namespace Hearth.Tests.Support;

/// <summary>Collects the log lines written from its creation on.</summary>
public sealed class LogCapture
{
    readonly long mark = Log.Ring.Total;

    public IReadOnlyList<LogEntry> Entries => Log.Ring.Since(mark);

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);
}
