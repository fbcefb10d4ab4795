/*
 * Publishes releases signed with a key pair made for each test, then lets the rig's device update
 * from them. Tests that need a device under enforcement begin with TrustedDevice, which installs a
 * signed 1.0.0; they then publish, damage or re-sign something, start again, and check the tip,
 * the log, the fetches and the device's files. Start must come before Release, because a release
 * is built from the rig's content and carries the server's base URL. rig.Finishes counts completed
 * updates over the whole test, so the expected number grows with each one. The trust state is kept
 * both in the static ReleaseTrust and in a file in the data folder.
 */
using System.Text.Json.Nodes;
using Hearth.Scene;
using Quillfort.Tools.Commands;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// Signed releases against the real release server: the device that once accepted a signed manifest checks every
/// later manifest, release index and downloaded file, refuses what they do not vouch for with one log line and a
/// retry tip, keeps its files, and still accepts a rollback that a newer signed manifest asks for.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class ReleaseTrustTests : IAsyncDisposable
{
    readonly HotUpdateRig rig = new();
    readonly string keys;
    readonly string publicKey;

    public ReleaseTrustTests()
    {
        keys = rig.Dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, pub) = ScriptSignature.CreateKeyPair();
        // Stored under the name the key commands use, in the folder that Release passes on as
        // SignKeyDirectory; a test can change the signing key by replacing this file.
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), pem);
        publicKey = pub;
    }

    public ValueTask DisposeAsync() => rig.DisposeAsync();

    string ManifestPath => Path.Combine(rig.Tree, ReleaseBuilder.ManifestRelativePath);

    /// <summary>
    /// The server starts first because Release needs its address. The device gets the public key in
    /// either case, but knowing a key does not by itself demand signatures: that takes the require
    /// flag or an accepted signed manifest.
    /// </summary>
    async Task Start(FaultPlan? plan = null, bool require = false)
    {
        await rig.StartServer(plan);
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey, RequireSignedReleases = require };
        rig.WriteStandardContent();
    }

    /// <summary>
    /// Without a key folder the builder signs nothing, and a device that requires signatures then
    /// finds Game.json.sig missing.
    /// </summary>
    ReleaseResult Release(string version, bool signed = true) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = rig.Content,
            OutputDirectory = rig.Tree,
            Version = version,
            Platform = ABVersionFile.PlatformName,
            BaseUrl = rig.BaseUrl.ToString(),
            SignKeyDirectory = signed ? keys : null,
        });

    /// <summary>A device brought to a signed 1.0.0, and so under signed releases from then on.</summary>
    async Task<ReleaseResult> TrustedDevice(FaultPlan? plan = null)
    {
        await Start(plan);
        var first = Release("1.0.0");
        rig.StartUpdate();
        rig.RunToFinish();
        return first;
    }

    /// <summary>The device holds the release's files; the index itself is checked in memory and never kept.</summary>
    void AssertDeviceHolds(ReleaseResult release)
    {
        // A refused file's temporary copy is never used; the next run deletes it before fetching that file again.
        var device = Directory.EnumerateFiles(rig.BundleDir).Select(Path.GetFileName).Where(n => !n!.EndsWith(".tmp", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
        var served = Directory.EnumerateFiles(release.BundleDirectory).Select(Path.GetFileName)
            .Where(n => n is not ReleaseIndex.FileName and not ReleaseIndex.SignatureFileName).Order(StringComparer.Ordinal).ToList();
        // Comparing the names first makes a surplus file on the device fail as well, and lets the
        // loop below read files that are known to exist on both sides.
        Assert.Equal(served, device);
        foreach (var name in served)
            Assert.True(File.ReadAllBytes(Path.Combine(release.BundleDirectory, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(rig.BundleDir + name)), $"{name} differs from the release's");
    }

    /// <summary>
    /// The order of the fetches is not part of what is tested, but their number is: sorting keeps
    /// duplicates, so bundle.version, which an update fetches twice, has to be listed twice.
    /// </summary>
    static List<string> Sorted(IEnumerable<string> names) => [.. names.Order(StringComparer.Ordinal)];

    [Fact]
    public async Task A_signed_release_brings_signed_releases_in_force_and_one_changed_bundle_fetches_only_it_the_version_file_and_the_index()
    {
        Assert.False(ReleaseTrust.InForce);
        var first = await TrustedDevice();
        AssertDeviceHolds(first);
        Assert.Equal(Sorted(["bundle.version", "release.json", "release.json.sig", "tabs", "sprites", "sounds", "IL.dll", "bundle.version"]), Sorted(rig.Fetched("1.0.0")));
        var state = JsonNode.Parse(File.ReadAllText(ReleaseTrust.StatePath))!;
        Assert.True(state["signedManifestAccepted"]!.GetValue<bool>());
        // The first signed release carries sequence 1 and the next one 2, which is the value
        // checked at the end of this test.
        Assert.Equal(1, state["highestManifestSequence"]!.GetValue<long>());
        // A new boot reads the same state from the data folder.
        ReleaseTrust.Reset();
        Assert.True(ReleaseTrust.InForce);

        // Just the source of the sprites bundle changes, so tabs, sounds and IL.dll must be
        // missing from the second list of fetches.
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        var second = Release("1.0.1");
        rig.ClearAccess();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second update did not finish");
        AssertDeviceHolds(second);
        Assert.Equal(Sorted(["bundle.version", "release.json", "release.json.sig", "sprites", "bundle.version"]), Sorted(rig.Fetched("1.0.1")));
        Assert.Equal(2, ReleaseTrust.HighestManifestSequence);
        Assert.Empty(HotUpdateRig.Tips());
    }

    /// <summary>
    /// Each row gives the fault to stage, the file that the tip and the log must blame, and a part
    /// of the reason. The blamed file need not be the altered one: when sprites is changed and its
    /// CRC recomputed, bundle.version is refused, since it no longer matches the signed index.
    /// </summary>
    public static TheoryData<string, string, string> ReleaseFaults() => new()
    {
        { "index missing", "release.json", "it cannot be fetched (HTTP 404)" },
        { "index signature missing", "release.json.sig", "it cannot be fetched (HTTP 404)" },
        { "index signed by another key", "release.json.sig", "the signature does not check: the signature does not match the file" },
        { "index signature far too large", "release.json.sig", "it is larger than 4096 bytes" },
        { "index that does not parse, well signed", "release.json", "release.json is not JSON" },
        { "index of the earlier release served for this one", "release.json", "it describes version 1.0.0, not 1.0.1" },
        { "bundle altered and its CRC recomputed in bundle.version", "bundle.version", "it differs from the one the signed release index lists" },
        { "bundle altered keeping its CRC", "sprites", "its SHA-256 differs from the signed release index" },
        { "bundle grown keeping its CRC in bundle.version", "sprites", "bytes, the signed release index" },
    };

    [Theory]
    [MemberData(nameof(ReleaseFaults))]
    public async Task A_file_the_signed_index_does_not_vouch_for_is_refused_with_one_line_and_a_tip_and_nothing_is_placed(string fault, string file, string reason)
    {
        var first = await TrustedDevice();
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        var second = Release("1.0.1");
        var bundles = second.BundleDirectory;
        string At(string name) => Path.Combine(bundles, name);
        // Taken before any damage, so the end of the test can put back altered and deleted files
        // alike.
        var good = Directory.GetFiles(bundles).ToDictionary(f => f, File.ReadAllBytes);
        var sprites = File.ReadAllBytes(At("sprites"));
        var (other, _) = ScriptSignature.CreateKeyPair();
        switch (fault)
        {
            case "index missing":
                File.Delete(At("release.json"));
                break;
            case "index signature missing":
                File.Delete(At("release.json.sig"));
                break;
            case "index signed by another key":
                // The signature is well formed and fits the file, but it was made with a key the
                // device does not trust.
                KeyCommands.SignFile(At("release.json"), other);
                break;
            case "index signature far too large":
                // 8 << 20 is 8,388,608 characters, far over the 4096 bytes a signature may have.
                File.WriteAllText(At("release.json.sig"), new string('A', 8 << 20));
                break;
            case "index that does not parse, well signed":
                // The JSON breaks off after a key. Signing it with the team's own key gets it past
                // the signature check, so the parser is what has to refuse it.
                File.WriteAllText(At("release.json"), "{ \"version\": ");
                KeyCommands.SignFile(At("release.json"), File.ReadAllText(Path.Combine(keys, KeyCommands.PrivateKeyFile)));
                break;
            case "index of the earlier release served for this one":
                // Index and signature are copied together and still fit each other; the version
                // written inside the index is what gives the swap away.
                File.Copy(Path.Combine(first.BundleDirectory, "release.json"), At("release.json"), overwrite: true);
                File.Copy(Path.Combine(first.BundleDirectory, "release.json.sig"), At("release.json.sig"), overwrite: true);
                break;
            case "bundle altered and its CRC recomputed in bundle.version":
                sprites[1000] ^= 0x55;
                File.WriteAllBytes(At("sprites"), sprites);
                var crc = CRC32.GetCRC32(sprites);
                // Replaces the CRC field of the sprites line and keeps the rest, so bundle and
                // version file agree with each other and the signed index alone contradicts them.
                File.WriteAllLines(At("bundle.version"), File.ReadAllLines(At("bundle.version"))
                    .Select(l => l.StartsWith("sprites:", StringComparison.Ordinal) ? $"sprites:{crc}:{l.Split(':')[2]}" : l));
                break;
            case "bundle altered keeping its CRC":
                // Size and CRC-32 stay as listed, which leaves the SHA-256 as the check that can
                // catch the change.
                File.WriteAllBytes(At("sprites"), CrcForge.ReplaceKeepingCrc(sprites, 1000, "altered"u8));
                break;
            case "bundle grown keeping its CRC in bundle.version":
                // One byte more whose CRC is the listed one: the size alone gives it away before a byte is read.
                File.WriteAllBytes(At("sprites"), CrcForge.ReplaceKeepingCrc([.. sprites, 0], 1000, "x"u8));
                break;
        }
        var log = new LogCapture();
        // Drops the requests of the first update, so the fetches counted below belong to the
        // refused one.
        rig.ClearAccess();
        var deviceVersion = File.ReadAllBytes(rig.BundleDir + "bundle.version");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for the refused release");
        var tip = Assert.Single(HotUpdateRig.Tips());
        Assert.StartsWith("下载失败\n error:" + file + ": ", tip.contentText!.Text, StringComparison.Ordinal);
        Assert.True(tip.contentText.Text.Contains(reason, StringComparison.Ordinal), tip.contentText.Text);
        var refusals = log.Errors.Where(l => l.Contains("Refused ", StringComparison.Ordinal)).ToList();
        Assert.Single(refusals);
        Assert.Contains($"Refused {file}: ", refusals[0], StringComparison.Ordinal);
        Assert.Contains(reason, refusals[0], StringComparison.Ordinal);
        // Nothing of 1.0.1 was placed: the device holds 1.0.0's bytes and its version file.
        AssertDeviceHolds(first);
        Assert.Equal(deviceVersion, File.ReadAllBytes(rig.BundleDir + "bundle.version"));
        Assert.Equal(1, rig.Finishes);
        // When the index, its signature or the version file is at fault, the refusal must come
        // before a bundle is requested. A fault in sprites itself can show only once that file is
        // asked for.
        if (file != "sprites")
            Assert.DoesNotContain("sprites", rig.Fetched("1.0.1"));

        // Once the server holds the real release again, the tip's retry brings the device to it.
        foreach (var (path, bytes) in good)
            File.WriteAllBytes(path, bytes);
        // The same tip is still open, and confirming it repeats the download against the restored
        // files.
        HotUpdateRig.Tips()[0].OnClickConfirmButton();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the retry did not finish the update");
        AssertDeviceHolds(second);
    }

    /// <summary>
    /// The number is how often the manifest itself is fetched. A missing or failing signature earns
    /// one more fetch, hence 2; a replayed manifest has a valid signature and is refused for its
    /// sequence, hence 1. The 2 in Game.json.2.sig is the manifest's sequence after two signed
    /// releases.
    /// </summary>
    public static TheoryData<string, string, int> ManifestFaults() => new()
    {
        { "signature missing", "Game.json.sig is missing (HTTP 404)", 2 },
        { "signed by another key", "Game.json.2.sig does not check: the signature does not match the file", 2 },
        { "altered after signing", "Game.json.2.sig does not check: the signature does not match the file", 2 },
        { "signature far too large", "Game.json.2.sig is too large to be a signature (over 4096 bytes)", 2 },
        { "older signed manifest replayed", "its manifestSequence 1 is older than 2, the newest this device accepted", 1 },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public async Task A_manifest_that_is_unsigned_badly_signed_or_older_is_refused_with_the_manifest_tip(string fault, string reason, int fetches)
    {
        await TrustedDevice();
        // The tree has a single manifest, which the next Release overwrites, so the first one and
        // its signature are kept here for the replay.
        var oldManifest = File.ReadAllBytes(ManifestPath);
        var oldSignature = File.ReadAllBytes(ManifestPath + ".sig");
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        var second = Release("1.0.1");
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second update did not finish");
        var goodManifest = File.ReadAllBytes(ManifestPath);
        var goodSignature = File.ReadAllBytes(ManifestPath + ".sig");
        // The device reads the numbered signature first and the plain one only when that is missing: both are altered.
        var numbered = ManifestPath[..^".json".Length] + ".json.2.sig";
        // Altering one name is not enough: a good numbered signature would be accepted, and with
        // the numbered one gone the plain one is read.
        void BothSignatures(string text)
        {
            File.WriteAllText(ManifestPath + ".sig", text);
            File.WriteAllText(numbered, text);
        }
        switch (fault)
        {
            case "signature missing":
                File.Delete(ManifestPath + ".sig");
                File.Delete(numbered);
                break;
            case "signed by another key":
                // A correct signature over the current manifest, but from a key pair made on the
                // spot that the device has never been told about.
                BothSignatures(ScriptSignature.Sign(File.ReadAllBytes(ManifestPath), ScriptSignature.CreateKeyPair().PrivateKeyPem));
                break;
            case "altered after signing":
                // Changes one digit and leaves both signatures as they were, so they no longer fit
                // the bytes. This depends on the manifest containing 8471: without it nothing
                // would be altered and no refusal would follow.
                File.WriteAllText(ManifestPath, File.ReadAllText(ManifestPath).Replace("8471", "9471", StringComparison.Ordinal));
                break;
            case "signature far too large":
                BothSignatures(new string('A', 8 << 20));
                break;
            case "older signed manifest replayed":
                // Manifest and signature of 1.0.0 return as a genuine pair; what betrays them is
                // sequence 1, below the 2 the device has already accepted.
                File.WriteAllBytes(ManifestPath, oldManifest);
                File.WriteAllBytes(ManifestPath + ".sig", oldSignature);
                break;
        }
        var log = new LogCapture();
        rig.ClearAccess();
        var boot = rig.StartUpdate();

        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for the refused manifest");
        var tip = Assert.Single(HotUpdateRig.Tips());
        Assert.Equal("解析云配置失败\n" + reason, tip.contentText!.Text);
        Assert.Single(log.Errors, l => l.Contains("Refused Game.json: " + reason, StringComparison.Ordinal));
        // The space after Game.json in the pattern keeps requests for Game.json.sig and
        // Game.json.2.sig out of the count.
        Assert.Equal(fetches, rig.Access.Count(l => l.Contains("/GameConfig/Quillfort/Game.json ", StringComparison.Ordinal)));
        // Nothing of the manifest was acted on.
        Assert.Null(boot.Node.GetComponent<HotfixResources>());
        Assert.Empty(rig.Fetched("1.0.1"));
        AssertDeviceHolds(second);
        // A refused manifest must leave the highest accepted sequence untouched.
        Assert.Equal(2, ReleaseTrust.HighestManifestSequence);

        File.WriteAllBytes(ManifestPath, goodManifest);
        File.WriteAllBytes(ManifestPath + ".sig", goodSignature);
        // Both names take the same bytes, since both signatures cover the same manifest.
        File.WriteAllBytes(numbered, goodSignature);
        tip.OnClickConfirmButton();
        // The device already holds 1.0.1, so the retry has no bundle to bring; a third finish
        // shows that the boot goes on once the manifest is accepted.
        Assert.True(rig.RunUntil(() => rig.Finishes == 3), "the retry did not go on");
    }

    [Fact]
    public async Task A_signature_published_a_moment_after_its_manifest_is_found_by_the_one_fetch_a_second_later()
    {
        // The plan is handed to the server at the start but left empty, so the first update runs
        // undisturbed; the rules added later act on the running server.
        var plan = new FaultPlan();
        await TrustedDevice(plan);
        // The next start meets a manifest whose signature is not there yet.
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "Game.json.1.sig=404@1"));
        // Both names have to fail, because the device turns to the plain signature when the
        // numbered one is missing. The refetch a second later then finds a signature and needs no
        // tip.
        plan.Rules.Add(FaultPlan.ParseRule(FaultKind.Fail, "Game.json.sig=404@1"));
        rig.ClearAccess();
        var log = new LogCapture();

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the refetched manifest was not used");
        Assert.Empty(HotUpdateRig.Tips());
        // The first fetch and the single repeat; a third would mean the device keeps polling.
        Assert.Equal(2, rig.Access.Count(l => l.Contains("/GameConfig/Quillfort/Game.json ", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("fetching it once more in 1 s", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, l => l.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_newer_signed_manifest_that_puts_an_earlier_release_first_rolls_the_device_back()
    {
        var first = await TrustedDevice();
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        Release("1.0.1");
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second update did not finish");

        // The team's rollback: 1.0.0 first again, the sequence raised, the manifest signed anew.
        var manifest = JsonNode.Parse(File.ReadAllText(ManifestPath))!;
        var infos = manifest["appUpdateInfos"]!.AsArray();
        var earlier = infos.Single(i => i!["versionNumber"]!.GetValue<string>() == "1.0.0")!;
        // A JsonNode can have just one parent, so the entry must leave the array before it can be
        // inserted at the front; inserting it while still attached would throw.
        infos.Remove(earlier);
        infos.Insert(0, earlier);
        // Goes from 2 to 3. The release number falls while the sequence rises, which separates a
        // wanted rollback from a replayed old manifest.
        manifest["manifestSequence"] = manifest["manifestSequence"]!.GetValue<long>() + 1;
        File.WriteAllText(ManifestPath, manifest.ToJsonString());
        // Signed after the last write, because the signature covers the file's exact bytes.
        KeyCommands.SignFile(ManifestPath, File.ReadAllText(Path.Combine(keys, KeyCommands.PrivateKeyFile)));

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 3), "the rollback did not finish");
        AssertDeviceHolds(first);
        Assert.Empty(HotUpdateRig.Tips());
        Assert.Equal(3, ReleaseTrust.HighestManifestSequence);
    }

    [Fact]
    public async Task A_device_that_trusts_both_keys_follows_the_team_to_the_new_key_and_one_that_trusts_only_the_old_refuses_it()
    {
        await TrustedDevice();
        var (newPem, newKey) = ScriptSignature.CreateKeyPair();
        // Trusted keys are separated by commas, and a signature from either one is accepted.
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey + "," + newKey };
        File.Delete(Path.Combine(keys, KeyCommands.PrivateKeyFile));
        // The builder reads its key from this folder, so the next Release signs both the manifest
        // and the index with the new key.
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), newPem);
        rig.WriteContent("Sprites/Icon/a.png", 150_000, 99);
        var second = Release("1.0.1");

        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the release signed with the new key was not taken");
        AssertDeviceHolds(second);

        // A client that never learned the new key refuses what it signs.
        ShellSettings.Current = ShellSettings.Current with { TrustedScriptKey = publicKey };
        // The server still offers the manifest this device accepted a moment ago, and the device
        // already holds its release. The tip shows that the signature is checked again on each
        // start against the keys trusted at that time.
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for a manifest signed by an unknown key");
        Assert.Equal("解析云配置失败\nGame.json.2.sig does not check: the signature does not match the file", HotUpdateRig.Tips()[0].contentText!.Text);
        Assert.Equal(2, rig.Finishes);
    }

    [Theory]
    [InlineData("nothing requires them")]
    [InlineData("the setting requires them")]
    [InlineData("the trust state cannot be read")]
    public async Task An_unsigned_tree_keeps_updating_a_device_until_signed_releases_are_required(string device)
    {
        // Two of the three devices must refuse: the one told to by its setting, and the one whose
        // state file exists but cannot be read.
        var required = device != "nothing requires them";
        await Start(require: device == "the setting requires them");
        if (device == "the trust state cannot be read")
        {
            // A damaged state must not lower the guard.
            Directory.CreateDirectory(KilnAppPath.persistentDataPath);
            // Written before the first update starts, so the boot meets a state file that is not
            // valid JSON.
            File.WriteAllText(ReleaseTrust.StatePath, "{ torn");
        }
        var release = Release("1.0.0", signed: false);
        var log = new LogCapture();

        rig.StartUpdate();
        if (!required)
        {
            rig.RunToFinish();
            AssertDeviceHolds(release);
            Assert.False(ReleaseTrust.InForce);
            // An unsigned update leaves no trust state behind, so it does not put signed releases
            // in force for later starts.
            Assert.False(File.Exists(ReleaseTrust.StatePath));
            return;
        }
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip for the unsigned manifest");
        Assert.Equal("解析云配置失败\nGame.json.sig is missing (HTTP 404)", HotUpdateRig.Tips()[0].contentText!.Text);
        Assert.Single(log.Errors, l => l.Contains("Refused Game.json", StringComparison.Ordinal));
        // The refusal comes at the manifest, before a bundle is placed, so a fresh device still
        // has no version file.
        Assert.False(File.Exists(rig.BundleDir + "bundle.version"));
        Assert.Equal(0, rig.Finishes);
    }
}
