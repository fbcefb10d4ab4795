/*
 * Starts Python's http.server as a child process on a loopback port, reads the port from its first
 * output line and points the update rig at it. The rig then runs two updates: the first must bring
 * the device to the release, the second must find nothing newer. The child process is killed
 * whether or not the assertions hold.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>The update against a static file server written elsewhere: Python's http.server serving the release tree.</summary>
[Collection(TestCollections.ShellState)]
public sealed partial class StaticServerTests
{
    [Fact]
    public async Task A_fresh_device_updates_from_a_plain_static_server()
    {
        await using var rig = new HotUpdateRig();
        Directory.CreateDirectory(rig.Tree);
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so parallel runs don't collide. The -u switch
        // unbuffers Python's output; without it the banner could stay in the child's buffer until
        // the 30-second wait below fails.
        foreach (var arg in new[] { "-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", rig.Tree })
            start.ArgumentList.Add(arg);
        using var python = Process.Start(start)!;
        try
        {
            var banner = await python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var port = Port().Match(banner ?? "");
            Assert.True(port.Success, $"no port in \"{banner}\"");
            rig.UseServer(new Uri($"http://127.0.0.1:{port.Groups[1].Value}/"));
            rig.WriteStandardContent();
            var release = rig.Release("2.0.0");
            var log = new LogCapture();

            rig.StartUpdate();
            rig.RunToFinish();

            rig.AssertDeviceEquals(release);
            Assert.Empty(HotUpdateRig.Tips());
            Assert.Contains(log.Lines, l => l.Contains("资源下载完毕", StringComparison.Ordinal));

            rig.StartUpdate();
            Assert.True(rig.RunUntil(() => rig.Finishes == 2));
            Assert.Contains(log.Lines, l => l.Contains("已经是最新版", StringComparison.Ordinal));
        }
        finally
        {
            python.Kill(entireProcessTree: true);
            python.WaitForExit();
        }
    }

    [GeneratedRegex(@"port (\d+)")]
    private static partial Regex Port();
}
