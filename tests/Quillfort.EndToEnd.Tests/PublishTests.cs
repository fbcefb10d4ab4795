using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Tests.Support;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The sample release published to an S3-compatible server, and the real client brought up from the bucket's HTTP
/// address; then a release with one changed bundle published while the server's order of writes is watched.
/// </summary>
public sealed class PublishTests : IDisposable
{
    const string Bucket = "quillfort-releases";
    const string Manifest = "game/GameConfig/Quillfort/Game.json";

    readonly TempDir dir = new();
    readonly S3Peer peer;

    public PublishTests() => peer = new S3Peer(dir.File("store"), [Bucket]);

    public void Dispose()
    {
        peer.Dispose();
        dir.Dispose();
    }

    string Content => dir.File("content");

    string Tree => dir.File("tree");

    string BucketUrl => $"{peer.Endpoint}{Bucket}/game";

    ReleaseResult Release(string version) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = BucketUrl,
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = dir.File("keys"),
        });

    async Task Publish()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(["publish", "--release", Tree, "--to", $"s3://{Bucket}/game", "--endpoint", peer.Endpoint.ToString()], stdout, stderr);
        Assert.True(code == 0, stderr.ToString() + stdout);
    }

    async Task<LineLog> Boot()
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        var key = File.ReadAllText(Path.Combine(dir.File("keys"), "script.pub")).Trim();
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--data-dir", dir.File("device"), $"--CloudManifestBaseUrl={BucketUrl}", $"--TrustedScriptKey={key}"],
            log.Add);
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        // The script's lobby comes after "init finish": the boot went all the way through the signed script.
        var seen = await log.WaitForAsync("[IL] 大厅已就绪", ended, TimeSpan.FromSeconds(45));
        await stop.CancelAsync();
        await ended;
        Assert.True(seen && log.Any("init finish"), "no \"init finish\" and lobby lines in:\n" + log.Text);
        return log;
    }

    // The version file the device committed (the update's own fetch waits in AssetBundle/Temp).
    string DeviceVersionFile() => File.ReadAllText(Path.Combine(dir.File("device"), "AssetBundle", AppBundleBuild.CRCFile));

    [Fact]
    public async Task A_published_release_boots_the_client_and_the_next_one_lands_with_its_manifest_last()
    {
        Samples.CopyContent(Content);
        Assert.Equal(0, await ToolProgram.RunAsync(["keygen", "--out", dir.File("keys")], new StringWriter(), new StringWriter()));
        var first = Release("1.0.0");
        await Publish();

        await Boot();
        Assert.Equal(File.ReadAllText(Path.Combine(first.BundleDirectory, AppBundleBuild.CRCFile)), DeviceVersionFile());

        // One table changes, so of the bundles only tabs differs from 1.0.0.
        var heroes = Path.Combine(Content, "tables", "static_character_attribute.csv");
        File.WriteAllText(heroes, File.ReadAllText(heroes).Replace("圣骑士", "圣骑士长", StringComparison.Ordinal));
        var second = Release("1.0.1");
        peer.ClearEvents();
        await Publish();

        var stored = peer.Stored(Bucket);
        var version = DeviceFacts.Platform + "/1.0.1/AssetBundle/";
        // Every file of 1.0.1 was stored before the manifest that names it: its content, then the version file and
        // the signed index that describe it, the new manifest's numbered signature, then the manifest and its signature
        // as the last writes; nothing of 1.0.0 was sent again.
        Assert.Equal(
            [$"game/{version}{AppBundleBuild.CRCFile}", $"game/{version}release.json", $"game/{version}release.json.sig", Manifest[..^5] + ".json.2.sig", Manifest, Manifest + ".sig"],
            stored.TakeLast(6));
        Assert.Equal(second.Files.Select(f => $"game/{version}{f.Name}").Order(StringComparer.Ordinal), stored.SkipLast(6).Order(StringComparer.Ordinal));

        var update = await Boot();
        Assert.Contains(update.Lines, l => l.Contains("tabsCRC不匹配", StringComparison.Ordinal));
        Assert.DoesNotContain(update.Lines, l => l.Contains("uiprefabsCRC不匹配", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(second.BundleDirectory, AppBundleBuild.CRCFile)), DeviceVersionFile());
    }
    [Fact]
    public async Task A_tree_built_from_scratch_cannot_lower_the_live_sequence_and_the_device_that_took_it_still_boots()
    {
        Samples.CopyContent(Content);
        Assert.Equal(0, await ToolProgram.RunAsync(["keygen", "--out", dir.File("keys")], new StringWriter(), new StringWriter()));
        Release("1.0.0");
        var live = Release("1.0.1");
        await Publish();
        await Boot();
        using var http = new HttpClient();
        var liveManifest = await http.GetByteArrayAsync(new Uri($"{BucketUrl}/GameConfig/Quillfort/Game.json"));

        // Another engineer's machine builds 1.0.2 into an empty tree: its manifest starts again at sequence 1.
        var fresh = dir.File("fresh-tree");
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = fresh,
            Version = "1.0.2",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = BucketUrl,
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = dir.File("keys"),
        });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(["publish", "--release", fresh, "--to", $"s3://{Bucket}/game", "--endpoint", peer.Endpoint.ToString()], stdout, stderr);

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.ToString().Trim().Split('\n'));
        Assert.True(line.Contains("the live manifest has manifestSequence 2, this tree's 1", StringComparison.Ordinal), line);
        Assert.Contains("manifestSequence: live 2, new 1 (REFUSED)", stdout.ToString(), StringComparison.Ordinal);
        Assert.Equal(liveManifest, await http.GetByteArrayAsync(new Uri($"{BucketUrl}/GameConfig/Quillfort/Game.json")));
        // The device that took sequence 2 is not stranded: it boots as before.
        var again = await Boot();
        Assert.False(again.Any("Refused"), again.Text);
        Assert.Equal(File.ReadAllText(Path.Combine(live.BundleDirectory, AppBundleBuild.CRCFile)), DeviceVersionFile());
    }
}
