/*
 * Serves a device damaged version files and manifests from a loopback server and checks that the
 * update stops at a retry tip instead of using them. Tests that publish a release start the server
 * first, because Release reads its address, and then damage the served files on disk before
 * StartUpdate. AnswerTip waits for the tip, presses its button and returns its text, so a press
 * starts the next attempt. Where the fault is gone by then, RunToFinish and AssertDeviceEquals
 * prove that the retry recovers completely.
 */
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>Bad input from the servers: names that leave the bundle directory, broken manifests and version files.</summary>
[Collection(TestCollections.ShellState)]
public sealed class HotUpdateRefusalTests
{
    /// <summary>
    /// Some of these names stay inside the bundle directory: those under Temp/ and those ending in
    /// .tmp are refused as well, whatever their case.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("Temp/../../escape.bin")]
    [InlineData("/tmp/escape.bin")]
    [InlineData(@"..\escape.bin")]
    [InlineData("..")]
    [InlineData("sub//escape.bin")]
    [InlineData("Temp/escape.bin")]
    [InlineData("temp/placed.record")]
    [InlineData("escape.bin.tmp")]
    [InlineData("X.TMP")]
    public async Task A_name_that_leaves_the_bundle_directory_is_refused_and_nothing_is_written_outside(string name)
    {
        await using var rig = new HotUpdateRig();
        await rig.StartServer();
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var versionFile = Path.Combine(release.BundleDirectory, "bundle.version");
        var lines = File.ReadAllLines(versionFile).ToList();
        // The name becomes the third row, with 12345 in the checksum field, for example
        // "../escape.bin:12345:0". The rows around it stay valid.
        lines.Insert(2, name + ":12345:0");
        File.WriteAllLines(versionFile, lines);
        // Taken after the release is built, so that the content and tree folders do not count as
        // written by the update.
        var before = Everything(rig.Dir.Path);

        rig.StartUpdate();
        var first = rig.AnswerTip();
        // The version file is still bad, so the retry must end in the same refusal.
        var second = rig.AnswerTip();

        Assert.Contains("拒绝文件名", first, StringComparison.Ordinal);
        Assert.Equal(first, second);
        var written = Everything(rig.Dir.Path).Except(before).ToList();
        // Everything lists directories too, and the bundle directory itself appears there without
        // a trailing separator, hence the trimming.
        Assert.All(written, f => Assert.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(rig.BundleDir)), f, StringComparison.Ordinal));
        Assert.DoesNotContain(written, f => f.EndsWith("escape.bin", StringComparison.Ordinal) || f.EndsWith("escape.bin.tmp", StringComparison.Ordinal));
        // The absolute name points outside the rig's folder, where the two listings do not look.
        Assert.False(File.Exists("/tmp/escape.bin.tmp"));
        Assert.False(File.Exists(rig.BundleDir + "bundle.version"));
        Assert.Equal(0, rig.Finishes);
    }

    [Fact]
    public async Task A_manifest_answered_with_an_error_status_shows_a_retry_tip()
    {
        var plan = new FaultPlan();
        // The plan stays in place for the whole test, so the update can finish only because this
        // rule spares the retry's request.
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "Game.json=404@1"));
        await using var rig = new HotUpdateRig();
        await rig.StartServer(plan);
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var log = new LogCapture();

        rig.StartUpdate();
        var content = rig.AnswerTip();

        Assert.Contains(log.Lines, l => l.Contains("请求配置文件失败,success:False,stateCode:404", StringComparison.Ordinal));
        Assert.Equal("解析云配置失败\nHTTP 404", content);
        Assert.Equal("", CloudResourceServer.ServerURL);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
    }

    [Theory]
    [InlineData("not json", "解析云配置失败\nSystem.Text.Json.JsonException")]
    [InlineData("""{ "serverPath": "http://s", "abPath": "http://a/", "appUpdateInfos": [] }""", "无法找到对应版本信息\nappUpdateInfos 为空")]
    [InlineData("""{ "serverPath": "http://s", "abPath": "http://a/" }""", "无法找到对应版本信息\nappUpdateInfos 为空")]
    [InlineData("""{ "abPath": "http://a/", "appUpdateInfos": [ { "versionNumber": "../1.0" } ] }""", "无法找到对应版本信息\nappUpdateInfos[0].versionNumber 不能用作路径")]
    public async Task A_manifest_that_cannot_be_used_shows_a_retry_tip_and_the_retry_asks_again(string body, string expected)
    {
        await using var rig = new HotUpdateRig();
        await rig.StartServer();
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var manifest = Path.Combine(rig.Tree, "GameConfig/Quillfort/Game.json");
        var good = File.ReadAllText(manifest);
        File.WriteAllText(manifest, body);

        rig.StartUpdate();
        // Waits without pressing: the good manifest must be back on disk before AnswerTip triggers
        // the second request.
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));
        Assert.Null(SceneNode.Find("GameEntrance")!.GetComponent<HotfixResources>());
        File.WriteAllText(manifest, good);
        var content = rig.AnswerTip();

        Assert.StartsWith(expected, content, StringComparison.Ordinal);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
        // The space after the name ends the path in the request line, so a request for
        // Game.json.sig is not counted.
        Assert.Equal(2, rig.Access.Count(l => l.Contains("/GameConfig/Quillfort/Game.json ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_manifest_server_that_is_not_there_shows_the_tip_and_click_asks_once_more()
    {
        await using var rig = new HotUpdateRig();
        // A port nobody listens on: the connection is refused at once.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only while the listener is
        // started.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        ShellSettings.Current = new ShellSettings { CloudManifestBaseUrl = $"http://127.0.0.1:{port}" };
        var log = new LogCapture();

        rig.StartUpdate();
        var content = rig.AnswerTip();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));

        Assert.Equal("解析云配置失败", content);
        // Request, failure, click, request, failure: two starts and two prompts, but one click, as
        // the second tip stays unanswered.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("请求配置文件失败 - 提示再次请求", StringComparison.Ordinal)));
        Assert.Single(log.Lines, l => l == "click");
        Assert.Equal(2, log.Lines.Count(l => l.Contains("开始请求配置文件", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The release already lists tabs, yet the first two rows must be reported for their checksum,
    /// not as duplicates.
    /// </summary>
    [Theory]
    [InlineData("tabs", "版本文件行缺少校验值")]
    [InlineData("tabs:x:0", "版本文件行的校验值不是数字")]
    [InlineData("IL.dll:1:0", "版本文件中的名称重复")]
    public async Task A_version_file_the_comparison_cannot_read_shows_a_retry_tip(string badLine, string expected)
    {
        await using var rig = new HotUpdateRig();
        await rig.StartServer();
        rig.WriteStandardContent();
        var release = rig.Release("1.0.0");
        var versionFile = Path.Combine(release.BundleDirectory, "bundle.version");
        var good = File.ReadAllText(versionFile);
        File.WriteAllText(versionFile, good + badLine + "\n");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0));
        File.WriteAllText(versionFile, good);
        var content = rig.AnswerTip();

        Assert.StartsWith("无法找到对应版本信息\n" + expected, content, StringComparison.Ordinal);
        rig.RunToFinish();
        rig.AssertDeviceEquals(release);
    }

    static HashSet<string> Everything(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(Path.GetFullPath)];
}
