/*
 * Runs the release command in-process against a small content folder and checks the tree it leaves
 * on disk. The constructor lays out the content, Run captures exit code and both output streams,
 * and the tests read back bundles, version file and manifest. Content and output share one
 * temporary directory, so a second release in a test sees what the first one left. Exit code 2
 * stands for refused options and 1 for refused content.
 */
using System.Text.Json;
using Hearth.Content;

namespace Quillfort.Tools.Tests;

/// <summary>quillfort release: the tree a static host serves, built from a content folder.</summary>
public sealed class ReleaseCommandTests : IDisposable
{
    readonly TempDir dir = new();

    public ReleaseCommandTests()
    {
        // Tabs and UIPrefabs are kinds that become bundles. Sprites holds nothing but a dot file,
        // so no sprites bundle may appear, and Notes is no kind, so the command reports it as
        // skipped.
        Write("Tabs/static_box_data.bytes", "box table");
        Write("Tabs/Sub/static_more.bytes", "more");
        Write("UIPrefabs/TipPickOne.prefab", """{ "name": "TipPickOne" }""");
        Write("Sprites/.hidden", "not shipped");
        Write("IL.dll", "script image");
        Write("IL.pdb", "script symbols");
        Write("Notes/readme.txt", "not a kind");
    }

    public void Dispose() => dir.Dispose();

    string Content => dir.File("content");

    string Out => dir.File("out");

    void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Passing its own writers captures the output without redirecting Console, which is shared by
    /// the whole process.
    /// </summary>
    async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(["release", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task A_release_holds_one_bundle_per_kind_the_loose_files_the_version_file_and_the_manifest()
    {
        // The base URL is given without a trailing slash, while the manifest below must carry it
        // with one.
        var (code, output, _) = await Run("--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux", "--base-url", "http://cdn.example:9000");

        Assert.Equal(0, code);
        var bundles = Path.Combine(Out, "Linux/1.0.0/AssetBundle");
        // GetFiles promises no order, so the names are sorted. Ordinal order puts upper case
        // first, hence IL.dll before bundle.version.
        Assert.Equal(["IL.dll", "IL.pdb", "bundle.version", "tabs", "uiprefabs"], Directory.GetFiles(bundles).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var tabs = BundleArchive.Open(Path.Combine(bundles, "tabs"))!;
        // This compares the archive's own order: ordinally "Sub/" comes before "static_box_data"
        // because 'S' is 0x53 and 's' is 0x73.
        Assert.Equal(["Assets/Bundle/Tabs/Sub/static_more.bytes", "Assets/Bundle/Tabs/static_box_data.bytes"], tabs.AssetNames);
        Assert.Equal("box table", tabs.Load<TextResource>("Assets/Bundle/Tabs/static_box_data.bytes")!.Text);
        Assert.Equal("script image", File.ReadAllText(Path.Combine(bundles, "IL.dll")));

        var version = BundleCRCFile.ParseFile(Path.Combine(bundles, "bundle.version"))!;
        // The first release into an empty output folder gets number 1; the next test sees 2 for
        // its second release.
        Assert.Equal(1, version.version);
        // The order is left unsorted on purpose: bundles come before loose files in the version
        // file.
        Assert.Equal(["tabs", "uiprefabs", "IL.dll", "IL.pdb"], version.bundleCRCArray!.Select(e => e.bundleName));
        // Each checksum is recomputed from the published file, so an entry taken before the file's
        // last write would fail here.
        Assert.All(version.bundleCRCArray!, e => Assert.Equal(CRC32.GetCRC32FromFile(Path.Combine(bundles, e.bundleName)), e.bundleCRC32));

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "GameConfig/Quillfort/Game.json")));
        Assert.Equal("http://cdn.example:9000/", manifest.RootElement.GetProperty("abPath").GetString());
        // No server address was passed, so this is the default.
        Assert.Equal("http://127.0.0.1:8471", manifest.RootElement.GetProperty("serverPath").GetString());
        Assert.Equal("1.0.0", manifest.RootElement.GetProperty("appUpdateInfos")[0].GetProperty("versionNumber").GetString());

        Assert.Matches(@"\[\d+/\d+\] bundles", output);
        Assert.Contains("skipped Notes", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetDirectories(Path.Combine(Out, "Linux")), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public async Task A_later_release_comes_first_in_the_manifest_and_a_version_is_not_replaced_without_force()
    {
        Assert.Equal(0, (await Run("--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux")).Code);
        Write("Tabs/static_box_data.bytes", "box table, second edition");
        Assert.Equal(0, (await Run("--content", Content, "--out", Out, "--version", "1.1.0", "--platform", "Linux", "--notes", "城墙")).Code);

        using (var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "GameConfig/Quillfort/Game.json"))))
        {
            // The new entry goes in front, and the 1.0.0 entry and its folder both survive the
            // second release.
            var infos = manifest.RootElement.GetProperty("appUpdateInfos");
            Assert.Equal(["1.1.0", "1.0.0"], infos.EnumerateArray().Select(i => i.GetProperty("versionNumber").GetString()));
            Assert.Equal("城墙", infos[0].GetProperty("versionInfo").GetString());
        }
        Assert.True(Directory.Exists(Path.Combine(Out, "Linux/1.0.0/AssetBundle")));
        Assert.Equal(2, BundleCRCFile.ParseFile(Path.Combine(Out, "Linux/1.1.0/AssetBundle/bundle.version"))!.version);

