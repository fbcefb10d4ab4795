using System.Text.Json.Nodes;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Testing;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client, as its own process, behind what a CDN edge serves: Debian's nginx with proxy_cache that ignores
/// the origin's cache headers and holds the manifest and its plain signature from two different publishes, and a
/// signed manifest replayed after its manifestExpires. The skewed edge never strands the device (it reads the
/// signature under the manifest's own number); the expired manifest stops it at the manifest tip until a fresh one
/// is served.
/// </summary>
public sealed class EdgeClientTests : IAsyncLifetime
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";
    const string ManifestTip = "解析云配置失败";

    readonly TempDir dir = new();
    ReleaseServer? origin;
    CachingEdge? edge;
    string keys = "";
    string trustedKey = "";

    string Content => dir.File("content");

    string Tree => dir.File("tree");

    string Device => dir.File("device");

    string ManifestPath => Path.Combine(Tree, ReleaseBuilder.ManifestRelativePath);

    static string Url(Uri address) => address.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Samples.CopyContent(Content);
        keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        trustedKey = pub;
        Directory.CreateDirectory(Tree);
        origin = await ReleaseServer.StartAsync(Tree);
        edge = CachingEdge.Start(origin.BaseUrl, dir.File("edge"));
    }

    public async Task DisposeAsync()
    {
        edge?.Dispose();
        if (origin is not null)
            await origin.DisposeAsync();
        dir.Dispose();
    }

    /// <summary>A signed release whose bundles the device fetches through the edge.</summary>
    ReleaseResult Release(string version, TimeSpan? expires = null) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = Url(edge!.BaseUrl),
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
            ManifestExpires = expires,
        }, _ => { });

    void ChangeOneTable()
    {
        var sfx = Path.Combine(Content, "tables", "static_sfx_table.csv");
        File.WriteAllText(sfx, File.ReadAllText(sfx).Replace("1,click,按钮点击", "1,click,按钮轻点", StringComparison.Ordinal));
    }

    /// <summary>Runs the client on the manifest at <paramref name="manifestBase"/> until a line holds the fragment (or 45 s pass).</summary>
    async Task<LineLog> RunClient(Uri manifestBase, string awaited)
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--data-dir", Device, $"--CloudManifestBaseUrl={Url(manifestBase)}", $"--TrustedScriptKey={trustedKey}"],
            log.Add);
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        var seen = await log.WaitForAsync(awaited, ended, TimeSpan.FromSeconds(45));
        await stop.CancelAsync();
        await ended;
        Assert.True(seen, $"no \"{awaited}\" line in:\n{log.Text}");
        return log;
    }

    void AssertDeviceHolds(ReleaseResult release)
    {
        foreach (var file in release.Files.Select(f => f.Name).Append("bundle.version"))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(release.BundleDirectory, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Device, "AssetBundle", file))),
                $"the device's {file} is not the release's");
        }
    }

    [Theory]
    [InlineData("the old manifest with the new signature")]
    [InlineData("the new manifest with the old signature")]
    public async Task A_device_behind_an_edge_holding_a_manifest_and_a_signature_of_two_publishes_reaches_the_lobby(string skew)
    {
        // The first start reads the manifest at the origin, so the edge holds only what is asked of it below.
        var first = Release("1.0.0");
        await RunClient(origin!.BaseUrl, LobbyLine);

        using var http = new HttpClient();
        var config = new Uri(edge!.BaseUrl, "GameConfig/Quillfort/");
        async Task Cache(string name) => (await http.GetAsync(new Uri(config, name))).EnsureSuccessStatusCode();
        ReleaseResult expected;
        ChangeOneTable();
        if (skew == "the old manifest with the new signature")
        {
            await Cache("Game.json");
            Release("1.0.1");
            await Cache("Game.json.sig");
            expected = first;
        }
        else
        {
            await Cache("Game.json.sig");
            expected = Release("1.0.1");
            await Cache("Game.json");
        }
        // The edge really pairs a manifest with another one's signature, and keeps doing so.
        var edgeManifest = await http.GetByteArrayAsync(new Uri(config, "Game.json"));
        var edgeSignature = await http.GetStringAsync(new Uri(config, "Game.json.sig"));
        Assert.False(ScriptSignature.Verify(edgeManifest, edgeSignature, trustedKey, out _), "the edge's pair matches; no skew to test");
        Assert.Contains(edge.AccessLines, l => l.StartsWith("HIT GET /GameConfig/Quillfort/Game.json ", StringComparison.Ordinal));

        var behind = await RunClient(edge.BaseUrl, LobbyLine);
        Assert.False(behind.Any("Refused"), behind.Text);
        Assert.False(behind.Any(ManifestTip), behind.Text);
        AssertDeviceHolds(expected);
        Assert.Equal(expected == first, behind.Any("已经是最新版"));
    }

    [Fact]
    public async Task A_signed_manifest_replayed_past_its_expiry_stops_the_client_at_the_manifest_tip_and_a_fresh_one_lets_it_on()
    {
        var first = Release("1.0.0", TimeSpan.FromDays(30));
        var start = await RunClient(origin!.BaseUrl, LobbyLine);
        Assert.False(start.Any("Refused"), start.Text);

        // The same release's manifest as an attacker replays it once its time is up: signed by the team, expired.
        var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!.AsObject();
        var expired = DateTimeOffset.UtcNow.AddHours(-1).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        manifest["manifestExpires"] = expired;
        File.WriteAllText(ManifestPath, manifest.ToJsonString());
        var signature = ScriptSignature.Sign(File.ReadAllBytes(ManifestPath), KeyCommands.ReadPrivateKey(keys)) + "\n";
        File.WriteAllText(ManifestPath + ".sig", signature);
        File.WriteAllText(ReleaseBuilder.NumberedSignaturePath(ManifestPath, manifest["manifestSequence"]!.GetValue<long>()), signature);

        var frozen = await RunClient(origin.BaseUrl, ManifestTip);
        Assert.Single(frozen.Lines, l => l.Contains("Refused Game.json: it expired at " + expired.Replace('T', ' ').Replace("Z", " UTC", StringComparison.Ordinal), StringComparison.Ordinal));
        Assert.False(frozen.Any(LobbyLine), frozen.Text);
        AssertDeviceHolds(first);

        // The team's next manifest is fresh: the device goes on.
        ChangeOneTable();
        var second = Release("1.0.1", TimeSpan.FromDays(30));
        await RunClient(origin.BaseUrl, LobbyLine);
        AssertDeviceHolds(second);
    }
}
