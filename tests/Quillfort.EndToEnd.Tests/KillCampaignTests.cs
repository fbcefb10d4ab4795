using System.Diagnostics;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;
using Xunit.Abstractions;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client killed for real at random moments of multi-file updates, the commit included, over a run of
/// releases; one clean start afterwards leaves the device byte-identical to the newest release. The seed is printed
/// and taken from QUILLFORT_KILL_SEED when set; QUILLFORT_KILLS sets how many kills must land (20 by default).
/// </summary>
// Kills real client processes many times over.
[Collection(TestCollections.RunsLong)]
public sealed class KillCampaignTests(ITestOutputHelper output)
{
    const string Downloading = "正在下载中";
    const string CommitStarts = "资源下载完毕";
    const string UpdateOver = "热更结束";
    const int PackCount = 24;

    [Fact]
    public async Task Killed_updates_converge_on_one_clean_start()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("QUILLFORT_KILL_SEED"), out var given) ? given : Environment.TickCount;
        var wanted = int.TryParse(Environment.GetEnvironmentVariable("QUILLFORT_KILLS"), out var kills) && kills > 0 ? kills : 20;
        output.WriteLine($"kill campaign seed {seed} (set QUILLFORT_KILL_SEED={seed} to repeat it), {wanted} kills");
        var random = new Random(seed);
        using var dir = new TempDir();
        var content = dir.File("content");
        Samples.CopyContent(content);
        var tree = dir.File("tree");
        Directory.CreateDirectory(tree);
        // Throttled so that an update of a few megabytes takes about a second: wide enough to land kills inside it.
        await using var server = await ReleaseServer.StartAsync(tree, 0, new FaultPlan { RateBytesPerSecond = 8_000_000 });
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        var device = dir.File("device");
        var version = 0;
        var changed = 0;
        ReleaseResult Publish(bool everything)
        {
            changed = 0;
            for (var i = 0; i < PackCount; i++)
            {
                if (everything || random.Next(2) == 0)
                {
                    changed++;
                    var bytes = new byte[random.Next(100_000, 500_000)];
                    random.NextBytes(bytes);
                    File.WriteAllBytes(Path.Combine(content, $"pack{i:D2}.bin"), bytes);
                }
            }
            return ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
            {
                ContentDirectory = content,
                OutputDirectory = tree,
                Version = $"1.0.{version++}",
                Platform = DeviceFacts.Platform.ToString(),
                BaseUrl = baseUrl,
            });
        }

        var release = Publish(everything: true);
        var landed = 0;
        var inCommit = 0;
        var attempts = 0;
        var clock = Stopwatch.StartNew();
        while (landed < wanted && attempts++ < wanted * 3)
        {
            // Every fourth kill aims at the commit; the others at a random file of the list.
            var atCommit = landed % 4 == 3;
            var trigger = atCommit ? CommitStarts : Downloading;
            // The list holds the changed files and the version file; the comparison's own fetch comes first.
            var nth = atCommit ? 1 : random.Next(2, changed + 2);
            var delay = atCommit ? random.Next(0, 4) : random.Next(0, 60);
            var log = new LineLog();
            var seen = 0;
            var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (var client = ClientRun.Start(Samples.Client, Args(device, baseUrl), line =>
                   {
                       log.Add(line);
                       if (line.Contains(trigger, StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= nth)
                           fired.TrySetResult();
                       else if (line.Contains(UpdateOver, StringComparison.Ordinal))
                           fired.TrySetResult();
                   }))
            {
                await fired.Task.WaitAsync(TimeSpan.FromSeconds(30));
                if (delay > 0)
                    Thread.Sleep(delay);
                // Disposing kills the process tree outright, as a crash or a power cut would end it.
            }
            if (log.Any(UpdateOver))
            {
                // The update ran to its end before the kill: the next round needs a new release to kill.
                release = Publish(everything: false);
                continue;
            }
            landed++;
            if (atCommit)
                inCommit++;
        }
        output.WriteLine($"{landed} kills landed ({inCommit} aimed at the commit) in {attempts} starts, {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(landed >= wanted, $"only {landed} of {wanted} kills landed inside an update (seed {seed})");

        var last = new LineLog();
        using (var client = ClientRun.Start(Samples.Client, Args(device, baseUrl), last.Add))
        {
            using var stop = new CancellationTokenSource();
            var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
            var done = await last.WaitForAsync(UpdateOver, ended, TimeSpan.FromSeconds(45));
            await stop.CancelAsync();
            await ended;
            Assert.True(done, $"the clean start did not finish its update (seed {seed}):\n{last.Text}");
        }
        Assert.DoesNotContain(last.Lines, l => l.Contains("下载失败", StringComparison.Ordinal));
        DeviceFiles.AssertSame(release.BundleDirectory, Path.Combine(device, "AssetBundle"), seed, skipTemporaries: true);
    }

    static string[] Args(string device, string baseUrl) =>
        ["--headless", "--quit-after", "40", "--data-dir", device, $"--CloudManifestBaseUrl={baseUrl}"];
}
