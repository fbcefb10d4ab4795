/*
 * Checks that a release refuses content it must not publish: symbolic links that lead out of the
 * content folder, nested names in the version file and loose files under reserved names. The
 * content folder and a folder named outside lie side by side in one temporary directory, so a
 * relative link can reach from one to the other. Refusal tests end in NothingPublished, which
 * looks for the version folder and the manifest.
 */
using Hearth.Content;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Tests;

/// <summary>quillfort release and content that would publish files from elsewhere or names the client cannot place.</summary>
public sealed class ReleaseContentTests : IDisposable
{
    readonly TempDir dir = new();

    public ReleaseContentTests()
    {
        Write("content/UIPrefabs/TipPickOne.prefab", """{ "name": "TipPickOne" }""");
        Write("content/IL.dll", "script image");
        Write("outside/secret.txt", "a key from the build machine");
        Write("outside/folder/private.png", "not game art");
    }

    public void Dispose() => dir.Dispose();

    string Content => dir.File("content");

    string Out => dir.File("out");

    /// <summary>
    /// Paths here start at the temporary directory, not at the content folder, so that files can
    /// also be placed outside the content.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    async Task<(int Code, string Out, string Err)> Release()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(["release", "--content", Content, "--out", Out, "--version", "1.0.0", "--platform", "Linux"], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Both are checked because a half-finished release could leave a version folder without a
    /// manifest, or the reverse.
    /// </summary>
    void NothingPublished()
    {
        Assert.False(Directory.Exists(Path.Combine(Out, "Linux", "1.0.0")));
        Assert.False(File.Exists(Path.Combine(Out, ReleaseBuilder.ManifestRelativePath)));
    }

    /// <summary>
    /// A relative target is resolved from the folder holding the link, so links in UIPrefabs need
    /// two "../" to leave content and links at its top need one. Gone.prefab points at nothing and
    /// must still be refused.
    /// </summary>
    public static TheoryData<string, string, bool> EscapingLinks => new()
    {
        // link inside the content folder, what it points at, whether that is a folder
        { "UIPrefabs/Secret.prefab", "../../outside/secret.txt", false },
        { "Sprites", "../outside/folder", true },
        { "secret.txt", "../outside/secret.txt", false },
        { "UIPrefabs/Gone.prefab", "../../outside/no-such-file", false },
        { "UIPrefabs/Absolute.prefab", "OUTSIDE/secret.txt", false },
    };

    [Theory]
    [MemberData(nameof(EscapingLinks))]
    public async Task A_link_leading_out_of_the_content_folder_is_refused_by_name_and_nothing_is_published(string link, string target, bool folder)
    {
        // Creating symbolic links on Windows needs a privilege, so the test returns there without
        // asserting anything.
        if (OperatingSystem.IsWindows())
            return;
        var at = Path.Combine(Content, link);
        // The temporary path is unknown when the static rows are built, so the upper-case word
        // stands in for it. The ordinal comparison leaves the lower-case "outside" of the other
        // rows alone.
        var to = target.Replace("OUTSIDE", dir.File("outside"), StringComparison.Ordinal);
        if (folder)
            Directory.CreateSymbolicLink(at, to);
        else
            File.CreateSymbolicLink(at, to);

        var (code, _, err) = await Release();

        Assert.NotEqual(0, code);
        // The message must show the link relative to the content folder and the target as the link
        // states it, not a resolved path.
        Assert.Contains(link + " -> " + to, err, StringComparison.Ordinal);
        Assert.Contains("leading out of it", err, StringComparison.Ordinal);
        NothingPublished();
    }

    [Fact]
    public async Task Links_that_stay_inside_the_content_folder_are_published_as_content()
    {
        if (OperatingSystem.IsWindows())
            return;
        // One link names a file in its own folder, the other makes a whole second kind out of
        // UIPrefabs.
        File.CreateSymbolicLink(Path.Combine(Content, "UIPrefabs", "Alias.prefab"), "TipPickOne.prefab");
        Directory.CreateSymbolicLink(Path.Combine(Content, "Models"), "UIPrefabs");

        var (code, _, err) = await Release();

        // Passing err as the message shows the tool's own reason if the release fails.
        Assert.True(code == 0, err);
        var bundles = Path.Combine(Out, "Linux", "1.0.0", "AssetBundle");
        // Assets are named by the path of the link, not by the file it leads to.
        Assert.Contains("Assets/Bundle/UIPrefabs/Alias.prefab", BundleArchive.Open(Path.Combine(bundles, "uiprefabs"))!.AssetNames);
        Assert.Contains("Assets/Bundle/Models/TipPickOne.prefab", BundleArchive.Open(Path.Combine(bundles, "models"))!.AssetNames);
    }

    /// <summary>A step that adds a release file below a folder of the bundle directory.</summary>
    sealed class NestedFileStep : IReleaseStep
    {
        public string Title => "nested file";

        public void Run(ReleaseContext context)
        {
            // The file really exists, so the refusal comes from its name and not from a missing
            // file.
            Directory.CreateDirectory(context.PathOf("sub"));
            File.WriteAllText(context.PathOf("sub/x"), "nested");
            context.Add(new ReleaseFile("sub/x", 0));
        }
    }

    [Fact]
    public void A_release_that_would_list_a_nested_name_is_refused_with_the_name_and_nothing_is_published()
    {
        var builder = ReleaseBuilder.CreateDefault();
        // Inserting at Count - 1 puts the step just before the last one, which therefore still
        // runs after the nested file is on the release's list.
        builder.Steps.Insert(builder.Steps.Count - 1, new NestedFileStep());
        var options = new ReleaseOptions { ContentDirectory = Content, OutputDirectory = Out, Version = "1.0.0", Platform = "Linux" };

        // The extra step can be added on the builder, so Build is called directly and the refusal
        // arrives as an exception instead of an exit code.
        var refused = Assert.Throws<ReleaseException>(() => builder.Build(options));

        Assert.Contains("\"sub/x\" would be a nested name in bundle.version", refused.Message, StringComparison.Ordinal);
        NothingPublished();
    }

    [Theory]
    [InlineData("release.json")]
    [InlineData("release.json.sig")]
    [InlineData("Game.json.3.sig")]
    [InlineData("Game.json")]
    [InlineData("sprites")]
    [InlineData("x.tmp")]
    public async Task A_loose_file_under_a_name_the_release_writes_itself_or_cannot_install_is_refused_by_name_with_exit_1(string name)
    {
        // This gives the release a sprites bundle for the loose file named sprites to clash with;
        // notes.bin is an ordinary loose file beside the refused one.
        Write("content/Sprites/tabs.txt", "a sprite folder's file");
        Write("content/notes.bin", "a loose file");
        Write("content/" + name, "a file of the team's own");

        var (code, _, err) = await Release();

        Assert.Equal(1, code);
        Assert.Contains(name, err, StringComparison.Ordinal);
        NothingPublished();
    }
}
