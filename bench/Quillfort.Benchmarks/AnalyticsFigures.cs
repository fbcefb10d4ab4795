extern alias tool;

using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// Memory of the analytics path at users' scale. The spool: a device whose spool file grew to just under its size
/// limit (63 MiB of events) while the collector was out of reach, opened as the client opens it at start, in a
/// process of its own; the baseline is the same process without the spool. The collector: a flood of unique events
/// posted in batches to the development server's collector over loopback, its retained heap and console output.
/// </summary>
public static class AnalyticsFigures
{
    public const string SpoolChildCommand = "spool-memory-child";
    const int Rounds = 3;
    const long SpoolBytes = 63L * 1024 * 1024;

    public static string SpoolLine()
    {
        var folder = Directory.CreateTempSubdirectory("quillfort-spool-").FullName;
        try
        {
            var events = WriteSpool(folder);
            var spool = new List<double>();
            var none = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // The spool moves a file past its limit aside: each round starts from the same file.
                none.Add(SpoolChild(folder, "none"));
                spool.Add(SpoolChild(folder, "spool"));
            }
            var above = spool.Zip(none, (s, n) => s - n).ToList();
            return string.Create(CultureInfo.InvariantCulture,
                $"spool-memory: {Median(above):F1} MB above the client without it (peak resident, spread {above.Min():F1}–{above.Max():F1} over {Rounds} processes each; " +
                $"a spool of {SpoolBytes / (1024 * 1024)} MiB, {events:N0} events; with it {Median(spool):F1} MB, without {Median(none):F1} MB)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Events of the size the client writes until the file holds just under 63 MiB; how many.</summary>
    static int WriteSpool(string folder)
    {
        var dir = Directory.CreateDirectory(Path.Combine(folder, AnalyticsSpool.FolderName)).FullName;
        using var file = new FileStream(Path.Combine(dir, AnalyticsSpool.EventsFile), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        var session = Guid.NewGuid().ToString("N")[..8];
        var count = 0;
        while (true)
        {
            var e = new AnalyticsEvent(Guid.NewGuid().ToString("N"), "2026-12-31T23:59:59.1234567Z", session, "TreasureTimes_" + (count % 10), AnalyticsEvent.StatusStart);
            var json = e.ToJson();
            if (file.Length + json.Length + 1 > SpoolBytes)
                return count;
            file.Write(json);
            file.WriteByte((byte)'\n');
            count++;
        }
    }

    static double SpoolChild(string folder, string mode)
    {
        // A copy per run: the spool trims and rewrites what it reads.
        var run = Directory.CreateTempSubdirectory("quillfort-spool-run-").FullName;
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(run, AnalyticsSpool.FolderName)).FullName;
            File.Copy(Path.Combine(folder, AnalyticsSpool.FolderName, AnalyticsSpool.EventsFile), Path.Combine(dir, AnalyticsSpool.EventsFile));
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started through dotnet, the child needs the assembly; through the program's own launcher it does not.
            if (!Path.GetFileName(Environment.ProcessPath!).StartsWith("Quillfort.Benchmarks", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(AnalyticsFigures).Assembly.Location);
            foreach (var arg in new[] { SpoolChildCommand, mode, run })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"the {mode} run failed: {output}");
            return double.Parse(output.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
        }
        finally
        {
            Directory.Delete(run, recursive: true);
        }
    }

    /// <summary>In the child process: opens the spool (or not) as the client does, then prints the peak resident megabytes.</summary>
    public static int RunSpoolChild(string[] args)
    {
        var (mode, folder) = (args[0], args[1]);
        var e = AnalyticsEvent.Create("bench", "MainPage", AnalyticsEvent.StatusStart);
        if (mode == "spool")
        {
            using var spool = new AnalyticsSpool(folder, null);
            spool.Add(e);
            // The worker reads the file before it writes anything queued: once this is in, the read is over.
            if (!spool.Flush(TimeSpan.FromMinutes(2)))
                throw new InvalidOperationException("the spool did not open in time");
            if (spool.PendingCount == 0)
                throw new InvalidOperationException("the spool kept nothing");
        }
        else
        {
            _ = e.ToJson();
        }
        Console.WriteLine(PeakResidentMegabytes().ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    static double PeakResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }

    const int FloodEvents = 1_000_000;
    const int FloodBatch = 100;

    /// <summary>A million unique events at the collector, in batches of 100 from four senders at once.</summary>
    public static string CollectorLine()
    {
        var heap = new List<double>();
        var console = new List<double>();
        var seconds = new List<double>();
        var tree = Directory.CreateTempSubdirectory("quillfort-collector-").FullName;
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                var (h, c, s) = Flood(tree);
                heap.Add(h);
                console.Add(c);
                seconds.Add(s);
            }
        }
        finally
        {
            Directory.Delete(tree, recursive: true);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"collector-flood: {Median(heap):F0} MB kept by the collector after {FloodEvents:N0} unique events (spread {heap.Min():F0}–{heap.Max():F0} over {Rounds} rounds), " +
            $"console {Median(console) * 1024:F1} KB (spread {console.Min() * 1024:F1}–{console.Max() * 1024:F1}), {Median(seconds):F1} s a round");
    }

    static (double HeapMegabytes, double ConsoleMegabytes, double Seconds) Flood(string tree)
    {
        long consoleBytes = 0;
        Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var server = ReleaseServer.StartAsync(tree, accessLog: line => Interlocked.Add(ref consoleBytes, Encoding.UTF8.GetByteCount(line) + 1)).GetAwaiter().GetResult();
        long kept;
        try
        {
            using var http = new HttpClient();
            var url = new Uri(server.BaseUrl, AnalyticsCollector.PathName.TrimStart('/'));
            var next = -1;
            var senders = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                var body = new StringBuilder();
                while (true)
                {
                    var batch = Interlocked.Increment(ref next);
                    if (batch * FloodBatch >= FloodEvents)
                        return;
                    body.Clear().Append("{\"events\":[");
                    for (var i = 0; i < FloodBatch; i++)
                    {
                        var id = Guid.NewGuid().ToString("N");
                        body.Append(i == 0 ? "" : ",").Append("{\"id\":\"").Append(id).Append("\",\"time\":\"2026-12-31T23:59:59Z\",\"session\":\"flood\",\"name\":\"MainPage\",\"status\":\"start\"}");
                    }
                    body.Append("]}");
                    using var content = new StringContent(body.ToString(), Encoding.UTF8);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    using var response = await http.PostAsync(url, content);
                    response.EnsureSuccessStatusCode();
                }
            })).ToArray();
            Task.WaitAll(senders);
            if (server.Analytics.Count < FloodEvents / 2)
                throw new InvalidOperationException($"the collector kept only {server.Analytics.Count} events");
            Collect();
            kept = GC.GetTotalMemory(forceFullCollection: true) - before;
            GC.KeepAlive(server.Analytics);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return (kept / 1048576.0, Interlocked.Read(ref consoleBytes) / 1048576.0, clock.Elapsed.TotalSeconds);
    }

    static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
