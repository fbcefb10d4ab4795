using System.Diagnostics;
using System.Globalization;

namespace Quillfort.Tools.Publish;

/// <summary>
/// Files, bytes and speed while uploading: a bar redrawn in place on a terminal, otherwise one plain line per file
/// finished, so a log shows exactly what went up.
/// </summary>
public sealed class PublishProgress(TextWriter output, bool bar, int totalFiles, long totalBytes)
{
    const int BarWidth = 28;
    static readonly TimeSpan redrawEvery = TimeSpan.FromMilliseconds(100);

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Lock gate = new();
    int files;
    long bytes;
    long finishedBytes;
    TimeSpan? lastDrawn;

    /// <summary>Bytes of a file in flight have reached the store.</summary>
    public void Transferred(long delta)
    {
        lock (gate)
        {
            bytes += delta;
            if (bar)
                Draw(force: false);
        }
    }

    /// <summary>A file is stored and checked.</summary>
    public void Finished(string key, long length)
    {
        lock (gate)
        {
            files++;
            finishedBytes += length;
            // The transfer events may not add up to the whole file (a retried request starts over); the finished
            // files are the truth.
            bytes = Math.Max(bytes, finishedBytes);
            if (bar)
                Draw(force: files == totalFiles);
            else
                output.WriteLine($"  uploaded {key} ({Size(length)})  {Summary()}");
        }
    }

    /// <summary>Ends the bar's line, so what follows starts on a line of its own.</summary>
    public void Done()
    {
        lock (gate)
        {
            if (bar && lastDrawn is not null)
                output.WriteLine();
            output.Flush();
        }
    }

    public int Files
    {
        get
        {
            lock (gate)
                return files;
        }
    }

    public long Bytes
    {
        get
        {
            lock (gate)
                return finishedBytes;
        }
    }

    public TimeSpan Elapsed => clock.Elapsed;

    void Draw(bool force)
    {
        var now = clock.Elapsed;
        if (!force && lastDrawn is { } last && now - last < redrawEvery)
            return;
        lastDrawn = now;
        var fraction = totalBytes == 0 ? 1.0 : Math.Clamp((double)bytes / totalBytes, 0, 1);
        var filled = (int)Math.Round(fraction * BarWidth);
        output.Write($"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {Summary()}   ");
        output.Flush();
    }

    string Summary()
    {
        var seconds = Math.Max(clock.Elapsed.TotalSeconds, 0.001);
        return $"{files}/{totalFiles} files, {Size(bytes)} of {Size(totalBytes)}, {Size((long)(bytes / seconds))}/s";
    }

    /// <summary>A byte count with one decimal in the largest unit it reaches: "812 B", "3.4 MB".</summary>
    public static string Size(long value)
    {
        string[] units = ["B", "KB", "MB", "GB", "TB"];
        double scaled = value;
        var unit = 0;
        while (scaled >= 1024 && unit < units.Length - 1)
        {
            scaled /= 1024;
            unit++;
        }
        return unit == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{value} B")
            : string.Create(CultureInfo.InvariantCulture, $"{scaled:0.0} {units[unit]}");
    }
}
