using System.Text;

namespace Hearth.Logging;

/// <summary>
/// Writes log lines to a file, one per line with date, time, offset and level, colour tags kept as they are, the
/// further lines of a multi-line entry indented under it. Opening it moves the previous run's file aside
/// (client.log becomes client-prev.log, an older client-prev.log becomes client-prev.2.log, and so on, the oldest beyond
/// <see cref="KeptRuns"/> dropped). Each line is handed to the operating system at once, so a crash loses at most the
/// line being written.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly StringBuilder line = new();
    bool disposed;

    /// <summary>How many earlier runs' files are kept: client-prev.log and the numbered ones before it.</summary>
    public const int KeptRuns = 5;

    /// <summary>Lines below this level are not written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        PreviousPath = PreviousPathFor(Path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (File.Exists(Path))
            KeepPrevious();
        // Readers (a tail, the developer console) may look at the file while the game writes it.
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>Where the previous run's file was kept.</summary>
    public string PreviousPath { get; }

    /// <summary>Moves every kept file one run older, the oldest out, and this path's file to the previous run's name.</summary>
    void KeepPrevious()
    {
        for (var run = KeptRuns; run >= 2; run--)
        {
            var older = OlderPathFor(Path, run - 1);
            if (File.Exists(older))
                File.Move(older, OlderPathFor(Path, run), overwrite: true);
        }
        File.Move(Path, PreviousPath, overwrite: true);
    }

    /// <summary>
    /// The name of a log file kept from an earlier run: run 1 is the previous run ("client-prev.log"), run 2 the one
    /// before ("client-prev.2.log"), and so on.
    /// </summary>
    public static string OlderPathFor(string path, int run)
    {
        var previous = PreviousPathFor(path);
        return run <= 1
            ? previous
            : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(previous) ?? "",
                System.IO.Path.GetFileNameWithoutExtension(previous) + "." + run.ToString(System.Globalization.CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(previous));
    }

    /// <summary>The previous run's name for a log file: "client.log" gives "client-prev.log".</summary>
    public static string PreviousPathFor(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path) ?? "";
        var name = System.IO.Path.GetFileNameWithoutExtension(path) + "-prev" + System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(folder, name);
    }

    public void Write(in LogEntry entry)
    {
        // Lines from several threads and a concurrent Dispose take turns here.
        lock (line)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (entry.Level < MinimumLevel)
                return;
            line.Clear();
            Log.FormatEntry(line, entry, entry.Text);
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (line)
        {
            if (disposed)
                return;
            disposed = true;
            writer.Dispose();
        }
    }
}
