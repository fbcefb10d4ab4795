/*
 * Unpacks packaged files into the device directories and checks what lands there. The constructor
 * builds a device, an app and a built-in directory under one temporary root; tests write the lists
 * into the built-in one and the payload into the packaged one. Run then drives the unpacking
 * sequence frame by frame and reports whether its finish callback came. The list names what to
 * copy, and the packaged version file or picture list is copied afterwards, once to its target and
 * once as a side copy.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>First-run unpacking of packaged bundles and gallery pictures, driven by built-in lists.</summary>
[Collection(TestCollections.ShellState)]
public sealed class FirstRunUnpackTests : IDisposable
{
    readonly TempDir dir = new();
    readonly Stage stage;

    public FirstRunUnpackTests()
    {
        stage = new Stage();
        // The order matters: KilnAppPath is reset and initialised after the base paths are set, so
        // that its directories belong to this test and not to the previous one.
        AppPaths.Configure(persistent: dir.File("device"), data: dir.File("app"));
        KilnAppPath.Reset();
        KilnAppPath.Init();
        BuiltIn.Root = dir.File("builtin");
        // Creates both list folders at once, since writing a text file does not create its parent
        // directory.
        Directory.CreateDirectory(dir.File("builtin/FullAppManifest/CN"));
    }

    public void Dispose()
    {
        // The built-in root and the paths are static, so they are cleared before the directory
        // they point to disappears.
        BuiltIn.Root = null;
        AppPaths.Configure();
        dir.Dispose();
    }

    string Packaged(string relative) => Path.Combine(AppPaths.Packaged, relative);

    void Pack(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Packaged(relative))!);
        File.WriteAllText(Packaged(relative), text);
    }

    /// <summary>Runs a sequence to its end and counts the frames until onFinish.</summary>
    (bool Finished, int Frames) Run(Func<Action, System.Collections.IEnumerator> routine)
    {
        var node = new SceneNode("Unpack");
        var runner = node.AddComponent<Runner>();
        var finished = false;
        var sequence = runner.StartSequence(routine(() => finished = true));
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The loop also ends when the sequence is over without having called back. That case
        // returns false at once instead of using up the 20 seconds, and a test for an early stop
        // depends on it.
        while (!finished && !sequence.IsDone && clock.Elapsed.TotalSeconds < 20)
        {
            stage.Step(1f / 60f);
            frames++;
            Thread.Sleep(1);
        }
        return (finished, frames);
    }

    /// <summary>
    /// Adds nothing of its own: it only gives Run a component on which to start the sequence.
    /// </summary>
    public sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void Listed_bundles_then_the_version_file_are_copied_with_its_side_copy()
    {
        // The list mixes an entry with extra fields, a blank line, a bare name and a bundle that
        // was never packed. Parsing keeps the part before the first colon and drops the blank
        // line.
        File.WriteAllText(dir.File("builtin/FullAppManifest/bundle.txt"), "a.ab:1:2\n\nb.ab\nmissing.ab:3:4\n");
        Pack("ab/a.ab", "A");
        Pack("ab/b.ab", "B");
        Pack("ab/bundle.version", "bundle.version:1\na.ab:1:2\n");
        var log = new LogCapture();
        // This instance only reads the list; the unpacking below uses a component on a node.
        var unpack = new FullContentPackage();

        Assert.Equal(["a.ab", "b.ab", "missing.ab"], unpack.GetOriABPathList());
        var (finished, _) = Run(done => new SceneNode("P").AddComponent<FullContentPackage>().InitFullPackageUpdate(done));

        Assert.True(finished);
        Assert.Equal("A", File.ReadAllText(KilnAppPath.AssetBundleLocalPath + "a.ab"));
        Assert.Equal("B", File.ReadAllText(KilnAppPath.AssetBundleLocalPath + "b.ab"));
        Assert.False(File.Exists(KilnAppPath.AssetBundleLocalPath + "missing.ab"));
        // One missing bundle costs one logged error and does not stop the rest, so the callback
        // still comes.
        Assert.Single(log.Lines, l => l.StartsWith("[MainThread]---", StringComparison.Ordinal) && l.Contains("www.error:", StringComparison.Ordinal));
        // The side copy has another name, bundle.txt, but the same bytes as bundle.version.
        Assert.Equal(File.ReadAllBytes(KilnAppPath.AssetBundleLocalPath + "bundle.version"), File.ReadAllBytes(KilnAppPath.AssetBundleConfigTempPath + "bundle.txt"));
        Assert.Contains(log.Lines, l => l.Contains("开始整包校验", StringComparison.Ordinal));
    }

    [Fact]
    public void A_present_bundle_directory_is_left_alone_and_finishes_after_two_frames()
    {
        File.WriteAllText(dir.File("builtin/FullAppManifest/bundle.txt"), "a.ab\n");
        Pack("ab/a.ab", "A");
        // The directory exists but is empty, and a.ab is packed and listed. That it stays empty
        // shows that the directory's presence decides, not its contents.
        Directory.CreateDirectory(KilnAppPath.AssetBundleLocalPath);

        var (finished, frames) = Run(done => new SceneNode("P").AddComponent<FullContentPackage>().EnumeratorToInitializeRes(done));

        Assert.True(finished);
        Assert.Equal(2, frames);
        Assert.Empty(Directory.EnumerateFileSystemEntries(KilnAppPath.AssetBundleLocalPath));
    }

    [Fact]
    public void A_missing_list_creates_the_directories_and_finishes()
    {
        // No bundle.txt is written in this test, so the list lookup finds nothing. The finish
        // callback must come all the same, or a start without packaged content would hang.
        var log = new LogCapture();

        var (finished, _) = Run(done => new SceneNode("P").AddComponent<FullContentPackage>().EnumeratorToInitializeRes(done));

        Assert.True(finished);
        Assert.Contains(log.Lines, l => l.Contains("textAsset == null", StringComparison.Ordinal));
        Assert.True(Directory.Exists(KilnAppPath.AssetBundleConfigTempPath));
    }

    [Fact]
    public void Without_the_packaged_version_file_the_unpacking_stops_before_finishing()
    {
        // bundle.version is left out of the package on purpose. The bundle is copied first, then
        // the sequence goes no further: no side copy, no callback.
        File.WriteAllText(dir.File("builtin/FullAppManifest/bundle.txt"), "a.ab\n");
        Pack("ab/a.ab", "A");

        var (finished, _) = Run(done => new SceneNode("P").AddComponent<FullContentPackage>().EnumeratorToInitializeRes(done));

        Assert.False(finished);
        Assert.True(File.Exists(KilnAppPath.AssetBundleLocalPath + "a.ab"));
        Assert.False(File.Exists(KilnAppPath.AssetBundleConfigTempPath + "bundle.txt"));
    }

    [Fact]
    public void Gallery_pictures_then_their_list_are_copied_with_its_side_copy()
    {
        // Picture entries carry no extension; the unpacking adds .jpg, so "p1:99" leads to p1.jpg.
        File.WriteAllText(dir.File("builtin/FullAppManifest/CN/ImgCrc.txt"), "p1:99\np2\nmissing\n");
        Pack("Grallery/CN/p1.jpg", "one");
        Pack("Grallery/CN/p2.jpg", "two");
        // The packaged list differs from the built-in one by lacking "missing". The copied text
        // therefore proves that the packaged file was copied, while the logged count of 3 comes
        // from the built-in list.
        Pack("Grallery/CN/ImgCrc.txt", "p1:99\np2\n");
        var log = new LogCapture();

        var (finished, _) = Run(done => new SceneNode("G").AddComponent<FullGrallery>().InitFullPackageUpdate(done));

        Assert.True(finished);
        Assert.Equal("one", File.ReadAllText(KilnAppPath.WebGraphicsPath + "p1.jpg"));
        Assert.Equal("two", File.ReadAllText(KilnAppPath.WebGraphicsPath + "p2.jpg"));
        Assert.Equal("p1:99\np2\n", File.ReadAllText(KilnAppPath.WebGraphicsPath + "ImgCrc.txt"));
        Assert.Equal("p1:99\np2\n", File.ReadAllText(KilnAppPath.WebGraphicConfigTempPath + "ImgCrc.txt"));
        Assert.False(File.Exists(KilnAppPath.WebGraphicsPath + "missing.jpg"));
        // A picture that cannot be fetched is a plain console line here, not a tagged one.
        Assert.Single(log.Lines, l => l.Contains("www.error:", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("www.error:", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("needMoveList:3", StringComparison.Ordinal));
        Assert.Contains("目标资源路径：" + KilnAppPath.WebGraphicsPath, log.Lines);
    }

    /// <summary>
    /// Joins the release builder to the unpacking: the builder writes the packaged tree itself, so
    /// a change of layout or list format on one side only fails here.
    /// </summary>
    [Fact]
    public void A_release_written_as_packaged_data_unpacks_into_the_release_on_first_start()
    {
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "Sprites"));
        Directory.CreateDirectory(Path.Combine(content, "Grallery"));
        // A fixed seed gives the same file contents on every run.
        var random = new Random(3);
        foreach (var (path, size) in new[] { ("Sprites/a.png", 50_000), ("IL.dll", 20_000), ("Grallery/p1.jpg", 9_000), ("Grallery/p2.jpg", 7_000) })
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(content, path), bytes);
        }
        var release = Quillfort.Tools.Release.ReleaseBuilder.CreateDefault().Build(new Quillfort.Tools.Release.ReleaseOptions
        {
            ContentDirectory = content,
            OutputDirectory = dir.File("tree"),
            Version = "1.0.0",
            Platform = ABVersionFile.PlatformName,
            PackagedDirectory = AppPaths.Packaged,
        });
        // The client build carries the lists among its built-in resources.
        foreach (var list in new[] { "FullAppManifest/bundle.txt", "FullAppManifest/CN/ImgCrc.txt" })
            File.Copy(Packaged(list), Path.Combine(BuiltIn.Root!, list), overwrite: true);

        // Both unpackers share this node, while Run starts their sequences on a runner node of its
        // own. Their methods already take the finish callback, so they are passed directly.
        var node = new SceneNode("Unpack");
        Assert.True(Run(node.AddComponent<FullContentPackage>().InitFullPackageUpdate).Finished);
        Assert.True(Run(node.AddComponent<FullGrallery>().InitFullPackageUpdate).Finished);

        // Bundles are compared with the release output, the pictures below with the source
        // content, because pictures are unpacked as single files under their own names.
        foreach (var name in release.Files.Select(f => f.Name).Append("bundle.version"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(release.BundleDirectory, name)), File.ReadAllBytes(KilnAppPath.AssetBundleLocalPath + name));
        Assert.Equal(File.ReadAllBytes(Path.Combine(release.BundleDirectory, "bundle.version")), File.ReadAllBytes(KilnAppPath.AssetBundleConfigTempPath + "/bundle.txt"));
        foreach (var picture in new[] { "p1", "p2" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "Grallery", picture + ".jpg")), File.ReadAllBytes(KilnAppPath.WebGraphicsPath + picture + ".jpg"));
        // Only the start is checked, as the value after the colon is computed from the picture's
        // random bytes.
        Assert.StartsWith("p1:", File.ReadAllText(KilnAppPath.WebGraphicsPath + "ImgCrc.txt"), StringComparison.Ordinal);
    }
}
