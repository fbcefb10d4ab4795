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


    // A template names the other templates and the materials of its bundle by their asset path; here they are the
    // files beside it.
    static Asset? Sibling(string assetPath, Type type)
    {
        const string prefix = "Assets/Bundle/UIPrefabs/";
        if (!assetPath.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var stem = Path.Combine(RepoPaths.Root, "samples/content/UIPrefabs", assetPath[prefix.Length..]);
        if (type.IsAssignableFrom(typeof(Hearth.Content.Template)) && File.Exists(stem + ".prefab"))
            return Hearth.Content.Template.Parse(File.ReadAllText(stem + ".prefab"), Path.GetFileName(stem + ".prefab"), assetPath, Sibling);
        if (type.IsAssignableFrom(typeof(Hearth.Presentation.Material)) && File.Exists(stem + ".mat"))
            return Quillfort.Testing.ContentFile.Read(stem + ".mat", assetPath, type, Sibling);
        return null;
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
        var log = new LogCapture();
        var root = Hearth.Content.Template.Parse(File.ReadAllText(path), file, assets: Sibling).Instantiate();
        stage.Step(0.016f);
        Assert.NotNull(root);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning);
        foreach (var label in root.GetComponentsInChildren<TextLabel>(includeInactive: true))
            Assert.True(((RectPlacement)label.Node.Placement).ScreenRect.Width >= 0, label.Node.Path);
    }
}
