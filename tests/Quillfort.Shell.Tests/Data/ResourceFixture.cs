using System.Text;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using SceneTemplate = Hearth.Content.Template;

namespace Quillfort.Shell.Tests.Data;

/// <summary>A component of the test templates: a field set by the file, and how often OnCreate ran.</summary>
public sealed class ProbeBadge : Behaviour
{
    public string label = "";
    public int creates;

    protected override void OnCreate() => creates++;
}

/// <summary>A component no test template carries.</summary>
public sealed class ProbeOther : Behaviour
{
}

/// <summary>
/// A bundle directory in a temporary persistent folder with one real bundle per kind, built-in resources beside it,
/// and a headless stage; every static it touches is reset on both sides.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    public readonly TempDir Dir = new();

    /// <summary>Per kind, the item written into its bundle and the asset type it loads as.</summary>
    public static readonly (ResourceProxy.ResourceKind Kind, string Item, Type Type)[] Items =
    [
        (ResourceProxy.ResourceKind.Tabs, "static_box_data", typeof(TextResource)),
        (ResourceProxy.ResourceKind.UIPrefabs, "TipPickOne", typeof(SceneTemplate)),
        (ResourceProxy.ResourceKind.Sprites, "Icon/a", typeof(Sprite)),
        (ResourceProxy.ResourceKind.Sounds, "BGM/theme", typeof(SoundClip)),
        // Materials and animator controllers are kept as data until the presentation layer reads them.
        (ResourceProxy.ResourceKind.Materials, "Glow", typeof(DataAsset)),
        (ResourceProxy.ResourceKind.Models, "Hero", typeof(SceneTemplate)),
        (ResourceProxy.ResourceKind.Datas, "Settings", typeof(DataAsset)),
        (ResourceProxy.ResourceKind.Floors, "Grass", typeof(SceneTemplate)),
        (ResourceProxy.ResourceKind.Animations, "Hero", typeof(DataAsset)),
        (ResourceProxy.ResourceKind.Fxs, "Spark", typeof(SceneTemplate)),
        (ResourceProxy.ResourceKind.Projectiles, "Arrow", typeof(SceneTemplate)),
        (ResourceProxy.ResourceKind.Textures, "Sky", typeof(Texture)),
    ];

    public ResourceFixture()
    {
        Stage = new Stage();
        AppPaths.Configure(persistent: Dir.File("persistent"), data: Dir.File("app/Assets"));
        KilnAppPath.Reset();
        KilnAppPath.Init();
        ResourceBundle.Reset();
        BuiltIn.Root = Dir.File("builtin");
        GameDebug.showLog = true;
        GameDebug.forceSwitch = false;
        ComponentTypes.Register(typeof(ProbeBadge).Assembly);

        Directory.CreateDirectory(Dir.File("builtin/Base"));
        File.WriteAllText(Dir.File("builtin/Base/Tip.json"), TemplateJson("Tip", "built in"));
        File.WriteAllText(Dir.File("builtin/Base/Notes.txt"), "built-in notes");
        File.WriteAllBytes(Dir.File("builtin/Base/Logo.png"), TinyPng.RedGreenBlueWhite());

        foreach (var (kind, item, _) in Items)
            WriteBundle(kind, (item, ContentFor(kind, item)));
    }

    public Stage Stage { get; }

    /// <summary>The bundle directory, as the shell derives it.</summary>
    public static string BundleDir => KilnAppPath.AssetBundleLocalPath;

    public static string BundleFile(ResourceProxy.ResourceKind kind) => BundleDir + kind.ToString().ToLowerInvariant();

    /// <summary>(Re)writes a kind's bundle with the given items (paths built the way the proxy builds them).</summary>
    public static void WriteBundle(ResourceProxy.ResourceKind kind, params (string Item, byte[] Bytes)[] items)
    {
        var writer = new BundleArchiveWriter();
        foreach (var (item, bytes) in items)
            writer.Add(ResourceProxy.GetResourceFormat(kind, item), bytes);
        writer.Write(BundleFile(kind));
    }

    public static byte[] ContentFor(ResourceProxy.ResourceKind kind, string item) => kind switch
    {
        ResourceProxy.ResourceKind.Sprites or ResourceProxy.ResourceKind.Textures => TinyPng.RedGreenBlueWhite(),
        ResourceProxy.ResourceKind.Sounds => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg")),
        ResourceProxy.ResourceKind.UIPrefabs or ResourceProxy.ResourceKind.Models or ResourceProxy.ResourceKind.Floors
            or ResourceProxy.ResourceKind.Fxs or ResourceProxy.ResourceKind.Projectiles =>
            Encoding.UTF8.GetBytes(TemplateJson(item, kind + " " + item)),
        _ => Encoding.UTF8.GetBytes(kind + " " + item),
    };

    /// <summary>A one-node template at (1, 2, 3) carrying a badge labelled as given.</summary>
    public static string TemplateJson(string name, string label) =>
        $$"""
        { "name": "{{name}}", "placement": { "position": [1, 2, 3] },
          "components": [ { "type": "ProbeBadge", "label": "{{label}}" } ] }
        """;

    /// <summary>The line GameDebug.LogError writes for a text.</summary>
    public static string ErrorLine(string text) => "[Error]---<color=#FF0000>" + text + "</color>";

    public void Dispose()
    {
        ResourceBundle.Reset();
        BuiltIn.Root = null;
        KilnAppPath.Reset();
        AppPaths.Configure();
        Dir.Dispose();
    }
}
