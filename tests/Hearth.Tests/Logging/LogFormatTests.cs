/*
 * Pins down the text layout and routing of log entries for the file and console sinks, and the
 * file names kept from run to run. Entries are written straight to sinks built in each test,
 * without the static Log, and the output is compared line by line. A fixed local time makes stamps
 * predictable, apart from the UTC offset, which is worked out for the machine running the tests.
 */
using Hearth.Logging;
using Hearth.Tests.Support;

namespace Hearth.Tests.Logging;

/// <summary>The log as people and tools read it: stamps, multi-line entries, which stream, which files are kept.</summary>
public sealed class LogFormatTests : IDisposable
{
    readonly PersistentFolder folder = new();

    public void Dispose() => folder.Dispose();

    static readonly DateTime Noon = new(2026, 3, 14, 12, 30, 45, 123, DateTimeKind.Local);

    /// <summary>
    /// The offset depends on the machine's time zone, so it is computed rather than written into
    /// the expected text.
    /// </summary>
    static string Offset(DateTime time) => new DateTimeOffset(time).ToString("zzz", System.Globalization.CultureInfo.InvariantCulture);

    static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData("boom\n   at A.B()\n   at C.D()")]
    [InlineData("boom\r\n   at A.B()\r\n   at C.D()")]
    public void Every_stamp_has_date_and_offset_and_further_lines_sit_under_the_text(string text)
    {
        var path = folder.File("Logs/client.log");
        using (var sink = new FileLogSink(path))
            sink.Write(new LogEntry(Noon, LogLevel.Error, text, 1));
        var console = new StringWriter();
        new ConsoleLogSink(console, renderColours: false).Write(new LogEntry(Noon, LogLevel.Error, text, 1));

        var stamp = $"2026-03-14 12:30:45.123{Offset(Noon)} E ";
        // Further lines are indented by the width of the stamp. With an offset of +01:00 the stamp
        // is 32 characters, so "   at A.B()" starts after 32 spaces and keeps its own three.
        var indent = new string(' ', stamp.Length);
        string[] expected = [stamp + "boom", indent + "   at A.B()", indent + "   at C.D()"];
        Assert.Equal(expected, ReadLines(path));
        // The console ends lines with the platform's newline while the file uses "\n", hence the
        // different split. Both inputs must give the same lines, so a "\r\n" in the text may not
        // leave a stray "\r" behind.
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Warnings_and_errors_go_to_the_error_stream_and_the_rest_to_the_output()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, renderColours: false, errors: errors);
        // The text looks like an error but its level is Info, which shows that the stream is
        // chosen by level and not by content.
        sink.Write(new LogEntry(Noon, LogLevel.Info, "[Error]---<color=#FF0000>the shell's own error line is information</color>", 1));
        sink.Write(new LogEntry(Noon, LogLevel.Warning, "careful", 1));
        sink.Write(new LogEntry(Noon, LogLevel.Error, "broken", 1));

        Assert.Single(output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.Contains(" I [Error]---", StringComparison.Ordinal));
        var problems = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, problems.Length);
        Assert.EndsWith(" W careful", problems[0], StringComparison.Ordinal);
        Assert.EndsWith(" E broken", problems[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(LogLevel.Info, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    public void A_minimum_level_leaves_out_the_lines_below_it(LogLevel minimum, int written)
    {
        var output = new StringWriter();
        // No separate error writer is given, so warnings and errors land in the same output and
        // can be counted together. The minimum itself is still written: Warning lets two of the
        // three levels through.
        var console = new ConsoleLogSink(output, renderColours: false) { MinimumLevel = minimum };
        using var file = new FileLogSink(folder.File("Logs/levels.log")) { MinimumLevel = minimum };
        foreach (var level in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })
        {
            console.Write(new LogEntry(Noon, level, level.ToString(), 1));
            file.Write(new LogEntry(Noon, level, level.ToString(), 1));
        }
        Assert.Equal(written, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(written, ReadLines(file.Path).Length);
    }

    [Fact]
    public void The_previous_run_stays_client_prev_and_older_runs_are_kept_numbered_up_to_five()
    {
        var path = folder.File("Logs/client.log");
        for (var run = 1; run <= 8; run++)
        {
            // The sink is disposed at the end of each pass, so every run closes its file before
            // the next one opens the same path and shifts the older files along.
            using var sink = new FileLogSink(path);
            sink.Write(new LogEntry(Noon, LogLevel.Info, $"run {run}", 1));
        }

        Assert.EndsWith("run 8", Assert.Single(ReadLines(path)), StringComparison.Ordinal);
        Assert.EndsWith("run 7", Assert.Single(ReadLines(folder.File("Logs/client-prev.log"))), StringComparison.Ordinal);
        for (var older = 2; older <= FileLogSink.KeptRuns; older++)
        {
            var kept = FileLogSink.OlderPathFor(path, older);
            Assert.Equal(folder.File($"Logs/client-prev.{older}.log"), kept);
            // Run 8 is the live file and run 7 the plain "-prev" one, so number 2 holds run 6,
            // number 3 holds run 5 and so on.
            Assert.EndsWith($"run {8 - older}", Assert.Single(ReadLines(kept)), StringComparison.Ordinal);
        }
        // The live file comes on top of the kept runs, and the "-prev" file counts as the first of
        // those. A higher total would mean that the oldest runs are not being deleted.
        Assert.Equal(1 + FileLogSink.KeptRuns, Directory.GetFiles(folder.File("Logs")).Length);
    }
}
