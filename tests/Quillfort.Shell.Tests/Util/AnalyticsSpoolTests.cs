/*
 * Runs AnalyticsSpool against a real local ReleaseServer and checks that events survive outages,
 * restarts, lost answers and damaged files. A test opens a spool on the temp device folder, adds
 * events, then waits until PendingCount and the collector's printed lines show the outcome. The
 * server's log lines gather in served, which is filled from the server's callback and so is read
 * only through a locked copy. Spools opened one after another in a test share the same file, which
 * is how a restart is played out; the earlier one must be disposed first.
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
    /// Short pauses let a test go through several retries in well under a second, and the batch
    /// size of 4 makes ten events need more than one post.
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
    readonly List<AnalyticsSpool> spools = [];
    ReleaseServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Spools stop before the server they post to, and the folder goes last, when nothing uses
        // its files. Some tests dispose a spool themselves, so Dispose must bear a second call.
        foreach (var spool in spools)
            spool.Dispose();
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    string Device => dir.File("device");

    string SpoolFile => Path.Combine(Device, AnalyticsSpool.FolderName, AnalyticsSpool.EventsFile);

    async Task<Uri> StartCollectorAsync(params FaultRule[] faults)
    {
        var plan = new FaultPlan();
        plan.Rules.AddRange(faults);
        Directory.CreateDirectory(dir.File("tree"));
        // Port 0 leaves the choice of a free port to the system, so the address has to be read
        // back from BaseUrl.
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, plan, line =>
        {
            lock (served)
                served.Add(line);
        });
        return new Uri(server.BaseUrl, "analytics");
    }

    /// <summary>An address where nothing listens: the collector is down.</summary>
    static Uri Down()
    {
        // Binding to port 0 yields a free port, and stopping the listener leaves it closed, so
        // connections are refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/analytics");
    }

    AnalyticsSpool Open(Uri? endpoint, AnalyticsSpoolOptions? options = null)
    {
        var spool = new AnalyticsSpool(Device, endpoint, options ?? Quick);
        spools.Add(spool);
        return spool;
    }

    /// <summary>
    /// The events share one session and status and differ in name; tests follow them by name.
    /// </summary>
    static void AddEvents(AnalyticsSpool spool, params string[] names)
    {
        foreach (var name in names)
            spool.Add(AnalyticsEvent.Create("s1", name, AnalyticsEvent.StatusStart));
    }

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while the server is still
    /// adding lines.
    /// </summary>
    List<string> Served
    {
        get
        {
            lock (served)
                return [.. served];
        }
    }

    /// <summary>The names of the events the collector printed as new, in order.</summary>
    List<string> Collected => Served.Where(l => l.StartsWith("analytics: ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();

    /// <summary>
    /// Reads the file as it stands, so callers flush or dispose the spool first.
    /// </summary>
    List<string> SpooledNames() =>
        File.ReadAllLines(SpoolFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();

    int Warnings(string fragment) => log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public async Task Events_go_out_in_batches_reach_the_collector_once_each_and_leave_the_spool()
    {
        var spool = Open(await StartCollectorAsync());
        var names = Enumerable.Range(0, 10).Select(i => "Event_" + i).ToArray();
        AddEvents(spool, names);

        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Count == 10);
        Assert.Equal(names, Collected);
        // Ten events in batches of at most four.
        var posts = Served.Where(l => l.StartsWith("POST /analytics 200", StringComparison.Ordinal)).ToList();
        // Batches of 4, 4 and 2 make three posts the fewest possible. The sender may start before
        // all events are added, so smaller batches are allowed, up to ten single ones.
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
        Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        // Several attempts fail with growing pauses; the game hears of it once.
        Thread.Sleep(400);
        Assert.Equal(3, first.PendingCount);
        Assert.Equal(1, Warnings("cannot be sent"));
        first.Dispose();
        Assert.Equal(["MainPage", "FightPage", "Level_1_WIN"], SpooledNames());

        var endpoint = await StartCollectorAsync();
        var second = Open(endpoint);
        StageLoop.WaitFor(() => Collected.Count == 3 && second.PendingCount == 0);
        // The same name as an event already delivered. It must count as new, so the collector
        // cannot tell repeats by name.
        AddEvents(second, "MainPage");
        StageLoop.WaitFor(() => Collected.Count == 4 && second.PendingCount == 0);
        second.Dispose();

        // A third start finds nothing left to send.
        var third = Open(endpoint);
        AddEvents(third, "ResultPage");
        StageLoop.WaitFor(() => Collected.Count == 5);
        third.Dispose();
        Assert.Equal(["MainPage", "FightPage", "Level_1_WIN", "MainPage", "ResultPage"], Collected);
        // No post may carry an event the collector already had, so neither restart sent anything
        // twice.
        Assert.DoesNotContain(Served, l => l.Contains("POST", StringComparison.Ordinal) && !l.Contains(" 0 repeated", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_batch_whose_answer_was_lost_is_sent_again_and_the_collector_keeps_it_once()
    {
        // The fault hits the first post only: the collector keeps the events, but the connection
        // is reset before the spool hears of it.
        var spool = Open(await StartCollectorAsync(FaultPlan.ParseRule(FaultKind.Reset, AnalyticsCollector.FaultName + "@1")));
        AddEvents(spool, "RoleFightTimes_0", "TreasureTimes_3", "Level_3_LOSE");

        StageLoop.WaitFor(() => spool.PendingCount == 0);
        Assert.Equal(["RoleFightTimes_0", "TreasureTimes_3", "Level_3_LOSE"], Collected);
        Assert.Equal(3, server!.Analytics.Count);
        Assert.Contains(Served, l => l.Contains("[3 new, 0 repeated]", StringComparison.Ordinal) && l.Contains("[reset analytics]", StringComparison.Ordinal));
        // The spool cannot know the first post got through, so it sends the batch again; the
        // collector recognises the three events and adds none.
        Assert.Contains(Served, l => l.Contains("[0 new, 3 repeated]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Server_errors_are_retried_until_the_collector_takes_the_events()
    {
        // The rule answers the first three posts with status 500; the fourth is accepted.
        var spool = Open(await StartCollectorAsync(FaultPlan.ParseRule(FaultKind.Fail, AnalyticsCollector.FaultName + "=500@3")));
        AddEvents(spool, "TutorialPass");

        StageLoop.WaitFor(() => spool.PendingCount == 0);
        Assert.Equal(["TutorialPass"], Collected);
        Assert.Equal(3, Served.Count(l => l.StartsWith("POST /analytics 500", StringComparison.Ordinal)));
        // Three failures give a single warning, and a further line reports that the collector can
        // be reached again.
        Assert.Equal(1, Warnings("HTTP 500"));
        Assert.Contains(log.Lines, l => l.Contains("reach", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_collector_that_never_answers_holds_up_neither_the_spool_file_nor_the_caller()
    {
        Directory.CreateDirectory(dir.File("tree"));
        // The answer is delayed by 60 s and the request gives up after 30 s. Both are far longer
        // than the waits in this test, so the first post is still open at every check.
        server = await ReleaseServer.StartAsync(dir.File("tree"), 0, new FaultPlan { LatencyMilliseconds = 60_000 });
        var spool = Open(new Uri(server.BaseUrl, "analytics"), Quick with { RequestTimeout = TimeSpan.FromSeconds(30) });
        AddEvents(spool, "MainPage");
        // The first post is now waiting for its answer; events keep reaching the file meanwhile.
        Thread.Sleep(200);
        AddEvents(spool, Enumerable.Range(0, 50).Select(i => "Later_" + i).ToArray());
        Assert.True(spool.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(51, SpooledNames().Count);
        // Events in the file stay pending until the collector confirms them, so all 51 still
        // count.
        Assert.Equal(51, spool.PendingCount);
    }

    [Fact]
    public async Task A_full_spool_drops_its_oldest_events_with_one_warning()
    {
        // Without an endpoint nothing is sent, so only the limit removes events. Of E0 to E7 the
        // last five stay, E3 to E7; adding E8 then pushes out E3.
        var offline = Open(null, Quick with { MaxEvents = 5 });
        AddEvents(offline, Enumerable.Range(0, 8).Select(i => "E" + i).ToArray());
        Assert.True(offline.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(5, offline.PendingCount);
        AddEvents(offline, "E8");
        Assert.True(offline.Flush(TimeSpan.FromSeconds(5)));
        // Events were dropped on two occasions, but the warning comes once per spool.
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
        // The file holds a whole event, a complete line that is no JSON, and a half-written line
        // with no line break. The new event must not be joined to that last piece.
        await File.WriteAllTextAsync(SpoolFile,
            System.Text.Encoding.UTF8.GetString(whole.ToJson()) + "\n" + "not json\n" + "{\"id\":\"half-writ");

        var spool = Open(await StartCollectorAsync());
        AddEvents(spool, "FightPage");
        StageLoop.WaitFor(() => spool.PendingCount == 0 && Collected.Count == 2);
        Assert.Equal(["MainPage", "FightPage"], Collected);
        // Two lines are dropped, but they are reported in one warning.
        Assert.Equal(1, Warnings("unreadable"));
    }
}
