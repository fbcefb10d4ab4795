using Quillfort.Tools.Commands;
using Quillfort.Tools.Release;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// A device behind a caching edge (nginx with proxy_cache, ignoring the origin's cache headers) that holds the
/// manifest and its plain signature from two different publishes. The device reads the numbered signature of the
/// manifest it got, so the edge always gives it a consistent pair: an old one it accepts as current, or a new one it
/// updates to; it is never refused for a mismatch.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class EdgeSkewTests : IAsyncDisposable
{
    readonly HotUpdateRig rig = new();
    readonly string keys;
    readonly string publicKey;

    public EdgeSkewTests()
    {
        keys = rig.Dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        publicKey = pub;
    }

    public ValueTask DisposeAsync() => rig.DisposeAsync();

    ReleaseResult Release(string version, Uri baseUrl) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = rig.Content,
            OutputDirectory = rig.Tree,
            Version = version,
            Platform = ABVersionFile.PlatformName,
            BaseUrl = baseUrl.ToString(),
            SignKeyDirectory = keys,
        });

    [Theory]
    [InlineData("the old manifest with the new signature")]
    [InlineData("the new manifest with the old signature")]
    public async Task A_device_behind_an_edge_holding_a_mixed_manifest_and_signature_is_never_refused(string skew)
    {
        await rig.StartServer();
        using var edge = CachingEdge.Start(rig.BaseUrl, rig.Dir.File("edge"));
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey };
        rig.WriteStandardContent();
        // Bundles are served through the edge; the device's first start reads the manifest at the origin.
        var first = Release("1.0.0", edge.BaseUrl);
        rig.StartUpdate();
        rig.RunToFinish();

        using var http = new HttpClient();
        var config = new Uri(edge.BaseUrl, "GameConfig/Quillfort/");
        async Task Cache(string name) => (await http.GetAsync(new Uri(config, name))).EnsureSuccessStatusCode();
        ReleaseResult expected;
        if (skew == "the old manifest with the new signature")
        {
            await Cache("Game.json");
            rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
            Release("1.0.1", edge.BaseUrl);
            await Cache("Game.json.sig");
            expected = first;
        }
        else
        {
            await Cache("Game.json.sig");
            rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
            expected = Release("1.0.1", edge.BaseUrl);
            await Cache("Game.json");
        }
        // The edge really serves a pair that does not match, and keeps serving it.
        var edgeManifest = await http.GetByteArrayAsync(new Uri(config, "Game.json"));
        var edgeSignature = await http.GetStringAsync(new Uri(config, "Game.json.sig"));
        Assert.False(ScriptSignature.Verify(edgeManifest, edgeSignature, publicKey, out _), "the edge's pair matches; no skew to test");
        Assert.Contains(edge.AccessLines, l => l.StartsWith("HIT GET /GameConfig/Quillfort/Game.json ", StringComparison.Ordinal));

        ShellSettings.Current = ShellSettings.Current with { CloudManifestBaseUrl = edge.BaseUrl.ToString().TrimEnd('/') };
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2 || HotUpdateRig.Tips().Count > 0), "the start behind the edge went nowhere");
        Assert.Empty(HotUpdateRig.Tips());
        Assert.Equal(2, rig.Finishes);
        Assert.DoesNotContain(log.Errors, l => l.Contains("Refused", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("fetching it once more", StringComparison.Ordinal));
        rig.AssertDeviceEquals(expected);
        if (expected == first)
            Assert.Contains(log.Lines, l => l.Contains("已经是最新版", StringComparison.Ordinal));
    }
}
