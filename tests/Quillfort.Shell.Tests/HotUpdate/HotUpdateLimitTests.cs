using Hearth.Logging;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// A hostile or broken server against the update's limits: a body that crawls a byte at a time, one that overruns
/// its deadline, a manifest or version file far larger than any release writes. Each ends in the usual tip with
/// its retry instead of a wait without end or memory without bound.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class HotUpdateLimitTests
{
    // The rig is made by the test itself: the stage it sets up belongs to the test's own flow.
    static async Task<Tools.Release.ReleaseResult> Serve(HotUpdateRig rig, FaultKind kind, string rule, Func<ShellSettings, ShellSettings> limits)
    {
        var plan = new FaultPlan { TrickleIntervalMilliseconds = 250 };
        plan.Rules.Add(FaultPlan.ParseRule(kind, rule));
        await rig.StartServer(plan);
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        ShellSettings.Current = limits(ShellSettings.Current);
        return release;
    }

    public static TheoryData<string, double, double, string> Crawls => new()
    {
        // which file crawls, minimum speed (bytes/s) over a 1.5 s window, deadline base (s), what the tip says
        { "sprites@1", 100, 60, "下载速度低于 100 B/s 已持续 1.5 秒" },
        { "bundle.version@1", 100, 60, "下载速度低于 100 B/s 已持续 1.5 秒" },
        { "sprites@1", 1, 2, "下载超过时限" },
        { "bundle.version@1", 1, 2, "下载超过时限" },
    };

    [Theory]
    [MemberData(nameof(Crawls))]
    public async Task A_file_that_crawls_past_every_read_limit_ends_in_the_download_tip_and_the_retry_completes(
        string rule, double minSpeed, double deadline, string expected)
    {
        await using var rig = new HotUpdateRig();
        var release = await Serve(rig, FaultKind.Trickle, rule, s => s with
        {
            // A byte every 250 ms passes the 1.5 s read limit every time.
            DownloadMinBytesPerSecond = (int)minSpeed,
            DownloadSpeedWindowSeconds = 1.5,
            DownloadDeadlineBaseSeconds = deadline,
            DownloadDeadlineBytesPerSecond = int.MaxValue,
        });
        rig.StartUpdate();
        var content = rig.AnswerTip();
        Assert.StartsWith("下载失败\n error:", content, StringComparison.Ordinal);
        Assert.Contains(expected, content, StringComparison.Ordinal);
        Assert.Contains("\nURL:" + rig.BaseUrl, content, StringComparison.Ordinal);

        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
        Assert.Empty(HotUpdateRig.Tips());
    }

    [Fact]
    public void The_deadline_grows_with_the_size_and_the_limits_are_settings()
    {
        var limits = TransferLimits.From(new ShellSettings());
        Assert.Equal(1024, limits.MinBytesPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(30), limits.SpeedWindow);
        Assert.Equal(TimeSpan.FromSeconds(60), limits.DeadlineFor(0));
        Assert.Equal(TimeSpan.FromSeconds(60 + 128), limits.DeadlineFor(1024 * 1024));
        var read = ShellSettings.From(name => name switch
        {
            nameof(ShellSettings.DownloadMinBytesPerSecond) => "512",
            nameof(ShellSettings.MaxManifestBytes) => "2048",
            _ => null,
        });
        Assert.Equal(512, TransferLimits.From(read).MinBytesPerSecond);
        Assert.Equal(2048, read.MaxManifestBytes);
        Assert.Equal(1024 * 1024, new ShellSettings().MaxManifestBytes);
        Assert.Equal(16 * 1024 * 1024, new ShellSettings().MaxVersionFileBytes);
    }

    [Fact]
    public async Task A_version_file_over_its_limit_is_not_read_and_ends_in_the_download_tip()
    {
        await using var rig = new HotUpdateRig();
        var release = await Serve(rig, FaultKind.Fail, "none=500", s => s with { MaxVersionFileBytes = 20 });
        rig.StartUpdate();
        var content = rig.AnswerTip();
        Assert.StartsWith("下载失败\n error:bundle.version: 文件长度", content, StringComparison.Ordinal);
        Assert.Contains("超过上限 20 字节", content, StringComparison.Ordinal);
        Assert.False(File.Exists(rig.BundleDir + "Temp/bundle.version"));

        // The retry asks again; a server that still sends too much gets the same answer.
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));
        Assert.Equal(2, rig.Access.Count(l => l.Contains("/bundle.version", StringComparison.Ordinal)));
        Assert.Equal(0, rig.Finishes);
        _ = release;
    }

    [Fact]
    public async Task A_manifest_over_its_limit_is_not_read_on_and_takes_the_parse_failure_tip()
    {
        await using var rig = new HotUpdateRig();
        var release = await Serve(rig, FaultKind.Fail, "none=500", s => s with { MaxManifestBytes = 64 });
        var log = new Quillfort.Testing.LogCapture();
        var update = rig.StartUpdate();
        var content = rig.AnswerTip();
        Assert.StartsWith("解析云配置失败\n", content, StringComparison.Ordinal);
        Assert.Contains("配置文件超过 64 字节上限", content, StringComparison.Ordinal);
        Assert.Null(update.Node.GetComponent<HotfixResources>());
        Assert.DoesNotContain(rig.Access, l => l.Contains("/bundle.version", StringComparison.Ordinal));

        // With a manifest that fits, the same retry goes on with the update.
        ShellSettings.Current = ShellSettings.Current with { MaxManifestBytes = 1024 * 1024 };
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));
        rig.AnswerTip();
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
        Assert.Contains(log.Lines, l => l.Contains("请求配置文件成功", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_crawling_manifest_takes_the_time_out_line_and_the_retry_tip()
    {
        await using var rig = new HotUpdateRig();
        var release = await Serve(rig, FaultKind.Trickle, "Game.json@1", s => s with { ManifestTimeLimitSeconds = 1.5 });
        var log = new Quillfort.Testing.LogCapture();
        rig.StartUpdate();
        var content = rig.AnswerTip();
        Assert.Equal("解析云配置失败", content);
        Assert.Contains(log.Lines, l => l.Contains("请求配置文件超时 - 提示再次请求", StringComparison.Ordinal));
        Assert.Contains("click", log.Lines);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
    }
}
