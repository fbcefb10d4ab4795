/*
 * Builds a small content folder, releases it twice through the tool's command line and checks the
 * patches that lead from the first release to the second. The constructor lays down the content,
 * Release and Run drive the commands, and Index reads back what a release wrote, so the tests can
 * hold the index, the files on disk and the printed text against each other. Keys must exist
 * before the first call of Release, which passes them each time; TwoReleases keeps that order.
 * xUnit makes a new instance for each test, so content, keys and output are not shared.
 */
using System.Diagnostics;
using Quillfort.Tools.Publish;

namespace Quillfort.Tools.Tests;

/// <summary>
/// release --delta-from: the patches it writes and lists in the signed index, read back by the zstd command line as
/// an independent decoder; verify-release applying them to their bases in the tree; publish refusing a tree that
/// lacks a listed patch.
/// </summary>
public sealed class DeltaReleaseTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// The fixed seed gives the same bytes on each run. A later draw continues the sequence, so it
    /// differs from the constructor's.
    /// </summary>
    readonly Random random = new(5);

    public DeltaReleaseTests()
    {
        // Random bytes hardly compress, so the tabs bundle stays large and a small patch can only
        // come from matching the base.
        var big = new byte[600_000];
        random.NextBytes(big);
        WriteBytes("Tabs/big.bytes", big);
        Write("Tabs/small.bytes", "row one\nrow two\n");
        Write("UIPrefabs/TipPickOne.prefab", """{ "name": "TipPickOne" }""");
    }

    public void Dispose() => dir.Dispose();

    string Content => dir.File("content");

    string Out => dir.File("out");

    string Keys => dir.File("keys");

    /// <summary>
    /// The Linux folder matches the --platform that Release passes; another platform there would
    /// leave this path empty.
    /// </summary>
    string Bundles(string version) => Path.Combine(Out, "Linux", version, "AssetBundle");

    /// <summary>
    /// Trimmed of its line end, so the key's text itself can be the value of --pub.
    /// </summary>
    string PublicKey => File.ReadAllText(Path.Combine(Keys, "script.pub")).Trim();

    void Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders first, since WriteAllBytes does not, and replaces an existing
    /// file, which is how tests change content between releases.
    /// </summary>
    void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Puts the extra arguments last and fails the test with the tool's error text on a non-zero
    /// exit. Tests that expect a refusal call Run instead.
    /// </summary>
    async Task<string> Release(string version, params string[] more)
    {
        var result = await Run(["release", "--content", Content, "--out", Out, "--version", version, "--platform", "Linux", "--sign-key", Keys, .. more]);
        Assert.True(result.Code == 0, result.Err);
        return result.Out;
    }

    ReleaseIndex Index(string version) => ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(Bundles(version), ReleaseIndex.FileName)));

    /// <summary>Two signed releases, the second with one small table changed and --delta-from the first's tree.</summary>
    async Task<(string Output, DeltaPatch Patch)> TwoReleases(params string[] deltaFrom)
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        await Release("1.0.0");
        // Must come after 1.0.0 is released, which makes the old text the base. The table goes
        // from 16 bytes to 14, so the change shifts lengths as well as content.
        Write("Tabs/small.bytes", "row one\nrow 2\n");
        // Each path gets its own option: one path X becomes --delta-from X, two become two such
        // pairs.
        var output = await Release("1.0.1", [.. deltaFrom.SelectMany(d => new[] { "--delta-from", d })]);
        var tabs = Index("1.0.1").ByName["tabs"];
        // Fails on no patch as well as on several, so callers rely on exactly one.
        return (output, Assert.Single(tabs.Patches!));
    }

    [Fact]
    public async Task A_changed_bundle_gets_a_small_patch_from_its_earlier_version_that_the_zstd_command_line_restores()
    {
        var (output, patch) = await TwoReleases(Out);
        var old = Index("1.0.0").ByName["tabs"];
        var now = Index("1.0.1");
        // The patch names its base by hash and size, and both must be those the earlier index
        // gives for tabs.
        Assert.Equal((old.Sha256, old.Size), (patch.BaseSha256, patch.BaseSize));
        // The file name carries the first 16 hex digits of the base's hash. It is built by hand
        // here so that PathFor is checked against something other than itself.
        var patchPath = Path.Combine(Bundles("1.0.1"), "delta", $"tabs.{old.Sha256[..16]}.patch");
        Assert.Equal(patch.PathFor("tabs"), Path.GetRelativePath(Bundles("1.0.1"), patchPath));
        // Size and Sha256 describe the patch file, not the bundle it makes.
        Assert.Equal((new FileInfo(patchPath).Length, ReleaseIndex.Sha256HexOfFile(patchPath)), (patch.Size, patch.Sha256));
        // Under a twentieth of the bundle: for 600,000 bytes that means less than 30,000.
        Assert.True(patch.Size * 20 < now.ByName["tabs"].Size, $"{patch.Size} bytes for a one-row change of {now.ByName["tabs"].Size}");
        // Unchanged files get none, and the version file does not list patches.
        Assert.All(now.Files.Where(f => f.Name != "tabs"), f => Assert.Null(f.Patches));
        Assert.DoesNotContain("delta/", File.ReadAllText(Path.Combine(Bundles("1.0.1"), "bundle.version")), StringComparison.Ordinal);
        Assert.Contains("  delta tabs from 1.0.0: ", output, StringComparison.Ordinal);

        var restored = dir.File("restored");
        // Needs zstd on the PATH. --patch-from hands it the old bundle as reference, and --long=31
        // lets it accept a window of up to 2^31 bytes.
        using (var zstd = Process.Start(new ProcessStartInfo("zstd", ["-q", "-f", "-d", "--long=31", "--patch-from=" + Path.Combine(Bundles("1.0.0"), "tabs"), patchPath, "-o", restored]) { RedirectStandardError = true })!)
        {
            Assert.True(zstd.WaitForExit(30_000));
            Assert.True(zstd.ExitCode == 0, zstd.StandardError.ReadToEnd());
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(Bundles("1.0.1"), "tabs")), File.ReadAllBytes(restored));

        var verified = await Run("verify-release", Out, "--pub", PublicKey);
        Assert.True(verified.Code == 0, verified.Out);
        Assert.Contains($"OK      Linux/1.0.1/AssetBundle/{patch.PathFor("tabs")}: applied to its base, makes tabs", verified.Out, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("the earlier release's index", "index")]
    [InlineData("the earlier bundle directory", "bundles")]
    public async Task Delta_from_takes_an_earlier_index_or_bundle_directory_as_well_as_a_tree(string _, string form)
    {
        // The path can be formed before the folder exists, because TwoReleases makes 1.0.0 before
        // it passes the path on. Its check for exactly one patch is this test's assertion.
        var earlier = Path.Combine(Out, "Linux", "1.0.0", "AssetBundle");
        await TwoReleases(form == "index" ? Path.Combine(earlier, ReleaseIndex.FileName) : earlier);
    }

    /// <summary>
    /// The first two expected texts stop at "tabs." because the base's hash follows, known only
    /// once the release is made.
    /// </summary>
    public static TheoryData<string, string> PatchDamages() => new()
    {
        { "patch altered", "DIFFERS Linux/1.0.1/AssetBundle/delta/tabs." },
        { "patch removed", "MISSING Linux/1.0.1/AssetBundle/delta/tabs." },
        { "stray patch", "EXTRA   Linux/1.0.1/AssetBundle/delta/uiprefabs.0000000000000000.patch: not in the index" },
    };

    [Theory]
    [MemberData(nameof(PatchDamages))]
    public async Task Verify_release_reports_a_patch_that_is_altered_missing_or_not_listed(string damage, string expected)
    {
        var (_, patch) = await TwoReleases(Out);
        var path = Path.Combine(Bundles("1.0.1"), patch.PathFor("tabs"));
        switch (damage)
        {
            case "patch altered":
                var bytes = File.ReadAllBytes(path);
                // Flips two bits of the fifth byte from the end. The length stays the same, so a
                // size check alone would not notice.
                bytes[^5] ^= 0x11;
                File.WriteAllBytes(path, bytes);
                break;
            case "patch removed":
                File.Delete(path);
                break;
            case "stray patch":
                File.WriteAllText(Path.Combine(Bundles("1.0.1"), "delta", "uiprefabs.0000000000000000.patch"), "x");
                break;
        }
        var verified = await Run("verify-release", Out, "--pub", PublicKey);
        Assert.Equal(1, verified.Code);
        Assert.Contains(expected, verified.Out, StringComparison.Ordinal);
        // Loading the tree for publishing must refuse the missing patch too, not only
        // verify-release.
        if (damage == "patch removed")
            Assert.Contains("is listed in release.json but missing", Assert.Throws<PublishException>(() => ReleaseTree.Load(Out)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_patch_not_smaller_than_60_percent_of_the_file_and_a_base_over_the_limit_are_left_out()
    {
        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        await Release("1.0.0");
        // The new bytes have nothing in common with the old, so a patch would be about as large as
        // the file, far over 60 percent (360,000 of 600,000).
        var fresh = new byte[600_000];
        random.NextBytes(fresh);
        WriteBytes("Tabs/big.bytes", fresh);
        var output = await Release("1.0.1", "--delta-from", Out);
        Assert.Null(Index("1.0.1").ByName["tabs"].Patches);
        Assert.Contains("not kept", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Bundles("1.0.1"), "delta")));

        Write("Tabs/small.bytes", "changed again\n");
        // Only a small table changed, so a patch would be small. The limit of 1000 bytes is what
        // rules it out, as the base holds the 600,000 random bytes.
        output = await Release("1.0.2", "--delta-from", Out, "--max-delta-base-bytes", "1000");
        Assert.Contains("over 1000; no patch", output, StringComparison.Ordinal);
        Assert.Null(Index("1.0.2").ByName["tabs"].Patches);
        // Published with the rest, under the version folder: the tree loads.
        Assert.Contains(ReleaseTree.Load(Out).Files, f => f.RelativePath.StartsWith("Linux/1.0.2/AssetBundle/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Delta_from_is_refused_without_a_signing_key_or_for_a_folder_that_holds_no_release()
    {
        var unsigned = await Run("release", "--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux", "--delta-from", Out);
        Assert.NotEqual(0, unsigned.Code);
        Assert.Contains("--delta-from needs --sign-key", unsigned.Err, StringComparison.Ordinal);

        Assert.Equal(0, (await Run("keygen", "--out", Keys)).Code);
        // The keys exist by now, which leaves the folder as the one thing wrong.
        var nowhere = await Run("release", "--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux", "--sign-key", Keys, "--delta-from", dir.File("nothing"));
        Assert.NotEqual(0, nowhere.Code);
        Assert.Contains("--delta-from", nowhere.Err, StringComparison.Ordinal);
        // The refusal must come before the version's folder is created.
        Assert.False(Directory.Exists(Bundles("1.0.0")));
    }
}
