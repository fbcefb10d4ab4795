using System.Text;

namespace Hearth.Logging;

/// <summary>
/// Writes log lines to a file, one per line with time and level, colour tags kept as they are. Opening it moves the
/// previous run's file aside (client.log becomes client-prev.log). Each line is handed to the operating system at once,
/// so a crash loses at most the line being written.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly StringBuilder line = new();
    bool disposed;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        PreviousPath = PreviousPathFor(Path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        if (File.Exists(Path))
            File.Move(Path, PreviousPath, overwrite: true);
        // Readers (a tail, the developer console) may look at the file while the game writes it.
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
    }

    /// <summary>The file being written.</summary>
    public string Path { get; }

    /// <summary>Where the previous run's file was kept.</summary>
    public string PreviousPath { get; }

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
            line.Clear();
            Log.FormatPrefix(line, entry);
            line.Append(entry.Text);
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
