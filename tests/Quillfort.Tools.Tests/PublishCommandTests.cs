using System.Net;
using Quillfort.Tools.Publish;
using Quillfort.Tools.Release;
using Quillfort.Tools.Tests.Support;

namespace Quillfort.Tools.Tests;

/// <summary>quillfort publish against a real S3-compatible server on loopback, read back over anonymous HTTP as a CDN would.</summary>
public sealed class PublishCommandTests : IDisposable
{
    const string Bucket = "quillfort-cdn";
    const string Manifest = "GameConfig/Quillfort/Game.json";

    static readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(20) };

    readonly TempDir dir = new();
    S3Peer peer;

    public PublishCommandTests()
    {
        peer = new S3Peer(dir.File("store"), [Bucket]);
        WriteContent("Tabs/static_box_data.bytes", 40_000, 1);
        WriteContent("Sprites/Icon/a.png", 90_000, 2);
        WriteContent("Sounds/click.ogg", 30_000, 3);
        WriteContent("IL.dll", 20_000, 4);
    }

    public void Dispose()
    {
        peer.Dispose();
        dir.Dispose();
    }

    string Tree => dir.File("tree");

    void WriteContent(string relative, int length, int seed)
    {
        var path = Path.Combine(dir.File("content"), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    ReleaseResult Release(string version, string? tree = null, bool force = false) =>
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = dir.File("content"),
            OutputDirectory = tree ?? Tree,
            Version = version,
            Platform = "Linux",
            BaseUrl = $"{peer.Endpoint}{Bucket}/game",
            Force = force,
        });

    PublishOptions Options(string? tree = null, string to = $"s3://{Bucket}/game") => new()
    {
        ReleaseDirectory = tree ?? Tree,
        Target = S3Target.Parse(to),
        Endpoint = peer.Endpoint,
        Credentials = S3Peer.Credentials,
    };

    static async Task<(int Code, string Out, string Err)> Publish(PublishOptions options)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            var code = await PublishCommand.RunAsync(options, stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        catch (ToolUsageException e)
        {
            // As the tool's entry prints a usage mistake.
            return (2, stdout.ToString(), stderr + $"quillfort publish: {e.Message}\n");
        }
    }

    Uri Public(string key) => new(peer.Endpoint, $"{Bucket}/{key}");

    async Task<byte[]?> Fetch(string key)
    {
        using var response = await http.GetAsync(Public(key));
        return response.StatusCode == HttpStatusCode.NotFound ? null : await response.EnsureSuccessStatusCode().Content.ReadAsByteArrayAsync();
    }

    [Fact]
    public async Task The_command_line_uploads_every_versioned_file_then_the_manifest_with_their_headers_and_a_second_run_sends_nothing()
    {
        var release = Release("1.0.0");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Credentials come from the environment the peer set, as they would from a real shell.
        var code = await ToolProgram.RunAsync(["publish", "--release", Tree, "--to", $"s3://{Bucket}/game", "--endpoint", peer.Endpoint.ToString()], stdout, stderr);
        Assert.True(code == 0, stderr.ToString() + stdout);

        var stored = peer.Stored(Bucket);
        var versioned = release.Files.Select(f => $"game/Linux/1.0.0/AssetBundle/{f.Name}").ToList();
        Assert.Equal(versioned.Count + 2, stored.Count);
        Assert.Equal(versioned.Order(StringComparer.Ordinal), stored.Take(versioned.Count).Order(StringComparer.Ordinal));
        Assert.Equal(["game/Linux/1.0.0/AssetBundle/bundle.version", $"game/{Manifest}"], stored.Skip(versioned.Count));
        Assert.Contains($"uploaded game/{Manifest}", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("published 6 files", stdout.ToString(), StringComparison.Ordinal);

        // Read back anonymously: the very bytes, immutable under the version folder, revalidated for the manifest.
        foreach (var file in Directory.EnumerateFiles(Tree, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Tree, file).Replace('\\', '/');
            using var response = await http.GetAsync(Public("game/" + rel));
            Assert.Equal(File.ReadAllBytes(file), await response.EnsureSuccessStatusCode().Content.ReadAsByteArrayAsync());
            var cache = response.Headers.CacheControl!.ToString();
            Assert.Equal(rel == Manifest ? "no-cache" : "public, max-age=31536000, immutable", cache);
            Assert.Equal(ReleaseHeaders.ContentTypeOf(rel), response.Content.Headers.ContentType!.ToString());
        }
        Assert.Equal("application/json; charset=utf-8", ReleaseHeaders.ContentTypeOf(Manifest));
        Assert.Equal("text/plain; charset=utf-8", ReleaseHeaders.ContentTypeOf("Linux/1.0.0/AssetBundle/bundle.version"));

        peer.ClearEvents();
        var again = await Publish(Options());
        Assert.Equal(0, again.Code);
        Assert.Contains("0 uploads (0 B), 6 skipped", again.Out, StringComparison.Ordinal);
        Assert.Empty(peer.Events);
    }

    [Fact]
    public async Task A_second_release_goes_up_content_first_then_its_version_file_and_index_then_the_manifest()
    {
        Release("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        WriteContent("Sprites/Icon/a.png", 90_000, 99);
        var second = Release("1.0.1");
        // A release index beside the version file goes up after it, its signature last of the folder.
        File.WriteAllText(Path.Combine(second.BundleDirectory, "release.json"), """{ "version": "1.0.1" }""");
        File.WriteAllText(Path.Combine(second.BundleDirectory, "release.json.sig"), "signature\n");
        peer.ClearEvents();

        var result = await Publish(Options() with { ProgressBar = true });

        Assert.True(result.Code == 0, result.Err);
        // The 1.0.0 folder is all skipped; of 1.0.1 the unchanged files are new keys and go up too, the manifest last.
        var stored = peer.Stored(Bucket);
        Assert.Equal(
            ["game/Linux/1.0.1/AssetBundle/bundle.version", "game/Linux/1.0.1/AssetBundle/release.json", "game/Linux/1.0.1/AssetBundle/release.json.sig", $"game/{Manifest}"],
            stored.TakeLast(4));
        Assert.DoesNotContain(stored, k => k.Contains("/1.0.0/", StringComparison.Ordinal));
        Assert.Contains("game/Linux/1.0.1/AssetBundle/sprites", stored);
        // On a terminal the progress is a bar redrawn in place that ends full.
        Assert.Contains('\r', result.Out);
        Assert.Contains($"[{new string('#', 28)}] {stored.Count}/{stored.Count} files", result.Out, StringComparison.Ordinal);
        Assert.Contains("\"1.0.1\"", System.Text.Encoding.UTF8.GetString((await Fetch("game/" + Manifest))!), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Different_bytes_under_a_published_version_folder_are_refused_before_any_upload_unless_forced()
    {
        Release("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        var live = await Fetch("game/" + Manifest);
        WriteContent("Tabs/static_box_data.bytes", 40_000, 77);
        Release("1.0.0", force: true);
        peer.ClearEvents();

        var dry = await Publish(Options() with { DryRun = true });
        Assert.Equal(1, dry.Code);
        Assert.Contains("REFUSED (differs from the published object) game/Linux/1.0.0/AssetBundle/tabs", dry.Out, StringComparison.Ordinal);

        var refused = await Publish(Options());
        Assert.Equal(1, refused.Code);
        Assert.Contains($"s3://{Bucket}/game/Linux/1.0.0/AssetBundle/tabs: differs from the object already published", refused.Err, StringComparison.Ordinal);
        Assert.Single(refused.Err.Trim().Split('\n'));
        Assert.Empty(peer.Events);
        Assert.Equal(live, await Fetch("game/" + Manifest));

        var forced = await Publish(Options() with { Force = true });
        Assert.True(forced.Code == 0, forced.Err);
        // The rebuilt manifest differs too (its sequence grew), so it still goes last.
        Assert.Equal(["game/Linux/1.0.0/AssetBundle/tabs", "game/Linux/1.0.0/AssetBundle/bundle.version", $"game/{Manifest}"], peer.Stored(Bucket));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Tree, "Linux/1.0.0/AssetBundle/tabs")), await Fetch("game/Linux/1.0.0/AssetBundle/tabs"));
    }

    /// <summary>A path that is no release tree is a usage mistake (exit 2), a tree or store that fails is exit 1.</summary>
    public static TheoryData<string, string, int> BadInput() => new()
    {
        { "missing release tree", "nothing-here is not a folder", 2 },
        { "not a release tree", $"holds no {Manifest}: it is not a release tree", 2 },
        { "version file names a missing file", "Linux/1.0.1/AssetBundle/sprites: is listed in bundle.version but missing from the release tree", 1 },
        { "file that does not match the version file", "Linux/1.0.1/AssetBundle/tabs: does not match bundle.version", 1 },
        { "missing bucket", "s3://no-such-bucket/game: the bucket does not exist", 1 },
        { "refused credentials", $"s3://{Bucket}/game: the store refused the credentials (InvalidAccessKeyId)", 1 },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_gets_one_line_naming_the_object_and_its_exit_code_and_the_live_manifest_stays(string fault, string message, int expected)
    {
        Release("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        var live = await Fetch("game/" + Manifest);
        WriteContent("Tabs/static_box_data.bytes", 40_000, 55);
        Release("1.0.1");
        var options = Options();
        switch (fault)
        {
            case "missing release tree":
                options = Options(dir.File("nothing-here"));
                break;
            case "not a release tree":
                File.Delete(Path.Combine(Tree, Manifest));
                break;
            case "version file names a missing file":
                File.Delete(Path.Combine(Tree, "Linux/1.0.1/AssetBundle/sprites"));
                break;
            case "file that does not match the version file":
                File.AppendAllText(Path.Combine(Tree, "Linux/1.0.1/AssetBundle/tabs"), "tail");
                break;
            case "missing bucket":
                options = Options(to: "s3://no-such-bucket/game");
                break;
            case "refused credentials":
                options = options with { Credentials = new Amazon.Runtime.BasicAWSCredentials("SOMEONE", "ELSE") };
                break;
        }
        peer.ClearEvents();

        var result = await Publish(options);

        Assert.Equal(expected, result.Code);
        var line = Assert.Single(result.Err.Trim().Split('\n'));
        Assert.StartsWith("quillfort publish: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.DoesNotContain("ELSE", result.Err + result.Out, StringComparison.Ordinal);
        Assert.Empty(peer.Events);
        Assert.Equal(live, await Fetch("game/" + Manifest));
    }

    [Theory]
    [InlineData("--to", "https://bucket/x", "--to needs s3://BUCKET/PREFIX")]
    [InlineData("--to", "s3://Bad_Bucket/x", "is not a bucket name")]
    [InlineData("--to", "s3://bucket/a/../b", "has an empty, \".\" or \"..\" segment")]
    [InlineData("--to", "s3://a..b/x", "no two dots in a row")]
    [InlineData("--to", "s3://a.-b/x", "no dot beside a hyphen")]
    [InlineData("--to", "s3://192.168.0.1/x", "it must not be an IP address")]
    [InlineData("--to", "s3://bucket/a?b", "holds \"?\"")]
    [InlineData("--to", "s3://bucket/a#b", "holds \"#\"")]
    [InlineData("--to", "s3://bucket/a%20b", "holds \"%\"")]
    [InlineData("--to", "s3://bucket/game files", "holds \" \"")]
    [InlineData("--endpoint", "http://key:secret@127.0.0.1:9", "--endpoint must not carry credentials")]
    [InlineData("--endpoint", "ftp://127.0.0.1:9", "--endpoint needs an http or https address")]
    [InlineData("--secret-key", "abc", "unknown option --secret-key")]
    public async Task Options_that_cannot_work_are_usage_errors(string option, string value, string message)
    {
        string[] args = option == "--to" ? ["publish", "--release", Tree, option, value] : ["publish", "--release", Tree, "--to", $"s3://{Bucket}/game", option, value];
        var stderr = new StringWriter();
        Assert.Equal(2, await ToolProgram.RunAsync(args, new StringWriter(), stderr));
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret@", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_network_failure_mid_way_says_what_went_up_and_leaves_the_previous_manifest_live()
    {
        Release("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        var live = await Fetch("game/" + Manifest);
        for (var i = 0; i < 8; i++)
            WriteContent($"Loose{i:00}.bin", 60_000, 100 + i);
        Release("1.0.1");
        // The same store, served by a server that goes away as it stores the third object.
        peer.Dispose();
        peer = new S3Peer(dir.File("store"), [Bucket], exitAfterPuts: 3);

        var result = await Publish(Options() with { Parallelism = 1 });

        Assert.True(result.Code == 1, result.Out + result.Err);
        var line = Assert.Single(result.Err.Trim().Split('\n'));
        var third = peer.Stored(Bucket)[2];
        Assert.StartsWith($"quillfort publish: s3://{Bucket}/{third}: network failure: ", line, StringComparison.Ordinal);
        var first = peer.Stored(Bucket).Take(2);
        Assert.Contains($"uploaded 2 of 14 files before the failure: {string.Join(", ", first)}; the live manifest was not changed", result.Out, StringComparison.Ordinal);

        peer.Dispose();
        peer = new S3Peer(dir.File("store"), [Bucket]);
        Assert.Equal(live, await Fetch("game/" + Manifest));
        // Publishing again finishes the job: the three stored before are skipped.
        var again = await Publish(Options());
        Assert.True(again.Code == 0, again.Err);
        Assert.Contains("11 uploads", again.Out, StringComparison.Ordinal);
        Assert.Contains("\"1.0.1\"", System.Text.Encoding.UTF8.GetString((await Fetch("game/" + Manifest))!), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_manifest_and_its_signature_stay_a_pair_when_one_fails_or_only_one_is_published()
    {
        var signature = Path.Combine(Tree, Manifest + ".sig");
        Release("1.0.0");
        File.WriteAllText(signature, "signature of the first manifest\n");
        Assert.Equal(0, (await Publish(Options())).Code);
        var manifest = await Fetch("game/" + Manifest);
        var signed = await Fetch($"game/{Manifest}.sig");
        Assert.Equal("no-cache", await CacheControl($"game/{Manifest}.sig"));

        // The signature's upload fails after the new manifest went up: the old manifest is put back beside the old signature.
        WriteContent("Tabs/static_box_data.bytes", 40_000, 21);
        Release("1.0.1");
        File.WriteAllText(signature, "signature of the second manifest\n");
        peer.Dispose();
        peer = new S3Peer(dir.File("store"), [Bucket], refusePut: "Game.json.sig");
        var failed = await Publish(Options());
        Assert.Equal(1, failed.Code);
        Assert.Contains($"s3://{Bucket}/game/{Manifest}.sig: InternalError", failed.Err, StringComparison.Ordinal);
        Assert.Contains("the manifest stored before it was put back", failed.Err, StringComparison.Ordinal);
        Assert.Equal(manifest, await Fetch("game/" + Manifest));
        Assert.Equal(signed, await Fetch($"game/{Manifest}.sig"));

        // A tree without a signature would leave the stored one beside a manifest it does not match.
        peer.Dispose();
        peer = new S3Peer(dir.File("store"), [Bucket]);
        File.Delete(signature);
        var refused = await Publish(Options());
        Assert.Equal(1, refused.Code);
        Assert.Contains($"s3://{Bucket}/game/{Manifest}.sig: the stored manifest is signed and this tree's is not", refused.Err, StringComparison.Ordinal);
        Assert.Equal(manifest, await Fetch("game/" + Manifest));
        var forced = await Publish(Options() with { Force = true });
        Assert.True(forced.Code == 0, forced.Err);
        Assert.Null(await Fetch($"game/{Manifest}.sig"));
        Assert.Contains("\"1.0.1\"", System.Text.Encoding.UTF8.GetString((await Fetch("game/" + Manifest))!), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_signed_release_puts_its_numbered_manifest_signature_up_immutable_before_the_manifest()
    {
        var keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        var (pem, _) = ScriptSignature.CreateKeyPair();
        Quillfort.Tools.Commands.KeyCommands.WritePrivate(Path.Combine(keys, "script.key"), pem);
        ReleaseResult Signed(string version) => ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = dir.File("content"),
            OutputDirectory = Tree,
            Version = version,
            Platform = "Linux",
            BaseUrl = $"{peer.Endpoint}{Bucket}/game",
            SignKeyDirectory = keys,
        });
        Signed("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        var stored = peer.Stored(Bucket);
        Assert.Equal([$"game/{Manifest[..^5]}.json.1.sig", $"game/{Manifest}", $"game/{Manifest}.sig"], stored.TakeLast(3));
        Assert.Equal("public, max-age=31536000, immutable", await CacheControl($"game/{Manifest[..^5]}.json.1.sig"));
        Assert.Equal("no-cache", await CacheControl($"game/{Manifest}.sig"));
        Assert.Equal(await Fetch($"game/{Manifest}.sig"), await Fetch($"game/{Manifest[..^5]}.json.1.sig"));

        // The next release: the first numbered signature is already there and stays; the second goes up before its manifest.
        WriteContent("Tabs/static_box_data.bytes", 40_000, 21);
        Signed("1.0.1");
        peer.ClearEvents();
        var second = await Publish(Options());
        Assert.True(second.Code == 0, second.Err);
        var now = peer.Stored(Bucket);
        Assert.Equal([$"game/{Manifest[..^5]}.json.2.sig", $"game/{Manifest}", $"game/{Manifest}.sig"], now.TakeLast(3));
        Assert.DoesNotContain(now, k => k.EndsWith(".json.1.sig", StringComparison.Ordinal));
        Assert.NotNull(await Fetch($"game/{Manifest[..^5]}.json.1.sig"));
    }

    [Fact]
    public async Task A_release_built_with_delta_from_puts_its_patches_up_with_its_content_before_its_index()
    {
        var keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        Quillfort.Tools.Commands.KeyCommands.WritePrivate(Path.Combine(keys, "script.key"), ScriptSignature.CreateKeyPair().PrivateKeyPem);
        ReleaseResult Signed(string version, params string[] deltaFrom) => ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = dir.File("content"),
            OutputDirectory = Tree,
            Version = version,
            Platform = "Linux",
            BaseUrl = $"{peer.Endpoint}{Bucket}/game",
            SignKeyDirectory = keys,
            DeltaFrom = deltaFrom,
        });
        Signed("1.0.0");
        Assert.Equal(0, (await Publish(Options())).Code);
        var table = Path.Combine(dir.File("content"), "Tabs", "static_box_data.bytes");
        var bytes = File.ReadAllBytes(table);
        bytes[1000] ^= 1;
        File.WriteAllBytes(table, bytes);
        var second = Signed("1.0.1", Tree);
        var patch = Assert.Single(ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(second.BundleDirectory, ReleaseIndex.FileName))).ByName["tabs"].Patches!);
        peer.ClearEvents();

        var result = await Publish(Options());

        Assert.True(result.Code == 0, result.Err);
        var stored = peer.Stored(Bucket).ToList();
        var key = "game/Linux/1.0.1/AssetBundle/" + patch.PathFor("tabs");
        Assert.InRange(stored.IndexOf(key), 0, stored.IndexOf("game/Linux/1.0.1/AssetBundle/bundle.version") - 1);
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.BundleDirectory, patch.PathFor("tabs"))), await Fetch(key));
        Assert.Equal("public, max-age=31536000, immutable", await CacheControl(key));
    }

    [Theory]
    [InlineData("a lower sequence", "the live manifest has manifestSequence 2, this tree's 1: every device that took 2 would refuse it")]
    [InlineData("the same sequence with other bytes", "the live manifest has the same manifestSequence 2 with other bytes")]
    public async Task A_manifest_that_would_not_raise_the_live_sequence_is_refused_with_both_numbers_and_the_live_one_stays(string other, string message)
    {
        Release("1.0.0");
        Release("1.0.1");
        var first = await Publish(Options());
        Assert.True(first.Code == 0, first.Err);
        Assert.Contains("manifestSequence: none live, new 2", first.Out, StringComparison.Ordinal);
        var live = await Fetch("game/" + Manifest);

        // Another engineer's tree, built from scratch: its own sequence starts again.
        var otherTree = dir.File("other-tree");
        Release("1.0.2", otherTree);
        if (other == "the same sequence with other bytes")
            Release("1.0.3", otherTree);
        peer.ClearEvents();
        foreach (var dryRun in new[] { true, false })
        {
            var refused = await Publish(Options(otherTree) with { DryRun = dryRun });
            Assert.Equal(1, refused.Code);
            var line = Assert.Single(refused.Err.Trim().Split('\n'));
            Assert.Contains(message, line, StringComparison.Ordinal);
            Assert.Contains($"manifestSequence: live 2, new {(other == "a lower sequence" ? 1 : 2)} (REFUSED)", refused.Out, StringComparison.Ordinal);
        }
        Assert.Empty(peer.Events);
        Assert.Equal(live, await Fetch("game/" + Manifest));

        // The same tree again, and a tree built over the live manifest, go through.
        Assert.Equal(0, (await Publish(Options())).Code);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(otherTree, Manifest))!);
        File.WriteAllBytes(Path.Combine(otherTree, Manifest), live!);
        Release("1.0.4", otherTree);
        var raised = await Publish(Options(otherTree));
        Assert.True(raised.Code == 0, raised.Err);
        Assert.Contains("manifestSequence: live 2, new 3", raised.Out, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Signed_trees_of_two_machines_are_refused_first_for_the_sequence_then_for_numbered_signatures_the_live_ones_hold()
    {
        var keys = dir.File("keys");
        Directory.CreateDirectory(keys);
        Quillfort.Tools.Commands.KeyCommands.WritePrivate(Path.Combine(keys, "script.key"), ScriptSignature.CreateKeyPair().PrivateKeyPem);
        void Signed(string version, string tree) => ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = dir.File("content"),
            OutputDirectory = tree,
            Version = version,
            Platform = "Linux",
            BaseUrl = $"{peer.Endpoint}{Bucket}/game",
            SignKeyDirectory = keys,
        });
        Signed("1.0.0", Tree);
        Signed("1.0.1", Tree);
        Assert.Equal(0, (await Publish(Options())).Code);
        var live = await Fetch("game/" + Manifest);
        async Task<List<byte[]?>> NumberedSignatures() => [await Fetch($"game/{Manifest[..^5]}.json.1.sig"), await Fetch($"game/{Manifest[..^5]}.json.2.sig")];
        var liveSignatures = await NumberedSignatures();

        // Another machine's tree from scratch: sequence 1, whose numbered signature collides with the live one's.
        var other = dir.File("other-tree");
        Signed("1.0.2", other);
        peer.ClearEvents();
        var lower = await Publish(Options(other));
        Assert.Equal(1, lower.Code);
        Assert.Contains("the live manifest has manifestSequence 2, this tree's 1", Assert.Single(lower.Err.Trim().Split('\n')), StringComparison.Ordinal);

        // Released twice more there, its sequence (3) is above the live one, but it still holds its own 1 and 2,
        // which are never replaced, not even with --force.
        WriteContent("Tabs/static_box_data.bytes", 40_000, 31);
        Signed("1.0.3", other);
        WriteContent("Tabs/static_box_data.bytes", 40_000, 32);
        Signed("1.0.4", other);
        var leftovers = await Publish(Options(other) with { Force = true });
        Assert.Equal(1, leftovers.Code);
        var line = Assert.Single(leftovers.Err.Trim().Split('\n'));
        Assert.Contains("Game.json.1.sig: differs from the manifest signature already published under that number", line, StringComparison.Ordinal);
        Assert.Contains("(1 more listed above)", line, StringComparison.Ordinal);
        Assert.Empty(peer.Events);
        Assert.Equal(live, await Fetch("game/" + Manifest));

        // Without its stale numbered signatures the tree goes up, and the published ones stay as they were.
        foreach (var n in new[] { 1, 2 })
            File.Delete(Path.Combine(other, $"{Manifest[..^5]}.json.{n}.sig"));
        var raised = await Publish(Options(other));
        Assert.True(raised.Code == 0, raised.Err);
        Assert.Contains("manifestSequence: live 2, new 3", raised.Out, StringComparison.Ordinal);
        Assert.Equal(liveSignatures, await NumberedSignatures());
    }

    async Task<string> CacheControl(string key)
    {
        using var response = await http.GetAsync(Public(key));
        return response.EnsureSuccessStatusCode().Headers.CacheControl!.ToString();
    }

    [Fact]
    public async Task Keep_removes_version_folders_beyond_the_named_ones_and_the_newest_others_after_the_manifest_and_the_dry_run_only_tells()
    {
        // Each release from a fresh tree, as a build machine makes them: the manifest names only its own release, and
        // its sequence is raised above the live one (a publish never lowers it).
        static void Sequence(string tree, long sequence)
        {
            var path = Path.Combine(tree, Manifest);
            var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            manifest["manifestSequence"] = sequence;
            File.WriteAllText(path, manifest.ToJsonString());
        }
        foreach (var (version, seed, sequence) in new[] { ("1.0.0", 10, 1), ("1.0.1", 11, 2), ("1.0.2", 12, 3) })
        {
            WriteContent("Tabs/static_box_data.bytes", 40_000, seed);
            var tree = dir.File("tree-" + version);
            Release(version, tree);
            Sequence(tree, sequence);
            Assert.Equal(0, (await Publish(Options(tree))).Code);
            await Task.Delay(1100); // the store's times are whole seconds
        }
        File.WriteAllText(dir.File("note.txt"), "not a release");
        using (var s3 = StorageClient.Create(peer.Endpoint, S3Peer.Credentials))
            await s3.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest { BucketName = Bucket, Key = "game/Linux/notes.txt", FilePath = dir.File("note.txt"), UseChunkEncoding = false });
        WriteContent("Tabs/static_box_data.bytes", 40_000, 1234);
        var latest = dir.File("tree-1.0.3");
        Release("1.0.3", latest);
        Sequence(latest, 4);
        peer.ClearEvents();

        var dry = await Publish(Options(latest) with { Keep = 1, DryRun = true });
        Assert.True(dry.Code == 0, dry.Err);
        Assert.Contains("delete game/Linux/1.0.0/AssetBundle/tabs", dry.Out, StringComparison.Ordinal);
        Assert.Contains("deletions (", dry.Out, StringComparison.Ordinal);
        Assert.Contains("in Linux/1.0.0, Linux/1.0.1", dry.Out, StringComparison.Ordinal);
        Assert.Empty(peer.Events);

        var result = await Publish(Options(latest) with { Keep = 1 });
        Assert.True(result.Code == 0, result.Err);
        var events = peer.Events;
        var manifestAt = events.ToList().IndexOf($"Put {Bucket}/game/{Manifest}");
        var firstDelete = events.ToList().FindIndex(e => e.StartsWith("Delete ", StringComparison.Ordinal));
        Assert.InRange(manifestAt, 0, firstDelete - 1);
        Assert.All(events.Skip(firstDelete), e => Assert.Matches($@"^Delete {Bucket}/game/Linux/1\.0\.[01]/", e));
        Assert.Null(await Fetch("game/Linux/1.0.0/AssetBundle/bundle.version"));
        Assert.Null(await Fetch("game/Linux/1.0.1/AssetBundle/tabs"));
        Assert.NotNull(await Fetch("game/Linux/1.0.2/AssetBundle/tabs"));
        Assert.NotNull(await Fetch("game/Linux/1.0.3/AssetBundle/tabs"));
        Assert.NotNull(await Fetch("game/Linux/notes.txt"));
        Assert.Contains("removed ", result.Out, StringComparison.Ordinal);
    }
}
