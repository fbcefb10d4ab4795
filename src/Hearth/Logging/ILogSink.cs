namespace Hearth.Logging;

/// <summary>Receives every log line. Called from whichever thread logged, with no lock of the log's held: a sink keeps its own lines whole.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
