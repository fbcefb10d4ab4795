using Hearth.Logging;

namespace Quillfort.Testing;

/// <summary>
/// Collects the log lines written from its creation on, to the calling flow's stage. Made before the test's stage
/// (a field initialiser above the stage's), it reads that stage's whole log, all of which came later.
/// </summary>
public sealed class LogCapture
{
    readonly LogRing ring = Log.Ring;
    readonly long mark;

    public LogCapture() => mark = ring.Total;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            var now = Log.Ring;
            return ReferenceEquals(now, ring) ? ring.Since(mark) : now.Snapshot();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);
}
