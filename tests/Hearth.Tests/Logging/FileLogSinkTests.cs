/*
 * Exercises the file sink on real files in a temporary persistent folder, both directly and
 * through the static Log. Each test opens one or more sinks, writes entries and reads the files
 * back, often while the sink still holds them open. Dispose runs after each test and takes file
 * sinks off the shared log, so none carries over to the next one.
 */
using Hearth.Logging;
using Hearth.Tests.Support;

namespace Hearth.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    readonly PersistentFolder folder = new();

    public void Dispose()
    {
        // Sinks come off the log first, so it no longer points at files in the folder when that is
        // disposed.
        Log.RemoveSinks<FileLogSink>();
        folder.Dispose();
    }

    // The sink keeps the file open; read it the way a second process would.
    static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Splitting on a bare line feed would leave a carriage return on each line, so the
        // EndsWith checks also require the sink to end lines with "\n" alone.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void OpeningKeepsThePreviousRunAndStartsAFreshFile()
    {
        var path = folder.File("Logs/client.log");
        using (var first = new FileLogSink(path))
            first.Write(new LogEntry(DateTime.Now, LogLevel.Info, "first run", 1));
        using (var second = new FileLogSink(path))
        {
            Assert.Empty(ReadLines(path));
            second.Write(new LogEntry(DateTime.Now, LogLevel.Info, "second run", 1));
        }
        // Opening a third time moves "second run" to the previous file, which must hold that
        // single line and not "first run" as well.
        using var third = new FileLogSink(path);

        Assert.Equal(folder.File("Logs/client-prev.log"), third.PreviousPath);
        Assert.EndsWith(" second run", Assert.Single(ReadLines(third.PreviousPath)));
        Assert.Empty(ReadLines(path));
    }

    [Theory]
    [InlineData(LogLevel.Info, "I")]
    [InlineData(LogLevel.Warning, "W")]
    [InlineData(LogLevel.Error, "E")]
    public void LinesCarryTimeAndLevelAndKeepColourTagsAndAreOnDiskAtOnce(LogLevel level, string tag)
    {
        var sink = Log.UseFile();
        const string text = "<color=#ff8000>gold</color> ready";

        Log.Write(level, text);

        Assert.Equal(folder.Path + "/Logs/client.log", sink.Path.Replace('\\', '/'));
        // The sink is still open here, so the line is found only if each write is flushed straight
        // away.
        var line = Assert.Single(ReadLines(sink.Path));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d " + tag + " " + System.Text.RegularExpressions.Regex.Escape(text) + "$", line);
    }

    [Fact]
    public void UsingAnotherFileReplacesTheEarlierSink()
    {
        var first = Log.UseFile();
        var elsewhere = folder.File("elsewhere/run.log");
        var second = Log.UseFile(elsewhere);

        Log.Info("only in the second file");

        Assert.Same(second, Assert.Single(Log.Sinks.OfType<FileLogSink>()));
        Assert.Empty(ReadLines(first.Path));
        Assert.EndsWith("only in the second file", Assert.Single(ReadLines(elsewhere)));
        Assert.Equal(folder.File("elsewhere/run-prev.log"), second.PreviousPath);
    }

    [Fact]
    public void AClosedLogFileDoesNotBreakLogging()
    {
        var sink = new FileLogSink(folder.File("Logs/closed.log"));
        Log.AddSink(sink);
        // The closed sink stays registered, so the next log call still reaches it.
        sink.Dispose();

        Assert.Null(Record.Exception(() => Log.Info("still fine")));
    }
}
