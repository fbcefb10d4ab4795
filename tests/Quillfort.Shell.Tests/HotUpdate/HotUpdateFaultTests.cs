using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// Faults injected by the real server in the middle of an update: every one ends in the "注意"/"重试" tip, no broken
/// transfer becomes a final file, and the retry brings the device to the server's bytes.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class HotUpdateFaultTests
{
    public static TheoryData<FaultKind, string, string> Faults => new()
    {
        // The list is tabs, sprites, sounds, IL.dll, bundle.version.
        { FaultKind.Fail, "sprites=404@1", "HTTP 404" },
        { FaultKind.Reset, "sprites@1", "中断了连接" },
        { FaultKind.Truncate, "sprites@1", "中断了连接" },
        { FaultKind.Stall, "sprites@1", "没有及时回应" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_transfer_ends_in_the_tip_and_the_retry_completes(FaultKind kind, string rule, string expected)
    {
        var plan = new FaultPlan();
        plan.Rules.Add(FaultPlan.ParseRule(kind, rule));
        await using var rig = new HotUpdateRig();
        await rig.StartServer(plan);
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip after the fault");

        // Before the retry: the file before the fault is whole, the failed one and those after it are not in place.
        Assert.True(File.ReadAllBytes(rig.BundleDir + "tabs").AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(release.BundleDirectory, "tabs"))));
        Assert.False(File.Exists(rig.BundleDir + "sprites"));
        Assert.False(File.Exists(rig.BundleDir + "sounds"));
        Assert.False(File.Exists(rig.BundleDir + "bundle.version"));
        Assert.Equal(1, ABDownloadManager.CurNum);
        Assert.DoesNotContain("sounds", rig.Fetched("1.0.0"));
        var content = rig.AnswerTip();
        Assert.StartsWith("下载失败\n error:", content, StringComparison.Ordinal);
        Assert.Contains(expected, content, StringComparison.Ordinal);
        Assert.EndsWith("\nURL:" + rig.BaseUrl + ABVersionFile.PlatformName + "/1.0.0/AssetBundle/", content, StringComparison.Ordinal);

        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
        Assert.Empty(Directory.EnumerateFiles(rig.BundleDir, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(HotUpdateRig.Tips());
        // The retry ran the whole list again from its first name.
        Assert.Equal(2, rig.Fetched("1.0.0").Count(n => n == "tabs"));
    }

    [Fact]
    public async Task A_failed_version_file_fetch_is_retried_from_its_tip()
    {
        var plan = new FaultPlan();
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "bundle.version=503@1"));
        await using var rig = new HotUpdateRig();
        await rig.StartServer(plan);
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");

        rig.StartUpdate();
        var content = rig.AnswerTip();

        Assert.Contains("HTTP 503", content, StringComparison.Ordinal);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
    }

    [Fact]
    public async Task A_slow_server_needs_no_retry_and_the_panel_shows_counts_and_speed()
    {
        await using var rig = new HotUpdateRig();
        await rig.StartServer(new FaultPlan { RateBytesPerSecond = 200_000 });
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => SceneNode.Find("Canvas/HotfixPanel") is not null));
        var panel = SceneNode.Find("Canvas/HotfixPanel")!.GetComponent<ABDownloadManager>()!;
        var counts = new HashSet<string>();
        var speeds = new HashSet<string>();
        Assert.True(rig.RunUntil(() =>
        {
            if (panel.IsAlive())
            {
                counts.Add(panel.m_ProgressText!.Text);
                speeds.Add(panel.m_Spd!.Text);
            }
            return rig.Finishes > 0;
        }, 60));
        // The comparison's own fetch left 1/1, which the panel's first frame shows.
        Assert.Contains("1/1", counts);
        Assert.Contains("2/5", counts);
        Assert.Contains("5/5", counts);
        Assert.Contains(speeds, s => s.EndsWith("KB/s", StringComparison.Ordinal));
        // The panel is gone once finished; what it showed was recorded on the way.
        Assert.False(panel.IsAlive());
        rig.AssertDeviceEquals(release);
        Assert.Empty(HotUpdateRig.Tips());
    }

    [Fact]
    public async Task A_bundle_whose_bytes_do_not_match_the_version_file_is_refused_before_it_replaces_anything()
    {
        await using var rig = new HotUpdateRig();
        await rig.StartServer();
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        // The server's bundle is damaged after the release was built: same length, other bytes.
        var served = Path.Combine(release.BundleDirectory, "sprites");
        var good = File.ReadAllBytes(served);
        var bad = (byte[])good.Clone();
        bad[^1] ^= 0xFF;
        File.WriteAllBytes(served, bad);

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));
        Assert.False(File.Exists(rig.BundleDir + "sprites"));
        Assert.False(File.Exists(rig.BundleDir + "bundle.version"));
        File.WriteAllBytes(served, good);
        var content = rig.AnswerTip();

        Assert.Contains("sprites: CRC 校验失败", content, StringComparison.Ordinal);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
    }
}
