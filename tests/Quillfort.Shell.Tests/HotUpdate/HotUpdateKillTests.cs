using System.Diagnostics;
using Hearth.Scene;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The hot update in a process of its own, killed for real at random moments of updates of 30 files: every restart
/// converges, and the device ends byte-identical to the server and counts as current.
/// </summary>
// Its device runs in child processes, so it leaves this process's shell state alone and runs beside the others.
[Collection(TestCollections.RunsLong)]
public sealed class HotUpdateKillTests
{
    const int Rounds = 10;

    [Fact]
    public async Task Killed_updates_converge_to_the_servers_bytes_on_restart()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        await using var rig = HotUpdateRig.ServerOnly();
        // Throttled so that one update takes a couple of seconds: wide enough to land kills inside it.
        await rig.StartServer(new FaultPlan { RateBytesPerSecond = 16_000_000 });
        var kinds = Enum.GetValues<ResourceProxy.ResourceKind>().Where(k => k != ResourceProxy.ResourceKind.Base).ToArray();
        var device = rig.Dir.File("client");
        var kills = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // Round 0 fills a fresh device; later rounds change about a third of the files.
            for (var i = 0; i < 30; i++)
            {
                if (round > 0 && random.Next(3) != 0)
                    continue;
                var name = i < kinds.Length ? $"{kinds[i]}/item{i}.bytes" : $"pack{i:D2}.bin";
                rig.WriteContent(name, random.Next(200_000, 2_000_000), random.Next());
            }
            var release = rig.Release($"1.{round}");

            var killsThisRound = 2;
            for (var k = 0; k < killsThisRound; k++)
            {
                // Kill somewhere inside the download: a little after one of its first file requests.
                using var client = Harness(rig.BaseUrl, device, random.Next(1, 8), out var downloading);
                _ = downloading.Task.Wait(TimeSpan.FromSeconds(60));
                Thread.Sleep(random.Next(0, 250));
                if (!client.HasExited)
                {
                    client.Kill(entireProcessTree: true);
                    kills++;
                }
                client.WaitForExit();
            }

            var (code, output) = RunToEnd(rig.BaseUrl, device);
            Assert.True(code == 0, $"round {round}: the restart did not converge (seed {seed}):\n{output}");
            Assert.Contains("HOTFIX-FINISHED", output, StringComparison.Ordinal);
            Assert.DoesNotContain("TIP:", output, StringComparison.Ordinal);
            DeviceFiles.AssertSame(release.BundleDirectory, device + "/AssetBundle", seed);
        }

        Assert.True(kills >= 10, $"only {kills} kills landed (seed {seed})");
        // The device counts as current: one more start fetches only the version file.
        rig.ClearAccess();
        var (lastCode, lastOutput) = RunToEnd(rig.BaseUrl, device);
        Assert.Equal(0, lastCode);
        Assert.Contains("已经是最新版", lastOutput, StringComparison.Ordinal);
        Assert.Equal(["bundle.version"], rig.Fetched($"1.{Rounds - 1}"));
    }

    /// <summary>Starts the harness; the signal is set at its n-th file request, or when it ends before that.</summary>
    static Process Harness(Uri server, string device, int requests, out TaskCompletionSource downloading)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        downloading = signal;
        var process = Start(server, device);
        var seen = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                signal.TrySetResult();
            else if (e.Data.Contains("正在下载中", StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= requests)
                signal.TrySetResult();
        };
        process.BeginOutputReadLine();
        return process;
    }

    static (int Code, string Output) RunToEnd(Uri server, string device)
    {
        using var process = Start(server, device);
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult());
    }

    static Process Start(Uri server, string device)
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "Quillfort.HotUpdateHarness.dll");
        Assert.True(File.Exists(harness), harness);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(harness);
        start.ArgumentList.Add(server.ToString().TrimEnd('/'));
        start.ArgumentList.Add(device);
        start.ArgumentList.Add("100");
        return Process.Start(start)!;
    }
}
