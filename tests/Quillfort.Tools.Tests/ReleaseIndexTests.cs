/*
 * Covers signing from end to end: keygen makes a key pair, release writes the signed index and
 * manifest, sign renews a signature by hand, and verify-release compares a tree with what was
 * signed. Tests that sign must run keygen first, because the key folder does not exist before
 * that. The manifest sequence rises with each release into the same output folder, and each signed
 * manifest also gets a signature under its own number. The remaining tests call the signature and
 * index parsers directly, without a tree.
 */
using System.Text.Json.Nodes;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Tests;

/// <summary>The signed release index, the signed manifest with its sequence, and verify-release over what they vouch for.</summary>
public sealed class ReleaseIndexTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>
    /// Two kinds and one loose file give the index four entries, the version file being the fourth.
    /// </summary>
    public ReleaseIndexTests()
    {
        Write("Tabs/static_box_data.bytes", "box table");
        Write("UIPrefabs/TipPickOne.prefab", """{ "name": "TipPickOne" }""");
        Write("notes.bin", "loose file");
    }

    public void Dispose() => dir.Dispose();

    string Content => dir.File("content");

    string Out => dir.File("out");

    /// <summary>
    /// keygen fills this folder with script.key, the private half, and script.pub, the public half.
    /// </summary>
    string Keys => dir.File("keys");

    string Manifest => Path.Combine(Out, "GameConfig/Quillfort/Game.json");

    string Bundles(string version) => Path.Combine(Out, "Linux", version, "AssetBundle");

    void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Takes the whole command line, since these tests mix keygen, release, sign and
    /// verify-release.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Fails the test at once if the release fails, so callers need no check of their own. To pass
    /// further options a caller must also give signed, as in Release("1.0.1", true, "--force").
    /// </summary>
    async Task Release(string version, bool signed = true, params string[] more)
    {
        string[] sign = signed ? ["--sign-key", Keys] : [];
        var result = await Run(["release", "--content", Content, "--out", Out, "--version", version, "--platform", "Linux", .. sign, .. more]);
        Assert.True(result.Code == 0, result.Err);
    }

    /// <summary>
    /// Read from disk at each use, so it fails until keygen has run. Trim drops any line ending
    /// around the key text.
    /// </summary>
    string PublicKey => File.ReadAllText(Path.Combine(Keys, "script.pub")).Trim();

    /// <summary>
    /// A manifest without the property makes this throw, which fails the test rather than passing
    /// as zero.
    /// </summary>
    static long Sequence(string manifest) => JsonNode.Parse(File.ReadAllText(manifest))!["manifestSequence"]!.GetValue<long>();

    [Fact]
    public async Task A_signed_release_lists_every_file_with_size_and_hash_and_each_manifest_written_raises_the_sequence()
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        await Release("1.0.0");

        var bundles = Bundles("1.0.0");
        var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(bundles, "release.json")));
        Assert.Equal(("1.0.0", "Linux"), (index.Version, index.Platform));
        // The range allows for a slow run before this line and a small clock step after it.
        Assert.InRange(index.Time, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));
        // The index lists the version file but neither itself nor its signature, since a file
        // cannot hold its own hash.
        Assert.Equal(["tabs", "uiprefabs", "notes.bin", "bundle.version"], index.Files.Select(f => f.Name));
        foreach (var file in index.Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(bundles, file.Name));
            Assert.Equal(bytes.Length, file.Size);
            // The index stores hashes in lower case, so the expected text must be lower case for
            // this exact comparison.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), file.Sha256);
        }
        // The version file keeps its form: the index and its signature are not in it.
        var listed = File.ReadAllLines(Path.Combine(bundles, "bundle.version")).Skip(1).Select(l => l.Split(':')[0]);
        // The first line, such as "bundle.version:1", is the header and was skipped. In the other
        // lines the name is the part before the first colon.
        Assert.Equal(["tabs", "uiprefabs", "notes.bin"], listed);
        // VerifyFile reads the signature from the file's path plus ".sig"; the reason it returns
        // serves as the failure message.
        Assert.True(ScriptSignature.VerifyFile(Path.Combine(bundles, "release.json"), PublicKey, out var why), why);
        Assert.True(ScriptSignature.VerifyFile(Manifest, PublicKey, out why), why);
        Assert.Equal(1, Sequence(Manifest));
        // The same signature under the manifest's own number, which never changes once written.
        Assert.Equal(File.ReadAllText(Manifest + ".sig"), File.ReadAllText(ReleaseBuilder.NumberedSignaturePath(Manifest, 1)));
        // Without --manifest-expires the manifest carries no expiry at all.
        Assert.Null(JsonNode.Parse(File.ReadAllText(Manifest))!["manifestExpires"]);

        await Release("1.0.1", true, "--manifest-expires", "30d");
        Assert.Equal(2, Sequence(Manifest));
        Assert.True(ManifestSignatureCheck.TryParseExpiry(JsonNode.Parse(File.ReadAllText(Manifest))!["manifestExpires"]!.GetValue<string>(), out var expires));
        // The expiry was set before this clock reading, so what is left can be at most 30 days;
        // the lower bound allows the run five minutes.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(30) - TimeSpan.FromMinutes(5), TimeSpan.FromDays(30));
        Assert.True(ScriptSignature.VerifyFile(Manifest, PublicKey, out why), why);
        Assert.True(File.Exists(ReleaseBuilder.NumberedSignaturePath(Manifest, 1)), "an earlier manifest's numbered signature stays");
        // Releasing the same version again still raises the sequence, from 2 to 3: it counts
        // manifests written, not versions.
        await Release("1.0.1", true, "--force");
        Assert.Equal(3, Sequence(Manifest));
        Assert.True(ScriptSignature.VerifyFile(Manifest, PublicKey, out why), why);

        // An unsigned manifest takes away the signature of the one it replaces, which would fail everywhere.
        await Release("1.0.2", signed: false);
        // The unsigned release goes on from 3, so the sequence does not depend on signing, but it
        // gets neither a numbered signature nor an index.
        Assert.Equal(4, Sequence(Manifest));
        Assert.False(File.Exists(Manifest + ".sig"));
        Assert.False(File.Exists(ReleaseBuilder.NumberedSignaturePath(Manifest, 4)));
        Assert.False(File.Exists(Path.Combine(Bundles("1.0.2"), "release.json")));
    }

    /// <summary>
    /// The rows cover an unknown unit, a zero lifetime, one above the upper limit, and a valid
    /// lifetime without a key to sign it.
    /// </summary>
    [Theory]
    [InlineData("30x", true, "--manifest-expires \"30x\" is not a lifetime: give whole days or hours, such as 30d or 12h")]
    [InlineData("0d", true, "is not a lifetime")]
    [InlineData("4000d", true, "at most 3650d")]
    [InlineData("30d", false, "--manifest-expires needs --sign-key DIR")]
    public async Task A_manifest_lifetime_that_cannot_be_kept_is_a_usage_error_and_nothing_is_written(string lifetime, bool signed, string message)
    {
        // The keys are made for the unsigned row too, so there the missing option is the cause and
        // not a missing key folder.
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        string[] sign = signed ? ["--sign-key", Keys] : [];
        var result = await Run(["release", "--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux", "--manifest-expires", lifetime, .. sign]);
        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(Manifest));
    }

    /// <summary>
    /// Each row pairs a case of the switch below with the start of the line verify-release must
    /// print. The status word is padded to eight characters, as in "EXTRA   ", and the test relies
    /// on that width. The row "nothing" is the control that must pass.
    /// </summary>
    public static TheoryData<string, string> Tamperings() => new()
    {
        { "nothing", "" },
        { "bundle altered", "DIFFERS tabs: SHA-256" },
        { "bundle grown", "DIFFERS tabs: " },
        { "file removed", "MISSING uiprefabs" },
        { "file added", "EXTRA   extra.bin: not in the index" },
        { "version file altered", "DIFFERS bundle.version: SHA-256" },
        { "version file lists an unindexed name", "DIFFERS bundle.version: it lists ghost, the index does not" },
        { "index altered after signing", "FAILED  Linux/1.0.0/AssetBundle/release.json.sig: the signature does not match the file" },
        { "index signed by another key", "FAILED  Linux/1.0.0/AssetBundle/release.json.sig: the signature does not match the file" },
        { "index not JSON", "FAILED  Linux/1.0.0/AssetBundle/release.json: release.json is not JSON" },
        { "index missing", "MISSING Linux/1.0.0/AssetBundle/release.json" },
        { "manifest altered after signing", "FAILED  GameConfig/Quillfort/Game.json.sig: the signature does not match the file" },
        { "manifest signature missing", "FAILED  GameConfig/Quillfort/Game.json.sig: the signature file Game.json.sig is missing" },
        { "manifest numbered signature missing", "MISSING GameConfig/Quillfort/Game.json.1.sig: the manifest's numbered signature (manifestSequence 1)" },
        { "manifest numbered signature of other bytes", "FAILED  GameConfig/Quillfort/Game.json.1.sig: the signature does not match the file" },
        { "manifest naming a release the tree does not hold", "MISSING GameConfig/Quillfort/Game.json: it names release 9.9.9 first, which the tree does not hold" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task Verify_release_prints_each_difference_and_exits_1_when_anything_differs(string tampering, string expected)
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        await Release("1.0.0");
        var bundles = Bundles("1.0.0");
        string At(string name) => Path.Combine(bundles, name);
        switch (tampering)
        {
            case "bundle altered":
                var tabs = File.ReadAllBytes(At("tabs"));
                // Flipping one bit keeps the size the same, so the hash is what has to reveal the
                // change.
                tabs[tabs.Length / 2] ^= 0x20;
                File.WriteAllBytes(At("tabs"), tabs);
                break;
            case "bundle grown":
                // One more byte changes the size as well as the hash, so the expected text stops
                // before the reason.
                File.AppendAllText(At("tabs"), "x");
                break;
            case "file removed":
                File.Delete(At("uiprefabs"));
                break;
            case "file added":
                File.WriteAllText(At("extra.bin"), "smuggled");
                break;
            case "version file altered":
                // Replacing one digit keeps the length, so this too must be found by the hash. The
                // text has to match what release writes, or nothing is altered.
                File.WriteAllText(At("bundle.version"), File.ReadAllText(At("bundle.version")).Replace("bundle.version:1", "bundle.version:7", StringComparison.Ordinal));
                break;
            case "version file lists an unindexed name":
                // The appended line has the form of a real entry, so ghost is read as a file name
                // that the index lacks.
                File.AppendAllText(At("bundle.version"), "ghost:1:0\n");
                break;
            case "index altered after signing":
                // The signature stays as it was, so the check must fail on the signature before
                // the contents matter.
                File.WriteAllText(At("release.json"), File.ReadAllText(At("release.json")).Replace("\"1.0.0\"", "\"1.0.9\"", StringComparison.Ordinal));
                break;
            case "index signed by another key":
                Assert.Equal(0, (await Run("keygen", "--out", dir.File("other"))).Code);
                // This signature is correct for the bytes but made with a key other than the one
                // passed as --pub.
                Assert.Equal(0, (await Run("sign", "--key", dir.File("other"), At("release.json"))).Code);
                break;
            case "index not JSON":
                File.WriteAllText(At("release.json"), "{ not json");
                // Signing the broken text again lets the signature check pass, so the parser is
                // what reports the fault.
                Assert.Equal(0, (await Run("sign", "--key", Keys, At("release.json"))).Code);
                break;
            case "index missing":
                File.Delete(At("release.json"));
                break;
            case "manifest altered after signing":
                // 8471 is the port in the default server address, so the manifest remains valid
                // JSON and differs from what was signed.
                File.WriteAllText(Manifest, File.ReadAllText(Manifest).Replace("8471", "9999", StringComparison.Ordinal));
                break;
            case "manifest signature missing":
                File.Delete(Manifest + ".sig");
                break;
            case "manifest numbered signature missing":
                File.Delete(ReleaseBuilder.NumberedSignaturePath(Manifest, 1));
                break;
            case "manifest numbered signature of other bytes":
                // The right key signs other bytes here. Game.json.sig stays good, which shows that
                // the numbered signature is checked for itself.
                File.WriteAllText(ReleaseBuilder.NumberedSignaturePath(Manifest, 1), ScriptSignature.Sign("other"u8, File.ReadAllText(Path.Combine(Keys, "script.key"))));
                break;
            case "manifest naming a release the tree does not hold":
                // The spacing must match the manifest as release writes it, or the replacement
                // changes nothing and the case fails below.
                File.WriteAllText(Manifest, File.ReadAllText(Manifest).Replace("\"versionNumber\": \"1.0.0\"", "\"versionNumber\": \"9.9.9\"", StringComparison.Ordinal));
                Assert.Equal(0, (await Run("sign", "--key", Keys, Manifest)).Code);
                // With both signatures renewed for the changed bytes, the release missing from the
                // tree is the fault left to report.
                File.Copy(Manifest + ".sig", ReleaseBuilder.NumberedSignaturePath(Manifest, 1), overwrite: true);
                break;
        }

        // Here --pub is the path of a key file; the check of a single release folder further down
        // passes the key text itself.
        var tree = await Run("verify-release", Out, "--pub", Path.Combine(Keys, "script.pub"));
        Assert.Equal(tampering == "nothing" ? 0 : 1, tree.Code);
        if (tampering == "nothing")
        {
            Assert.Contains("all match their signed index", tree.Out, StringComparison.Ordinal);
            Assert.DoesNotContain(tree.Out.Split('\n'), l => l.StartsWith("DIFFERS", StringComparison.Ordinal) || l.StartsWith("FAILED", StringComparison.Ordinal));
            return;
        }
        // For a whole tree, files are named by their path from its root. A row without a path gets
        // one after the status word: "DIFFERS tabs: SHA-256" becomes "DIFFERS
        // Linux/1.0.0/AssetBundle/tabs: SHA-256".
        var prefixed = expected.Contains("Linux/", StringComparison.Ordinal) || expected.Contains("GameConfig/", StringComparison.Ordinal)
            ? expected
            : expected[..8] + "Linux/1.0.0/AssetBundle/" + expected[8..];
        // One matching line is enough, as a single change may be reported in more than one way.
        Assert.Contains(tree.Out.Split('\n'), l => l.StartsWith(prefixed, StringComparison.Ordinal));
        // The last line that is not empty is the summary.
        Assert.Contains(" differ", tree.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);

        // One release's folder alone is checked the same way, its files named as they are in it.
        if (!tampering.StartsWith("manifest", StringComparison.Ordinal))
            Assert.Equal(1, (await Run("verify-release", bundles, "--pub", PublicKey)).Code);
    }

    [Fact]
    public async Task A_rollback_manifest_signed_by_hand_gets_its_numbered_signature_too_and_the_tree_verifies()
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        await Release("1.0.0");
        await Release("1.0.1");
        // The team rolls back: 1.0.0 first again, the sequence raised above the live 2, signed with sign.
        var manifest = JsonNode.Parse(File.ReadAllText(Manifest))!;
        var infos = manifest["appUpdateInfos"]!.AsArray();
        // A JsonNode can have one parent, and assigning a node that is still attached elsewhere
        // throws, so both entries are cloned for the swap.
        var newest = infos[0]!.DeepClone();
        infos[0] = infos[1]!.DeepClone();
        infos[1] = newest;
        // Two releases brought the sequence to 2. A higher number gives the rollback a signature
        // file of its own instead of overwriting Game.json.2.sig.
        manifest["manifestSequence"] = 3;
        File.WriteAllText(Manifest, manifest.ToJsonString());

        // sign is given just the manifest path, so it has to take the number 3 from the file's
        // contents.
        var signed = await Run("sign", "--key", Keys, Manifest);

        Assert.Equal(0, signed.Code);
        var numbered = ReleaseBuilder.NumberedSignaturePath(Manifest, 3);
        Assert.Contains($"-> {numbered}", signed.Out, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllText(Manifest + ".sig"), File.ReadAllText(numbered));
        var tree = await Run("verify-release", Out, "--pub", Path.Combine(Keys, "script.pub"));
        Assert.True(tree.Code == 0, tree.Out);
        Assert.Contains(tree.Out.Split('\n'), l => l.StartsWith("OK", StringComparison.Ordinal) && l.Contains("Game.json.3.sig", StringComparison.Ordinal));
        // The earlier manifests' numbered signatures stay as they were: each is immutable once published.
        Assert.True(ScriptSignature.VerifyFile(Manifest, PublicKey, out var why), why);
        // The signature numbered 2 was made for the manifest before the rollback, so it must not
        // fit the new bytes.
        Assert.False(ScriptSignature.Verify(File.ReadAllBytes(Manifest), File.ReadAllText(ReleaseBuilder.NumberedSignaturePath(Manifest, 2)), PublicKey, out _));
    }

    /// <summary>
    /// The words in the first column are replaced by real keys in the test. Blanks and empty
    /// entries are ignored, and a malformed key does not stop a later good one. The reason depends
    /// on the count: one wrong key gives the plain mismatch, two give "none of the 2 trusted keys".
    /// </summary>
    public static TheoryData<string, bool, string> KeyLists() => new()
    {
        { "signer", true, "" },
        { "other,signer", true, "" },
        { " other , signer ,", true, "" },
        { "other", false, "the signature does not match the file" },
        { "other,third", false, "the signature matches none of the 2 trusted keys" },
        { "broken,signer", true, "" },
        { "broken", false, "the trusted script key is not base64" },
        { ",", false, "no trusted script key is set" },
    };

    [Theory]
    [MemberData(nameof(KeyLists))]
    public void A_trusted_key_setting_may_list_several_keys_and_any_one_verifies(string setting, bool verifies, string reason)
    {
        // CreateKeyPair returns the private key first and the public one second; the other two
        // pairs matter just for their public halves.
        var (signer, signerKey) = ScriptSignature.CreateKeyPair();
        var (_, otherKey) = ScriptSignature.CreateKeyPair();
        var (_, thirdKey) = ScriptSignature.CreateKeyPair();
        byte[] data = [1, 2, 3, 4];
        var signature = ScriptSignature.Sign(data, signer);
        var keys = setting.Replace("signer", signerKey, StringComparison.Ordinal).Replace("other", otherKey, StringComparison.Ordinal)
            .Replace("third", thirdKey, StringComparison.Ordinal).Replace("broken", "not base64!", StringComparison.Ordinal);

        Assert.Equal(verifies, ScriptSignature.Verify(data, signature, keys, out var why));
        // On success the reason must be empty, not left over from a key in the list that failed
        // first.
        Assert.Equal(reason, why);
    }

    /// <summary>
    /// A hash of the right form is enough, because Parse receives the index bytes alone and has no
    /// files to compare.
    /// </summary>
    const string GoodSha = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Each row breaks one rule. Those about a single entry go through Index; those about the top
    /// level, or about the missing version file, are written out in full.
    /// </summary>
    public static TheoryData<string, string> BadIndexes() => new()
    {
        { "[]", "is not a JSON object" },
        { """{ "platform": "Linux", "time": "2026-01-01T00:00:00Z", "files": [] }""", "has no \"version\" text" },
        { """{ "version": "1", "platform": "Linux", "time": "soon", "files": [] }""", "\"time\" is not a time" },
        { """{ "version": "1", "platform": "Linux", "time": "2026-01-01T00:00:00Z" }""", "has no \"files\" list" },
        { Index("""{ "name": "../escape", "size": 1, "sha256": "SHA" }"""), "the name \"../escape\" is refused" },
        { Index("""{ "name": "/etc/passwd", "size": 1, "sha256": "SHA" }"""), "is refused" },
        { Index("""{ "name": "a", "size": -1, "sha256": "SHA" }"""), "has no size of zero or more" },
        { Index("""{ "name": "a", "size": "1", "sha256": "SHA" }"""), "has no size of zero or more" },
        { Index("""{ "name": "a", "size": 1, "sha256": "ABCD" }"""), "is not 64 lower-case hexadecimal digits" },
        { Index("""{ "name": "a", "size": 1, "sha256": "SHA" }, { "name": "a", "size": 1, "sha256": "SHA" }"""), "lists \"a\" twice" },
        { """{ "version": "1", "platform": "Linux", "time": "2026-01-01T00:00:00Z", "files": [ { "name": "a", "size": 1, "sha256": "SHA" } ] }""", "does not list bundle.version" },
    };

    /// <summary>
    /// Adds a valid bundle.version entry after the given ones, so the row's own entry is the one at
    /// fault. With two dollar signs single braces are plain JSON, and {{entries}} is the inserted
    /// value.
    /// </summary>
    static string Index(string entries) =>
        $$"""{ "version": "1", "platform": "Linux", "time": "2026-01-01T00:00:00Z", "files": [ {{entries}}, { "name": "bundle.version", "size": 1, "sha256": "SHA" } ] }""";

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void An_index_the_release_tool_would_not_write_is_refused_with_the_reason(string json, string reason)
    {
        // The replacement is case-sensitive, so it fills in "SHA" and leaves the property name
        // "sha256" alone.
        var e = Assert.Throws<InvalidDataException>(() => ReleaseIndex.Parse(System.Text.Encoding.UTF8.GetBytes(json.Replace("SHA", GoodSha, StringComparison.Ordinal))));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Verify_release_refuses_a_folder_that_is_no_release_and_bad_usage_exits_2()
    {
        Directory.CreateDirectory(dir.File("empty"));
        // Exit code 2 keeps "could not check" apart from 1, "checked and found differences". The
        // three calls cover a folder without a release, a missing --pub and a folder that does not
        // exist.
        Assert.Equal(2, (await Run("verify-release", dir.File("empty"), "--pub", "AAAA")).Code);
        Assert.Equal(2, (await Run("verify-release", dir.File("empty"))).Code);
        Assert.Equal(2, (await Run("verify-release", dir.File("nowhere"), "--pub", "AAAA")).Code);
    }
}