        // The version folder already exists, so the same command is refused until --force is
        // added.
        var (code, _, err) = await Run("--content", Content, "--out", Out, "--version", "1.1.0", "--platform", "Linux");
        Assert.Equal(2, code);
        Assert.Contains("--force", err, StringComparison.Ordinal);
        Assert.Equal(0, (await Run("--content", Content, "--out", Out, "--version", "1.1.0", "--platform", "Linux", "--force")).Code);
    }

    /// <summary>
    /// Each row spoils one option of an otherwise valid command line, so the refusal can be traced
    /// to that option.
    /// </summary>
    [Theory]
    [InlineData("--version", "../1.0", 2)]
    [InlineData("--version", "1/0", 2)]
    [InlineData("--platform", "..", 2)]
    [InlineData("--base-url", "ftp://x/", 2)]
    [InlineData("--base-url", "https://cdn.example/releases/?token=abc", 2)]
    [InlineData("--base-url", "https://cdn.example/releases/#top", 2)]
    [InlineData("--base-url", "https://cdn.example/releases?", 2)]
    [InlineData("--content", "missing", 2)]
    public async Task Bad_options_are_refused_and_publish_nothing(string option, string value, int expected)
    {
        // Setting an existing key replaces its value, while --base-url has no entry here and is
        // added as a fifth pair.
        var args = new Dictionary<string, string>
        {
            ["--content"] = Content, ["--out"] = Out, ["--version"] = "1.0.0", ["--platform"] = "Linux",
        };
        // The missing folder is placed under the temporary directory, so it is absent whatever the
        // working directory is.
        args[option] = option == "--content" ? dir.File(value) : value;

        var (code, _, err) = await Run([.. args.SelectMany(p => new[] { p.Key, p.Value })]);

        Assert.Equal(expected, code);
        Assert.NotEqual("", err);
        // The three https rows must fail for their query or fragment, even a bare "?". The ftp row
        // fails for its scheme, so it needs just some error text.
        if (option == "--base-url" && value.StartsWith("https", StringComparison.Ordinal))
            Assert.Contains("has a query or fragment", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Out, "GameConfig/Quillfort/Game.json")));
    }

    [Fact]
    public async Task A_loose_file_named_like_the_version_file_is_refused()
    {
        // A loose file keeps its name in the bundle folder, where this one would collide with the
        // generated version file.
        Write("bundle.version", "mine");

        var (code, _, err) = await Run("--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux");

        Assert.Equal(1, code);
        Assert.Contains("bundle.version", err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Out, "Linux/1.0.0")));
    }
}
