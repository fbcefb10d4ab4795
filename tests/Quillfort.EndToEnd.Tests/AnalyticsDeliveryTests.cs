using System.Net;
using System.Net.Sockets;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client, started twice on one device folder, and quillfort serve as its analytics collector: the collector
/// is down during the first start and up for the second, and loses its first answer. Every lobby visit still arrives
/// once.
/// </summary>
public sealed class AnalyticsDeliveryTests
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>quillfort serve in this process until the token fires; its lines go to the log.</summary>
    static async Task<Task<int>> ServeAsync(LineLog log, CancellationToken stop, params string[] args)
    {
        var serve = Task.Run(() => ToolProgram.RunAsync(["serve", .. args], new LineLogWriter(log), new LineLogWriter(log), stop));
        Assert.True(await log.WaitForAsync("serving ", serve, TimeSpan.FromSeconds(20)), log.Text);
        return serve;
    }

    static async Task RunClientAsync(IEnumerable<string> args, LineLog log, Func<Task<bool>> until)
    {
        using var stop = new CancellationTokenSource();
        using var client = ClientRun.Start(Samples.Client, ["--headless", "--quit-after", "60", .. args], log.Add);
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        var reached = await log.WaitForAsync(LobbyLine, ended, TimeSpan.FromSeconds(60)) && await until();
        // Ended the hard way, as a player's device may end: nothing is owed to a clean shutdown.
        await stop.CancelAsync();
        await ended;
        Assert.True(reached, log.Text);
    }

    [Fact]
    public async Task Each_lobby_visit_reaches_the_collector_once_also_the_one_made_while_it_was_down()
    {
        using var dir = new TempDir();
        var keys = dir.File("keys");
        Assert.Equal(0, await ToolProgram.RunAsync(["keygen", "--out", keys], new StringWriter(), new StringWriter()));
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        Directory.CreateDirectory(dir.File("collector"));
        var releasePort = FreePort();
        var collectorPort = FreePort();
        var baseUrl = $"http://127.0.0.1:{releasePort}";
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Samples.Content,
            OutputDirectory = tree,
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
        });
        string[] clientArgs =
        [
            "--data-dir", dir.File("device"),
            $"--CloudManifestBaseUrl={baseUrl}",
            $"--TrustedScriptKey={File.ReadAllText(Path.Combine(keys, "script.pub")).Trim()}",
            $"--AnalyticsEndpointUrl=http://127.0.0.1:{collectorPort}/analytics",
        ];

        using var stopServers = new CancellationTokenSource();
        var releaseLog = new LineLog();
        var release = await ServeAsync(releaseLog, stopServers.Token, "--root", tree, "--port", $"{releasePort}");

        // First start: nothing listens at the collector's address. The lobby's event stays in the device's spool.
        var first = new LineLog();
        await RunClientAsync(clientArgs, first, () => first.WaitForAsync("cannot be sent", Task.Delay(Timeout.Infinite), TimeSpan.FromSeconds(20)));
        var spool = File.ReadAllLines(Path.Combine(dir.File("device"), "Analytics", "events.jsonl"));
        Assert.Contains(spool, l => l.Contains("\"name\":\"MainPage\"", StringComparison.Ordinal));

        // Second start: the collector is up, and the answer to its first batch gets lost on the way back.
        var collected = new LineLog();
        var collector = await ServeAsync(collected, stopServers.Token, "--root", dir.File("collector"), "--port", $"{collectorPort}", "--reset", "analytics@1");
        var second = new LineLog();
        await RunClientAsync(clientArgs, second, async () =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (collected.Lines.Count(l => l.StartsWith("analytics: MainPage ", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < deadline)
                await Task.Delay(100);
            // Everything the device kept is delivered once its spool is cut to nothing: nothing more is sent after.
            var spoolFile = Path.Combine(dir.File("device"), "Analytics", "events.jsonl");
            while (new FileInfo(spoolFile).Length > 0 && DateTime.UtcNow < deadline)
                await Task.Delay(100);
            return new FileInfo(spoolFile).Length == 0;
        });
        await stopServers.CancelAsync();
        Assert.Equal(0, await collector);
        Assert.Equal(0, await release);

        var mainPages = collected.Lines.Where(l => l.StartsWith("analytics: MainPage start", StringComparison.Ordinal)).ToList();
        Assert.True(mainPages.Count == 2, collected.Text);
        // One from each start: two sessions, two ids.
        Assert.Equal(2, mainPages.Select(l => l.Split("(session ")[1].Split(',')[0]).Distinct().Count());
        // The lost answer did make the client send again, and the collector knew the events.
        Assert.Contains(collected.Lines, l => l.Contains("[reset analytics]", StringComparison.Ordinal));
        Assert.Contains(collected.Lines, l => l.StartsWith("POST /analytics 200", StringComparison.Ordinal) && !l.Contains(" 0 repeated", StringComparison.Ordinal));
    }
}
