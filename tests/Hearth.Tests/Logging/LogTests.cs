/*
 * Tests the static log as a whole: its ring of recent lines, its list of sinks and how it behaves
 * when several threads write or a sink misbehaves. Lines go in through Log.Info or Log.Error and
 * are checked both in the ring and in a StringWriter behind a console sink. Sinks added to the
 * class's own log are removed in a finally block, while the stuck-sink test works under a stage of
 * its own.
 */
using Hearth.Logging;

namespace Hearth.Tests.Logging;

public class LogTests
{
    // This class's own log, apart from every other test's.
    readonly Hearth.Frame.StageServices services = new();

    [Fact]
    public void Lines_from_many_threads_all_arrive_whole_in_every_sink()
    {
        var writer = new StringWriter();
        var sink = new ConsoleLogSink(writer, renderColours: false);
        Log.AddSink(sink);
        // Total keeps growing as lines are added, so the test compares against a mark instead of
        // assuming an empty ring. Eight workers with 200 lines each must raise it by 1600.
        var mark = Log.Ring.Total;
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++)
                    Log.Info($"worker {t} line {i} <color=#00FF00>ok</color>");
            });
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Equal(1600, Log.Ring.Total - mark);
        var lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1600, lines.Length);
        // StringWriter does not lock, so writes have to be serialised before they reach it. The
        // pattern is anchored at both ends and fails if two lines were mixed together.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d I worker \d line \d+ <color=#00FF00>ok</color>$", l));
    }

    [Fact]
    public void Colour_tags_become_terminal_colours_only_when_asked()
    {
        var plain = new StringWriter();
        var coloured = new StringWriter();
        new ConsoleLogSink(plain, renderColours: false).Write(new LogEntry(DateTime.Now, LogLevel.Warning, "[Tab]---<color=#FF8000>热更</color>", 1));
        new ConsoleLogSink(coloured, renderColours: true).Write(new LogEntry(DateTime.Now, LogLevel.Warning, "[Tab]---<color=#FF8000>热更</color>", 1));
        Assert.EndsWith(" W [Tab]---<color=#FF8000>热更</color>" + Environment.NewLine, plain.ToString(), StringComparison.Ordinal);
        // The hex pairs FF, 80 and 00 become 255, 128 and 0 in a 24-bit colour escape, and the
        // closing tag becomes the reset code.
        Assert.EndsWith(" W [Tab]---\u001b[38;2;255;128;0m热更\u001b[0m" + Environment.NewLine, coloured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_ring_keeps_the_latest_lines_in_order()
    {
        var ring = new LogRing(3);
        for (var i = 0; i < 5; i++)
            ring.Add(new LogEntry(DateTime.Now, LogLevel.Info, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 1));
        Assert.Equal(["2", "3", "4"], ring.Snapshot().Select(e => e.Text));
        // Since takes a position in the whole sequence, not in the ring: four lines came before
        // "4", so asking from 4 returns just that one. Total counts the two overwritten lines too.
        Assert.Equal(["4"], ring.Since(4).Select(e => e.Text));
        Assert.Equal(5, ring.Total);
    }

    [Fact]
    public void A_sink_that_throws_neither_reaches_the_caller_nor_stops_the_other_sinks()
    {
        var faulty = new ThrowingSink();
        var writer = new StringWriter();
        var good = new ConsoleLogSink(writer, renderColours: false);
        Log.AddSink(faulty);
        Log.AddSink(good);
        try
        {
            var worker = Task.Run(() => Log.Error("still written"));
            // Wait would rethrow an exception that escaped from Log.Error, so a leaking sink
            // failure ends the test here.
            worker.Wait();
            Assert.True(worker.IsCompletedSuccessfully);
        }
        finally
        {
            Log.RemoveSink(faulty);
            Log.RemoveSink(good);
        }
        Assert.Contains("still written", writer.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_sink_stuck_on_one_line_holds_up_neither_the_ring_nor_other_threads_lines_to_other_sinks()
    {
        using var stage = new Hearth.Frame.Stage();
        using var release = new ManualResetEventSlim();
        var stuck = new StuckSink(release);
        var writer = new StringWriter();
        // Other console sinks are taken off so that the test's writer is behind the only one.
        Log.RemoveSinks<ConsoleLogSink>();
        Log.AddSink(new ConsoleLogSink(writer, renderColours: false));
        Log.AddSink(stuck);
        try
        {
            // LongRunning asks for a thread outside the pool, as this one will be blocked for a
            // while.
            var slow = Task.Factory.StartNew(() => Log.Info("slow"), TaskCreationOptions.LongRunning);
            Assert.True(stuck.Entered.Wait(TimeSpan.FromSeconds(10)));
            // While one thread sits in the stuck sink, another logs through the ring and the console at once.
            var fast = Task.Factory.StartNew(() => Log.Info("fast"), TaskCreationOptions.LongRunning);
            Assert.True(fast.Wait(TimeSpan.FromSeconds(10)), "a line waited for a sink another thread was stuck in");
            Assert.False(slow.IsCompleted);
            // "slow" is in the ring although its thread is still stuck, so a line is stored there
            // before the blocking sink is done with it.
            Assert.Equal(["slow", "fast"], Log.Ring.Snapshot().Select(e => e.Text).TakeLast(2));
            Assert.Contains("fast", writer.ToString(), StringComparison.Ordinal);
            release.Set();
            Assert.True(slow.Wait(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Setting it again does no harm, and after a failed assertion it frees the blocked
            // thread before the event is disposed.
            release.Set();
        }
    }

    /// <summary>Blocks on the line "slow" until released; every other line passes.</summary>
    sealed class StuckSink(ManualResetEventSlim release) : ILogSink
    {
        public ManualResetEventSlim Entered { get; } = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Text != "slow")
                return;
            // Entered must be set before waiting, because the test releases this thread only after
            // seeing it.
            Entered.Set();
            release.Wait();
        }
    }

    sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException("sink broke");
    }
}
