/*
 * Drives the shell's update through HotUpdateRig while NginxPeer servers on loopback ports answer
 * the requests. Each test points the rig at a peer before building a release, starts the update,
 * and judges the outcome by the device's files, the tips, the captured log or the paths nginx was
 * asked for. The two gzip tests serve a separate folder that StoreGzipped fills from the release
 * tree, so it has to run after each release and before the update that needs it; the other tests
 * serve the tree itself. Settings and tips are static, and xUnit does not run the tests of one
 * collection in parallel, so they do not disturb each other here.
 */
using System.IO.Compression;
using Hearth.Web;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// The hot update against nginx as object storage and static hosts serve a release: every file stored gzip-compressed
/// and sent with Content-Encoding whatever was asked ("gzip_static always"), an encoding the client cannot undo, and
/// bundles behind TLS whose authority the device does not know yet.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class NginxReleaseTests
{
    [Fact]
    public async Task A_signed_release_stored_gzip_compressed_updates_a_fresh_device_with_the_decoded_files()
    {
        await using var rig = new HotUpdateRig();
        using var stored = new TempDir();
        using var nginx = new NginxPeer(stored.Path, "gzip_static always;");
        rig.UseServer(new Uri($"http://127.0.0.1:{nginx.Port}/"));
        rig.WriteStandardContent();
        // The content folder loses its IL.dll before the release is built, yet the last assertion
        // expects the device to request one, so the release's copy does not come from this folder.
        File.Delete(Path.Combine(rig.Content, "IL.dll"));
        var release = rig.ReleaseSigned("3.0.0");
        // Until this call nginx's folder is empty; it must follow the release, whose files it
        // copies, and precede the update.
        StoreGzipped(rig.Tree, stored.Path);
        var log = new LogCapture();

        rig.StartUpdate();
        rig.RunToFinish();

        rig.AssertDeviceEquals(release);
        Assert.Empty(HotUpdateRig.Tips());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Refused ", StringComparison.Ordinal));
        // The device asks for no compression and gets gzip all the same, so decoding has to go by
        // the answer's Content-Encoding and not by what was requested.
        Assert.All(nginx.Requests, r => Assert.Equal("identity", r.AcceptEncoding));
        Assert.Contains(nginx.Requests, r => r.Path.EndsWith("/AssetBundle/IL.dll", StringComparison.Ordinal));
    }

    /// <summary>Only the compressed copy of each file of the tree is stored, so every answer is gzip whatever the client asks for.</summary>
    static void StoreGzipped(string tree, string stored)
    {
        foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
        {
            // The name nginx's gzip_static looks up: a request for bundle.version is answered from
            // bundle.version.gz in the same relative folder.
            var target = Path.Combine(stored, Path.GetRelativePath(tree, file)) + ".gz";
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Create truncates, so a second run over the same folder replaces the copies of
            // files that a later release rewrote. The usings close in reverse order, which lets
            // the gzip stream write its last block before the output file closes.
            using var output = File.Create(target);
            using var gzip = new GZipStream(output, CompressionLevel.Optimal);
            using var input = File.OpenRead(file);
            input.CopyTo(gzip);
        }
    }

    [Fact]
    public async Task A_patch_stored_gzip_compressed_is_decoded_and_applied_instead_of_fetching_the_whole_file()
    {
        await using var rig = new HotUpdateRig();
        using var stored = new TempDir();
        using var nginx = new NginxPeer(stored.Path, "gzip_static always;");
        rig.UseServer(new Uri($"http://127.0.0.1:{nginx.Port}/"));
        rig.WriteStandardContent();
        File.Delete(Path.Combine(rig.Content, "IL.dll"));
        rig.ReleaseSigned("3.0.0");
        StoreGzipped(rig.Tree, stored.Path);
        // This first update gives the device its 3.0.0 copy of tabs, the base that the patch is
        // applied to.
        rig.StartUpdate();
        rig.RunToFinish();

        // A few bytes of one table change: the tabs bundle gets a patch, stored compressed like every other file.
        var table = Path.Combine(rig.Content, "Tabs", "static_box_data.bytes");
        var bytes = File.ReadAllBytes(table);
        // XOR with a non-zero value changes the byte whatever it held, and the table keeps its
        // length.
        bytes[20_000] ^= 0x5A;
        File.WriteAllBytes(table, bytes);
        var second = rig.ReleaseSigned("3.0.1", rig.Tree);
        // Assert.Single both demands exactly one patch for tabs and hands it over. The index is
        // read from the release folder, where it is not compressed.
        var patch = Assert.Single(ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(second.BundleDirectory, ReleaseIndex.FileName))).ByName["tabs"].Patches!);
        StoreGzipped(rig.Tree, stored.Path);
        var encodedPatch = new FileInfo(Path.Combine(stored.Path, Path.GetRelativePath(rig.Tree, second.BundleDirectory), patch.PathFor("tabs")) + ".gz").Length;
        // Guards the last assertion: if the compressed and decoded patch had the same length, the
        // logged byte count could not show which of them was counted.
        Assert.NotEqual(patch.Size, encodedPatch);
        var log = new LogCapture();
        rig.StartUpdate();
        Assert.True(rig.RunUntil(() => rig.Finishes == 2), "the second update did not finish");

        rig.AssertDeviceEquals(second);
        Assert.Empty(HotUpdateRig.Tips());
        // Narrowed to 3.0.1, so a whole tabs bundle fetched during the first update does not count
        // against the patch.
        var requested = nginx.Requests.Select(r => r.Path).Where(p => p.Contains("/3.0.1/AssetBundle/", StringComparison.Ordinal)).ToList();
        Assert.Contains(requested, p => p.EndsWith("/" + patch.PathFor("tabs"), StringComparison.Ordinal));
        Assert.DoesNotContain(requested, p => p.EndsWith("/tabs", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("cannot be used", StringComparison.Ordinal));
        // The bytes fetched are the encoded ones that came over the wire.
        Assert.Contains(log.Lines, l => l.Contains($"tabs: patched from the device's copy with {encodedPatch} bytes fetched instead of the whole file's ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_sent_in_an_encoding_the_client_cannot_undo_fails_the_download_naming_it()
    {
        await using var rig = new HotUpdateRig();
        Directory.CreateDirectory(rig.Tree);
        // The rule touches paths ending in /IL.dll alone and adds just the header: the bytes go
        // out as stored, while the manifest and the version file arrive normally and let the
        // update get as far as the download.
        using var nginx = new NginxPeer(rig.Tree, """location ~ /IL\.dll$ { add_header Content-Encoding br; }""");
        rig.UseServer(new Uri($"http://127.0.0.1:{nginx.Port}/"));
        rig.WriteStandardContent();
        rig.Release("3.0.1");

        rig.StartUpdate();
        var content = rig.AnswerTip();

        Assert.StartsWith("下载失败\n error:", content, StringComparison.Ordinal);
        Assert.Contains("Content-Encoding \"br\"", content, StringComparison.Ordinal);
        // The boot must not go on with a file it could not decode.
        Assert.Equal(0, rig.Finishes);
    }

    [Fact]
    public async Task Bundles_behind_an_unknown_authority_fail_naming_the_certificate_and_load_once_it_is_trusted()
    {
        await using var rig = new HotUpdateRig();
        Directory.CreateDirectory(rig.Tree);
        using var authority = new TestAuthority("Bundle Host CA " + Guid.NewGuid().ToString("N")[..8]);
        // Issued for the host the URL uses, so the name matches and the unknown authority is the
        // one reason left to refuse the connection.
        var (certificate, key) = authority.Issue("bundles", "127.0.0.1");
        using var manifests = new NginxPeer(rig.Tree);
        // Both peers serve the same tree, this one over TLS and the other over plain HTTP.
        using var bundles = new NginxPeer(rig.Tree, "", certificate, key);
        // The manifest comes over plain HTTP; the release it names lies behind TLS.
        rig.UseServer(new Uri($"https://127.0.0.1:{bundles.Port}/"));
        rig.WriteStandardContent();
        var release = rig.Release("3.0.2");
        // The release was built while the rig pointed at the TLS peer. Redirecting just the
        // manifest's base URL afterwards leaves the bundle addresses on https.
        ShellSettings.Current = ShellSettings.Current with { CloudManifestBaseUrl = $"http://127.0.0.1:{manifests.Port}" };
        var log = new LogCapture();

        rig.StartUpdate();
        // The tip is left open here, because confirming it starts the retry and the authority has
        // to be trusted before that.
        Assert.True(rig.RunUntil(() => HotUpdateRig.Tips().Count > 0), "no tip appeared");
        var tip = Assert.Single(HotUpdateRig.Tips());
        var content = tip.contentText!.Text;
        // The expected text stops before the random suffix of the authority's name, which differs
        // on each run.
        Assert.StartsWith("下载失败\n error:certificate not trusted: CN=127.0.0.1, issued by CN=Bundle Host CA", content, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.StartsWith("Secure connection refused: certificate not trusted:", StringComparison.Ordinal));

        WebTrust.TrustAuthorities(authority.CertificatePath);
        tip.OnClickConfirmButton();
        rig.RunToFinish();

        rig.AssertDeviceEquals(release);
    }

    [Fact]
    public async Task A_manifest_behind_an_unknown_authority_is_logged_as_a_certificate_refusal_not_as_no_server()
    {
        await using var rig = new HotUpdateRig();
        Directory.CreateDirectory(rig.Tree);
        using var authority = new TestAuthority("Manifest Host CA " + Guid.NewGuid().ToString("N")[..8]);
        var (certificate, key) = authority.Issue("manifest", "127.0.0.1");
        using var nginx = new NginxPeer(rig.Tree, "", certificate, key);
        rig.UseServer(new Uri($"https://127.0.0.1:{nginx.Port}/"));
        rig.WriteStandardContent();
        rig.Release("3.0.3");
        var log = new LogCapture();

        rig.StartUpdate();
        var content = rig.AnswerTip();

        // The tip is the manifest's usual one; the log says what is wrong.
        Assert.Equal("解析云配置失败", content);
        // A server did answer and the handshake failed, so the warning meant for an unreachable
        // manifest would mislead.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("No server:", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith($"The cloud manifest https://127.0.0.1:{nginx.Port}/GameConfig/Quillfort/Game.json could not be fetched: certificate not trusted: CN=127.0.0.1", StringComparison.Ordinal));
    }
}
