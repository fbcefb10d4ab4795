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
}
