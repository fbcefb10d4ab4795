using System.Text.Json.Nodes;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Shell.Tests.HotUpdate;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client, as its own process, against signed releases served on loopback: a device that has accepted a
/// signed release refuses altered bundles and replayed manifests, keeps its files, and follows a signed rollback.
/// </summary>
public sealed class SignedReleaseTests : IAsyncLifetime
{
    const string LobbyLine = "[IL] 大厅已就绪: 5 位英雄";

    readonly TempDir dir = new();
    readonly List<string> access = [];
    ReleaseServer? server;
    string keys = "";
    string trustedKey = "";

    string Content => dir.File("content");

    string Tree => dir.File("tree");

    string Device => dir.File("device");

    string DeviceBundles => Path.Combine(Device, "AssetBundle");

    string ManifestPath => Path.Combine(Tree, ReleaseBuilder.ManifestRelativePath);

    public async Task InitializeAsync()
    {
        Samples.CopyContent(Content);
        keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        trustedKey = pub;
        Directory.CreateDirectory(Tree);
        server = await ReleaseServer.StartAsync(Tree, 0, null, line =>
        {
            lock (access)
                access.Add(line);
        });
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    ReleaseResult Release(string version) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = Tree,
            Version = version,
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = server!.BaseUrl.ToString().TrimEnd('/'),
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
        });

    /// <summary>A table change: the tabs bundle differs, everything else stays.</summary>
    void ChangeOneTable()
    {
        var sfx = Path.Combine(Content, "tables", "static_sfx_table.csv");
        File.WriteAllText(sfx, File.ReadAllText(sfx).Replace("1,click,按钮点击", "1,click,按钮轻点", StringComparison.Ordinal));
    }

    /// <summary>Runs the client until a line holds the fragment (or 45 s pass); the lines it wrote.</summary>
    async Task<LineLog> RunClient(string awaited, params string[] settings)
    {
        var log = new LineLog();
        using var stop = new CancellationTokenSource();
        using var client = ClientRun.Start(Samples.Client,
            ["--headless", "--quit-after", "40", "--data-dir", Device, $"--CloudManifestBaseUrl={server!.BaseUrl.ToString().TrimEnd('/')}", $"--TrustedScriptKey={trustedKey}", .. settings],
            log.Add);
        var ended = client.WaitAsync(TimeSpan.Zero, stop.Token);
        var seen = await log.WaitForAsync(awaited, ended, TimeSpan.FromSeconds(45));
        await stop.CancelAsync();
        await ended;
        Assert.True(seen, $"no \"{awaited}\" line in:\n{log.Text}");
        return log;
    }

    List<string> Fetched(string version)
    {
        lock (access)
        {
            return [.. access.Select(l => l.Split(' ')[1]).Where(p => p.Contains($"/{version}/AssetBundle/", StringComparison.Ordinal))
                .Select(p => p[(p.IndexOf("/AssetBundle/", StringComparison.Ordinal) + "/AssetBundle/".Length)..])];
        }
    }

    /// <summary>Every file the release lists is on the device with the release's bytes.</summary>
    void AssertDeviceHolds(ReleaseResult release)
    {
        foreach (var file in release.Files.Select(f => f.Name).Append("bundle.version"))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(release.BundleDirectory, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(DeviceBundles, file))),
                $"the device's {file} is not the release's");
        }
    }

    public static TheoryData<string> Alterations() => ["CRC recomputed in bundle.version", "CRC kept by four chosen bytes"];

    [Theory]
    [MemberData(nameof(Alterations))]
    public async Task A_bundle_altered_on_the_server_is_refused_and_the_device_keeps_the_bytes_it_had(string alteration)
    {
        var first = Release("1.0.0");
        await RunClient(LobbyLine);
        AssertDeviceHolds(first);

        ChangeOneTable();
        var second = Release("1.0.1");
        var tabsPath = Path.Combine(second.BundleDirectory, "tabs");
        var versionPath = Path.Combine(second.BundleDirectory, "bundle.version");
        var tabs = File.ReadAllBytes(tabsPath);
        var (goodTabs, goodVersion) = ((byte[])tabs.Clone(), File.ReadAllBytes(versionPath));
        string refused;
        if (alteration == "CRC kept by four chosen bytes")
        {
            File.WriteAllBytes(tabsPath, CrcForge.ReplaceKeepingCrc(tabs, tabs.Length / 2, "hostile"u8));
            refused = "Refused tabs: its SHA-256";
        }
        else
        {
            tabs[tabs.Length / 2] ^= 0x5A;
            File.WriteAllBytes(tabsPath, tabs);
            var versionFile = Path.Combine(second.BundleDirectory, "bundle.version");
            File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
                .Select(l => l.StartsWith("tabs:", StringComparison.Ordinal) ? $"tabs:{CRC32.GetCRC32(tabs)}:{l.Split(':')[2]}" : l));
            refused = "Refused bundle.version: ";
        }

        var log = await RunClient("下载失败");
        Assert.Single(log.Lines, l => l.Contains("Refused ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains(refused, StringComparison.Ordinal));
        // Nothing of 1.0.1 was placed, and the boot stopped at the tip.
        AssertDeviceHolds(first);
        Assert.False(log.Any(LobbyLine), log.Text);

        // Once the real bytes are served again, the next start takes them and reaches the lobby.
        File.WriteAllBytes(tabsPath, goodTabs);
        File.WriteAllBytes(versionPath, goodVersion);
        await RunClient(LobbyLine);
        AssertDeviceHolds(second);
    }

    [Fact]
    public async Task A_replayed_older_manifest_is_refused_and_a_newer_one_that_rolls_back_is_followed_with_one_changed_bundle_fetched()
    {
        // Four real starts: 1.0.0, then 1.0.1, then the replayed 1.0.0 manifest, then a signed rollback.
        var first = Release("1.0.0");
        await RunClient(LobbyLine);
        var oldManifest = File.ReadAllBytes(ManifestPath);
        var oldSignature = File.ReadAllBytes(ManifestPath + ".sig");

        ChangeOneTable();
        var second = Release("1.0.1");
        lock (access)
            access.Clear();
        await RunClient(LobbyLine);
        AssertDeviceHolds(second);
        // One changed table: that bundle, the version file (fetched to compare, then last in the list) and the index.
        Assert.Equal(["bundle.version", "bundle.version", "release.json", "release.json.sig", "tabs"], Fetched("1.0.1").Order(StringComparer.Ordinal));

        File.WriteAllBytes(ManifestPath, oldManifest);
        File.WriteAllBytes(ManifestPath + ".sig", oldSignature);
        var replay = await RunClient("解析云配置失败");
        Assert.Single(replay.Lines, l => l.Contains("Refused Game.json: its manifestSequence 1 is older than 2", StringComparison.Ordinal));
        Assert.False(replay.Any(LobbyLine), replay.Text);
        AssertDeviceHolds(second);

        // The team rolls back: 1.0.0 first in a manifest written anew, with the sequence raised, signed again.
        File.WriteAllBytes(ManifestPath, oldManifest);
        var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!;
        manifest["manifestSequence"] = 3;
        File.WriteAllText(ManifestPath, manifest.ToJsonString());
        KeyCommands.SignFile(ManifestPath, KeyCommands.ReadPrivateKey(keys));
        var rollback = await RunClient(LobbyLine);
        Assert.DoesNotContain(rollback.Lines, l => l.Contains("Refused", StringComparison.Ordinal));
        AssertDeviceHolds(first);
    }

    [Fact]
    public async Task Tables_forged_to_the_genuine_CRC_and_placed_before_trust_are_fetched_again_once_signed_releases_are_required()
    {
        var genuine = Release("1.0.0");
        var genuineFiles = Directory.GetFiles(Path.GetDirectoryName(ManifestPath)!).Concat(Directory.GetFiles(genuine.BundleDirectory))
            .ToDictionary(f => f, File.ReadAllBytes);
        var tabsPath = Path.Combine(genuine.BundleDirectory, "tabs");
        var genuineTabs = File.ReadAllBytes(tabsPath);

        // Another table set (a hero fewer), given the genuine tables' CRC by four appended bytes, served unsigned.
        var heroes = Path.Combine(Content, "tables", "static_character_attribute.csv");
        var lines = File.ReadAllLines(heroes);
        File.WriteAllLines(heroes, lines[..^1]);
        var other = ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = Content,
            OutputDirectory = dir.File("other"),
            Version = "1.0.0",
            Platform = DeviceFacts.Platform.ToString(),
            BaseUrl = server!.BaseUrl.ToString().TrimEnd('/'),
            ScriptPath = Samples.ScriptFolder,
            SignKeyDirectory = keys,
        });
        File.WriteAllLines(heroes, lines);
        File.WriteAllBytes(tabsPath, CrcForge.AppendKeepingCrc(File.ReadAllBytes(Path.Combine(other.BundleDirectory, "tabs")), CRC32.GetCRC32(genuineTabs)));
        foreach (var unsigned in Directory.GetFiles(Path.GetDirectoryName(ManifestPath)!, "Game.json*.sig")
                     .Concat([Path.Combine(genuine.BundleDirectory, "release.json"), Path.Combine(genuine.BundleDirectory, "release.json.sig")]))
            File.Delete(unsigned);
        var forged = await RunClient("[IL] 大厅已就绪: 4 位英雄");
        Assert.Contains(forged.Lines, l => l.Contains("used unsigned", StringComparison.Ordinal));

        // The genuine signed release, and a device that now requires signed releases: the forged tables go.
        foreach (var (path, bytes) in genuineFiles)
            File.WriteAllBytes(path, bytes);
        lock (access)
            access.Clear();
        var trusted = await RunClient(LobbyLine, "--RequireSignedReleases=true");
        Assert.Contains(trusted.Lines, l => l.Contains("tabs: the device's copy matches its CRC-32 but not the signed release index", StringComparison.Ordinal));
        Assert.Contains("tabs", Fetched("1.0.0"));
        Assert.DoesNotContain(trusted.Lines, l => l.Contains("Refused", StringComparison.Ordinal));
        AssertDeviceHolds(genuine);
    }
}
