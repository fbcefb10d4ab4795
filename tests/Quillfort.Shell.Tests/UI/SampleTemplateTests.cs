using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Quillfort.Shell.Tests.Support;
using Hearth.Ui;

namespace Quillfort.Shell.Tests.UI;

/// <summary>The shipped templates are data a release packs: each must parse, build and lay out without a complaint.</summary>
[Collection(TestCollections.ShellState)]
public class SampleTemplateTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoPaths.Root, "samples/content/UIPrefabs"), "*.prefab"))
            data.Add(Path.GetFileName(f));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets/BuiltIn/Base"), "*.json"))
            data.Add("builtin:" + Path.GetFileName(f));
        return data;
    }


    [Theory]
    [MemberData(nameof(Files))]
    public void Each_template_builds_and_lays_out_cleanly(string file)
    {
        var stage = new Stage(new HeadlessBackend(1080, 1920));
        ComponentTypes.Register(typeof(UIPrompt).Assembly);
        var path = file.StartsWith("builtin:", StringComparison.Ordinal)
            ? Path.Combine(AppContext.BaseDirectory, "Assets/BuiltIn/Base", file["builtin:".Length..])
            : Path.Combine(RepoPaths.Root, "samples/content/UIPrefabs", file);
        // A bundle's template finds the other assets of its bundle by their asset paths: the sample's own are packed
        // into a bundle, as a release packs them, and the template is read from it.
        using var dir = new TempDir();
        BundleArchive? bundle = null;
        if (!file.StartsWith("builtin:", StringComparison.Ordinal))
        {
            var writer = new BundleArchiveWriter();
            var folder = Path.Combine(RepoPaths.Root, "samples/content/UIPrefabs");
            foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                writer.AddFile("Assets/Bundle/UIPrefabs/" + Path.GetRelativePath(folder, f).Replace('\\', '/'), f);
            writer.Write(dir.File("uiprefabs"));
            bundle = BundleArchive.Open(dir.File("uiprefabs"))!;
        }
        var log = new LogCapture();
        var template = bundle is null
            ? Hearth.Content.Template.Parse(File.ReadAllText(path), file)
            : bundle.Load<Hearth.Content.Template>("Assets/Bundle/UIPrefabs/" + file);
        var root = template!.Instantiate();
        stage.Step(0.016f);
        Assert.NotNull(root);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning);
        foreach (var label in root.GetComponentsInChildren<TextLabel>(includeInactive: true))
            Assert.True(((RectPlacement)label.Node.Placement).ScreenRect.Width >= 0, label.Node.Path);
        bundle?.Unload(true);
    }
}
