/*
 * Checks that the spool, which keeps events in a file and posts them in batches, loses, repeats
 * and reports only what it should. A test opens a spool on the temporary device folder, adds
 * events and waits for conditions, because writing and sending go on in the background. Disposing
 * a spool and opening another on the same folder plays a restart. What the collector received is
 * read from the server's output lines, while warnings come from one log capture shared by all
 * spools of a test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Hearth.Logging;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.Util;

/// <summary>The analytics spool against the development server's collector: a real file, real posts, real faults.</summary>
public sealed class AnalyticsSpoolTests : IAsyncLifetime
{
    /// <summary>
    /// Short pauses let several failed posts fit into one wait; tests change single values with a
    /// with expression.
    /// </summary>
    static readonly AnalyticsSpoolOptions Quick = new()
    {
        BatchSize = 4,
        FirstRetry = TimeSpan.FromMilliseconds(50),
        LongestRetry = TimeSpan.FromMilliseconds(200),
        RequestTimeout = TimeSpan.FromSeconds(2),
    };

    readonly TempDir dir = new();
    readonly LogCapture log = new();
    readonly List<string> served = [];
    /// <summary>
    /// Holds each spool from Open for the clean-up. Some tests dispose theirs earlier to play a
    /// restart, so Dispose is called twice on those.
    /// </summary>
    readonly List<AnalyticsSpool> spools = [];
    ReleaseServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Spools go first because they may still be posting to the server and writing into the
        // folder, which is deleted last.
        foreach (var spool in spools)
            spool.Dispose();
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    string Device => dir.File("device");

    string SpoolFile => Path.Combine(Device, AnalyticsSpool.FolderName, AnalyticsSpool.EventsFile);

    /// <summary>
    /// Call this at most once in a test: the field holds a single server, and DisposeAsync stops
    /// only that one. The returned address is the one to give to Open.
    /// </summary>
    async Task<Uri> StartCollectorAsync(params FaultRule[] faults)
    {
        var plan = new FaultPlan();
        plan.Rules.AddRange(faults);
        Directory.CreateDirectory(dir.File("tree"));
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, plan, line =>
        {
            // The server's callback can run while a test is reading, so this list is touched only
            // under its lock.
            lock (served)
                served.Add(line);
        });
        return new Uri(server.BaseUrl, "analytics");
    }

    /// <summary>An address where nothing listens: the collector is down.</summary>
    static Uri Down()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves an address
        // that refuses connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/analytics");
    }

    /// <summary>
    /// A null endpoint means that events only gather in the file. All spools use the same device
    /// folder, so dispose the previous one before opening the next.
    /// </summary>
    AnalyticsSpool Open(Uri? endpoint, AnalyticsSpoolOptions? options = null)
    {
        var spool = new AnalyticsSpool(Device, endpoint, options ?? Quick);
        spools.Add(spool);
        return spool;
    }

    static void AddEvents(AnalyticsSpool spool, params string[] names)
    {
        foreach (var name in names)
            spool.Add(AnalyticsEvent.Create("s1", name, AnalyticsEvent.StatusStart));
    }

    List<string> Served
    {
        get
        {
            // Hands out a copy, so callers can enumerate it while new lines arrive.
            lock (served)
                return [.. served];
        }
    }

    /// <summary>The names of the events the collector printed as new, in order.</summary>
    List<string> Collected => Served.Where(l => l.StartsWith("analytics: ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();

    List<string> SpooledNames() =>
        File.ReadAllLines(SpoolFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// Tests compare this with an exact count, which also proves that a warning is not repeated.
    /// </summary>
    int Warnings(string fragment) => log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public async Task Events_go_out_in_batches_reach_the_collector_once_each_and_leave_the_spool()
    {
        var spool = Open(await StartCollectorAsync());
        var names = Enumerable.Range(0, 10).Select(i => "Event_" + i).ToArray();
        AddEvents(spool, names);

        // Both conditions are needed: the server's line and the spool's own count change
        // independently of each other.
        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Count == 10);
        Assert.Equal(names, Collected);
        // Ten events in batches of at most four.
        var posts = Served.Where(l => l.StartsWith("POST /analytics 200", StringComparison.Ordinal)).ToList();
        // Ten events at four a batch need at least three posts. A batch may leave before the later
        // events are added, so up to ten single posts are accepted.
        Assert.InRange(posts.Count, 3, 10);
        Assert.All(posts, p => Assert.Contains("0 repeated", p, StringComparison.Ordinal));
        // What is delivered is cut from the file.
        StageLoop.WaitFor(() => new FileInfo(SpoolFile).Length == 0);
        Assert.Equal(10, server!.Analytics.Count);
    }

    [Fact]
    public async Task Events_kept_while_the_collector_was_down_arrive_after_a_restart_exactly_once()
    {
        var first = Open(Down());
        AddEvents(first, "MainPage", "FightPage", "Level_1_WIN");
        // Flush succeeds although nothing can be sent: it waits for the file, not for the
        // collector.
        Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        // Several attempts fail with growing pauses; the game hears of it once.
        StageLoop.WaitFor(() => first.FailedPosts >= 3, what: "three failed posts");
        Assert.Equal(3, first.PendingCount);
        Assert.Equal(1, Warnings("cannot be sent"));
        first.Dispose();
        Assert.Equal(["MainPage", "FightPage", "Level_1_WIN"], SpooledNames());

        var endpoint = await StartCollectorAsync();
        var second = Open(endpoint);
        StageLoop.WaitFor(() => Collected.Count == 3 && second.PendingCount == 0);
        // The same name as before but a new event, so it has to be collected as new; repeats are
        // not judged by name.
        AddEvents(second, "MainPage");
        StageLoop.WaitFor(() => Collected.Count == 4 && second.PendingCount == 0);
        second.Dispose();

        // A third start finds nothing left to send.
        var third = Open(endpoint);
        AddEvents(third, "ResultPage");
        StageLoop.WaitFor(() => Collected.Count == 5);
        third.Dispose();
        Assert.Equal(["MainPage", "FightPage", "Level_1_WIN", "MainPage", "ResultPage"], Collected);
        // The space before the 0 matters: without it "10 repeated" would pass as well.
        Assert.DoesNotContain(Served, l => l.Contains("POST", StringComparison.Ordinal) && !l.Contains(" 0 repeated", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_batch_whose_answer_was_lost_is_sent_again_and_the_collector_keeps_it_once()
    {
        // The number after @ is how many posts the rule hits. Here the first post is stored, but
        // its answer is lost.
        var spool = Open(await StartCollectorAsync(FaultPlan.ParseRule(FaultKind.Reset, AnalyticsCollector.FaultName + "@1")));
        AddEvents(spool, "RoleFightTimes_0", "TreasureTimes_3", "Level_3_LOSE");

        StageLoop.WaitFor(() => spool.PendingCount == 0);
        Assert.Equal(["RoleFightTimes_0", "TreasureTimes_3", "Level_3_LOSE"], Collected);
        Assert.Equal(3, server!.Analytics.Count);
        Assert.Contains(Served, l => l.Contains("[3 new, 0 repeated]", StringComparison.Ordinal) && l.Contains("[reset analytics]", StringComparison.Ordinal));
        // The second post carries the same three events, and the collector recognises them instead
        // of counting them again.
        Assert.Contains(Served, l => l.Contains("[0 new, 3 repeated]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Server_errors_are_retried_until_the_collector_takes_the_events()
    {
        // The first three posts get HTTP 500 and the fourth goes through.
        var spool = Open(await StartCollectorAsync(FaultPlan.ParseRule(FaultKind.Fail, AnalyticsCollector.FaultName + "=500@3")));
        AddEvents(spool, "TutorialPass");

        StageLoop.WaitFor(() => spool.PendingCount == 0);
        Assert.Equal(["TutorialPass"], Collected);
        Assert.Equal(3, Served.Count(l => l.StartsWith("POST /analytics 500", StringComparison.Ordinal)));
        Assert.Equal(1, Warnings("HTTP 500"));
        Assert.Contains(log.Lines, l => l.Contains("reach", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_collector_that_never_answers_holds_up_neither_the_spool_file_nor_the_caller()
    {
        Directory.CreateDirectory(dir.File("tree"));
        // The answer takes 60 s, longer than the 30 s request timeout below, so the first post
        // stays open for the whole test.
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, new FaultPlan { LatencyMilliseconds = 60_000 });
        var spool = Open(new Uri(server.BaseUrl, "analytics"), Quick with { RequestTimeout = TimeSpan.FromSeconds(30) });
        AddEvents(spool, "MainPage");
        // The first post is now waiting for its answer; events keep reaching the file meanwhile.
        StageLoop.WaitFor(() => spool.PostsStarted >= 1, what: "the first post");
        AddEvents(spool, Enumerable.Range(0, 50).Select(i => "Later_" + i).ToArray());
        // Flush must return within 10 s while the post is still waiting, so sending and writing
        // cannot block each other.
        Assert.True(spool.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(51, SpooledNames().Count);
        // One event and fifty later ones; none has been confirmed, so all 51 still count as
        // pending.
        Assert.Equal(51, spool.PendingCount);
    }

    [Fact]
    public async Task A_full_spool_drops_its_oldest_events_with_one_warning()
    {
        // Without an endpoint nothing leaves the spool, so only the limit can remove events.
        var offline = Open(null, Quick with { MaxEvents = 5 });
        AddEvents(offline, Enumerable.Range(0, 8).Select(i => "E" + i).ToArray());
        Assert.True(offline.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(5, offline.PendingCount);
        // E0 to E7 have already been cut to E3 to E7. This one pushes out E3 without a second
        // warning.
        AddEvents(offline, "E8");
        Assert.True(offline.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(1, Warnings("its limit"));
        offline.Dispose();

        var online = Open(await StartCollectorAsync(), Quick with { MaxEvents = 5 });
        StageLoop.WaitFor(() => online.PendingCount == 0 && Collected.Count == 5);
        Assert.Equal(["E4", "E5", "E6", "E7", "E8"], Collected);
    }

    [Fact]
    public async Task A_line_cut_off_by_a_crash_is_dropped_and_what_was_whole_is_still_sent()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SpoolFile)!);
        var whole = AnalyticsEvent.Create("s0", "MainPage", AnalyticsEvent.StatusStart);
        // One whole line, one unreadable line and a half-written one without a line end. An event
        // simply appended to that last piece would be lost with it.
        await File.WriteAllTextAsync(SpoolFile,
            System.Text.Encoding.UTF8.GetString(whole.ToJson()) + "\n" + "not json\n" + "{\"id\":\"half-writ");

        var spool = Open(await StartCollectorAsync());
        AddEvents(spool, "FightPage");
        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Count == 2);
        Assert.Equal(["MainPage", "FightPage"], Collected);
        // One warning covers both bad lines.
        Assert.Equal(1, Warnings("unreadable"));
    }
    [Theory]
    [InlineData(400, true)]
    [InlineData(413, true)]
    [InlineData(404, true)]
    [InlineData(408, false)]
    [InlineData(429, false)]
    public async Task A_batch_the_collector_refuses_for_good_is_dropped_with_one_warning_and_later_events_go_on(int status, bool dropped)
    {
        // Only the first post gets the status. 400, 413 and 404 count as final, while 408 and 429
        // are worth another try.
        var spool = Open(await StartCollectorAsync(FaultPlan.ParseRule(FaultKind.Fail, AnalyticsCollector.FaultName + $"={status}@1")));
        AddEvents(spool, "MainPage", "FightPage", "ResultPage");
        Assert.True(spool.Flush(TimeSpan.FromSeconds(5)));
        // The count reaches zero in both cases, because dropped events leave the spool just as
        // delivered ones do.
        StageLoop.WaitFor(() => spool.PendingCount == 0);
        AddEvents(spool, "RolePage");
        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Contains("RolePage"));

        // Retried for ever before: every later event waited behind the refused batch.
        Assert.Equal(dropped ? ["RolePage"] : ["MainPage", "FightPage", "ResultPage", "RolePage"], Collected);
        Assert.Equal(dropped ? 1 : 0, Warnings($"refused 3 event(s) with HTTP {status}"));
        // Exactly one of the two warnings appears: the refusal for a dropped batch, or the retry
        // notice for one that is sent again.
        Assert.Equal(dropped ? 0 : 1, Warnings($"(HTTP {status})"));
        StageLoop.WaitFor(() => new FileInfo(SpoolFile).Length == 0);
    }

    [Fact]
    public async Task A_spool_far_over_its_limit_keeps_its_newest_events_after_the_delivered_ones_and_says_so_once()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SpoolFile)!);
        var events = Enumerable.Range(0, 40).Select(i => AnalyticsEvent.Create("s0", "E" + i, AnalyticsEvent.StatusStart)).ToList();
        // Delivered up to E9; E10 to E39 wait, and the limit keeps the newest 5 of them.
        await File.WriteAllLinesAsync(SpoolFile, events.Select(e => System.Text.Encoding.UTF8.GetString(e.ToJson())));
        // The done file names the last delivered event; the line with that id and the ones before
        // it are not sent again.
        await File.WriteAllTextAsync(Path.Combine(Device, AnalyticsSpool.FolderName, AnalyticsSpool.DoneFile), events[9].Id + "\n");

        var offline = Open(null, Quick with { MaxEvents = 5 });
        StageLoop.WaitFor(() => Warnings("its limit") > 0);
        Assert.Equal(5, offline.PendingCount);
        // Only waiting events count against the limit: 40 less 10 delivered is 30, and 30 less 5
        // kept is 25 dropped, E10 to E34.
        Assert.Equal(1, Warnings("holds 30 events, more than its limit of 5; the oldest 25 are dropped"));
        offline.Dispose();

        // The dropped ones count as done: the next start neither reads them back nor warns again.
        var online = Open(await StartCollectorAsync(), Quick with { MaxEvents = 5 });
        StageLoop.WaitFor(() => online.PendingCount == 0 && Collected.Count == 5);
        Assert.Equal(["E35", "E36", "E37", "E38", "E39"], Collected);
        // The capture still holds the first spool's warning, so a count of one means that the
        // second start added none.
        Assert.Equal(1, Warnings("more than its limit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_spool_too_large_to_be_ours_is_counted_as_dropped_then_deleted_and_a_new_one_begun(bool leftAsideEarlier)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SpoolFile)!);
        var line = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(AnalyticsEvent.Create("s0", "Old", AnalyticsEvent.StatusStart).ToJson()) + "\n");
        var lines = 0;
        // An earlier version moved such a file aside and kept it for good.
        var path = leftAsideEarlier ? SpoolFile + AnalyticsSpool.TooLargeSuffix : SpoolFile;
        using (var file = File.Create(path))
        {
            var chunk = new MemoryStream();
            // Whole lines are added until the chunk reaches 1 MiB, so each chunk ends at a line
            // end and the count per chunk is exact. The 65 chunks make a file of at least 65 MiB.
            while (chunk.Length < 1024 * 1024)
                chunk.Write(line);
            var perChunk = (int)(chunk.Length / line.Length);
            for (var i = 0; i < 65; i++)
            {
                // GetBuffer returns the backing array, which may be longer than what was written,
                // so the length has to be given.
                file.Write(chunk.GetBuffer(), 0, (int)chunk.Length);
                lines += perChunk;
            }
        }

        var spool = Open(await StartCollectorAsync());
        AddEvents(spool, "MainPage");
        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Count == 1);

        Assert.Equal(["MainPage"], Collected);
        // The warning must name the exact number of lines, so the file is counted before it is
        // deleted.
        Assert.Equal(1, Warnings($"its {lines} event line(s) are dropped"));
        Assert.False(File.Exists(SpoolFile + AnalyticsSpool.TooLargeSuffix));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SpoolFile)!), f => f.EndsWith(AnalyticsSpool.EventsFile, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Lines_longer_than_any_event_or_split_over_the_read_buffer_are_read_right()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SpoolFile)!);
        var text = new System.Text.StringBuilder();
        var expected = new List<string>();
        for (var i = 0; i < 2000; i++)
        {
            // Lines of many lengths cross every boundary of the reader's buffer; two are far too long to be events.
            if (i is 500 or 1500)
                text.Append("{\"id\":\"long").Append('x', 100_000 + i).Append("\",\"name\":\"Long\"}\n");
            // The padding runs from 0 to 96 characters and starts again every 97 events, so line
            // ends fall at shifting places.
            var name = "E" + i + new string('n', i % 97);
            expected.Add(name);
            text.Append(System.Text.Encoding.UTF8.GetString(AnalyticsEvent.Create("s0", name, AnalyticsEvent.StatusStart).ToJson())).Append('\n');
        }
        await File.WriteAllTextAsync(SpoolFile, text.ToString());

        // The limit lies above the 2000 events and there is no endpoint, so the pending count
        // shows what was read from the file and nothing else.
        var spool = Open(null, Quick with { MaxEvents = 3000 });
        StageLoop.WaitFor(() => spool.PendingCount == 2000);
        Assert.Equal(1, Warnings("2 unreadable line(s)"));
        spool.Dispose();
        var online = Open(await StartCollectorAsync(), Quick with { BatchSize = 500, MaxEvents = 3000 });
        // Batches of 500 need at least four posts. The collector's total shows that events read
        // from the file also arrive whole.
        StageLoop.WaitFor(() => online.PendingCount == 0 && server!.Analytics.Count == 2000, TimeSpan.FromSeconds(30));
    }
}
