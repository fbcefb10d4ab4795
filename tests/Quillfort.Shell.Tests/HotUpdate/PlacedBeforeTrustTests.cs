using Quillfort.Tools.Commands;
using Quillfort.Tools.Release;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// Files a device took from an unsigned release, forged to the genuine CRC-32, and then met by a signed release once
/// signed releases are required: whether the version files are equal (the record's path) or differ (every file
/// read), the comparison weighs each file by its size and SHA-256 against the signed index, not by its CRC, and
/// fetches the forged ones again. The comparison's reads also leave each present file's SHA-256 for the download.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class PlacedBeforeTrustTests : IAsyncDisposable
{
    readonly HotUpdateRig rig = new();
    readonly string keys;
    readonly string publicKey;

    public PlacedBeforeTrustTests()
    {
        keys = rig.Dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        publicKey = pub;
    }

    public ValueTask DisposeAsync() => rig.DisposeAsync();

    string ManifestFolder => Path.GetDirectoryName(Path.Combine(rig.Tree, ReleaseBuilder.ManifestRelativePath))!;

    ReleaseResult Release(string version, bool signed) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = rig.Content,
            OutputDirectory = rig.Tree,
            Version = version,
            Platform = ABVersionFile.PlatformName,
            BaseUrl = rig.BaseUrl.ToString(),
            SignKeyDirectory = signed ? keys : null,
        });

    static Dictionary<string, byte[]> Snapshot(params string[] folders) =>
        folders.SelectMany(Directory.GetFiles).ToDictionary(f => f, File.ReadAllBytes);

    static void Restore(Dictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
            File.WriteAllBytes(path, bytes);
    }

    static void SetCrc(string versionFile, string name, uint crc) =>
        File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
            .Select(l => l.StartsWith(name + ":", StringComparison.Ordinal) ? $"{name}:{crc}:{l.Split(':')[2]}" : l));

    static int Reads(LogCapture log) => log.Lines.Count(l => l.Contains("文件验证通过", StringComparison.Ordinal) || l.Contains("CRC不匹配", StringComparison.Ordinal));

    [Theory]
    [InlineData("the same release, signed")]
    [InlineData("a newer release, signed")]
    public async Task A_file_forged_to_the_genuine_CRC_before_trust_is_fetched_again_when_signed_releases_are_required(string next)
    {
        await rig.StartServer();
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey };
        rig.WriteStandardContent();
        ReleaseResult genuine;
        uint genuineCrc;
        Dictionary<string, byte[]> genuineTree;
        if (next == "the same release, signed")
        {
            genuine = Release("1.0.0", signed: true);
            genuineTree = Snapshot(ManifestFolder, genuine.BundleDirectory);
            genuineCrc = CRC32.GetCRC32FromFile(Path.Combine(genuine.BundleDirectory, "sprites"));
            // The same release served without signatures, its sprites another picture given the genuine CRC.
            foreach (var signature in new[] { "release.json", "release.json.sig" })
                File.Delete(Path.Combine(genuine.BundleDirectory, signature));
            foreach (var signature in Directory.GetFiles(ManifestFolder, "Game.json*.sig"))
                File.Delete(signature);
            var other = new byte[120_000];
            new Random(77).NextBytes(other);
            File.WriteAllBytes(Path.Combine(genuine.BundleDirectory, "sprites"), CrcForge.AppendKeepingCrc(other, genuineCrc));
        }
        else
        {
            rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
            genuine = Release("1.0.1", signed: true);
            genuineTree = Snapshot(ManifestFolder, genuine.BundleDirectory);
            genuineCrc = CRC32.GetCRC32FromFile(Path.Combine(genuine.BundleDirectory, "sprites"));
            // An unsigned 1.0.0 first, whose sprites (listed with 1.0.1's CRC) are forged to that CRC.
            rig.WriteContent("Sprites/Icon/a.png", 150_000, 3);
            var earlier = Release("1.0.0", signed: false);
            var sprites = Path.Combine(earlier.BundleDirectory, "sprites");
            File.WriteAllBytes(sprites, CrcForge.AppendKeepingCrc(File.ReadAllBytes(sprites), genuineCrc));
            SetCrc(Path.Combine(earlier.BundleDirectory, "bundle.version"), "sprites", genuineCrc);
        }
        rig.StartUpdate();
        rig.RunToFinish();
        Assert.False(ReleaseTrust.InForce);
        var forged = File.ReadAllBytes(rig.BundleDir + "sprites");
        Assert.Equal(genuineCrc, CRC32.GetCRC32(forged));
        Assert.False(forged.AsSpan().SequenceEqual(genuineTree[Path.Combine(genuine.BundleDirectory, "sprites")]));

        // The genuine signed tree, and the device now requires signed releases.
        Restore(genuineTree);
        ShellSettings.Current = ShellSettings.Current with { RequireSignedReleases = true };
        rig.ClearAccess();
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the signed update did not finish");
        rig.AssertDeviceEquals(genuine);
        Assert.Contains("sprites", rig.Fetched(Path.GetFileName(Path.GetDirectoryName(genuine.BundleDirectory))!).Where(n => n != "bundle.version"));
        Assert.Single(log.Lines, l => l.Contains("sprites: the device's copy matches its CRC-32 but not the signed release index", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, l => l.Contains("Refused", StringComparison.Ordinal));
        Assert.Empty(HotUpdateRig.Tips());
        // What the comparison read of the forged copy: its own size and SHA-256, which a patch's base must match.
        var read = ABVersionFile.tempDigests["sprites"];
        Assert.Equal((forged.Length, ReleaseIndex.Sha256Hex(forged)), (read.Size, read.Sha256));

        // From now on the record vouches for every file with the index's SHA-256: a start reads none of them.
        var again = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 3), "the third start did not finish");
        Assert.Contains(again.Lines, l => l.Contains("已经是最新版", StringComparison.Ordinal));
        Assert.Equal(0, Reads(again));
        Assert.Empty(ABVersionFile.tempDigests);
    }

    [Fact]
    public async Task Under_signed_releases_an_entry_without_a_SHA_256_is_read_once_and_then_vouched_for()
    {
        await rig.StartServer();
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey };
        rig.WriteStandardContent();
        var release = Release("1.0.0", signed: true);
        rig.StartUpdate();
        rig.RunToFinish();
        var recordPath = KilnAppPath.AssetBundleConfigTempPath + PlacedFileRecord.FileName;
        var lines = File.ReadAllLines(recordPath);
        var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(release.BundleDirectory, ReleaseIndex.FileName)));
        // Every file placed under a signed index is kept with the index's SHA-256.
        foreach (var line in lines)
            Assert.Equal(index.ByName[line.Split(':')[0]].Sha256, line.Split(':')[3]);

        // The record as an earlier client wrote it: name, size, CRC.
        File.WriteAllLines(recordPath, lines.Select(l => string.Join(':', l.Split(':')[..3])));
        rig.ClearAccess();
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second start did not finish");
        Assert.Equal(lines.Length, log.Lines.Count(l => l.Contains("文件验证通过", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Fetched("1.0.0"), n => n is not "bundle.version" and not "release.json" and not "release.json.sig");
        Assert.Equal(lines.Order(StringComparer.Ordinal), File.ReadAllLines(recordPath).Order(StringComparer.Ordinal));
    }
}
