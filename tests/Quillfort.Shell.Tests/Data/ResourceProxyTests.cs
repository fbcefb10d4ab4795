/*
 * Tests the proxy that callers use to load assets by kind and item name. A kind and an item are
 * joined into an asset path, the kind's folder picks the bundle file, and the bundle is opened on
 * first use and then reused; the Base kind is served from built-in resources instead. The failure
 * rules differ by method: LoadAsset and Instantiate return null, while LoadComponent raises. They
 * also differ by cause, since a missing bundle file logs a check line that names the path, but a
 * missing item in an open bundle loads as null silently. ResourceFixture supplies the files and
 * resets the shared static state around each test.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Scene;
using static ResourceProxy;
using SceneTemplate = Hearth.Content.Template;

namespace Quillfort.Shell.Tests.Data;

[Collection(TestCollections.ShellState)]
public sealed class ResourceProxyTests : IDisposable
{
    readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The two Sounds rows show that a folder inside the item name is kept: "BGM/theme" ends up as
    /// Sounds/BGM/theme.ogg.
    /// </summary>
    public static TheoryData<ResourceKind, string, string> Paths => new()
    {
        { ResourceKind.Tabs, "static_box_data", "Assets/Bundle/Tabs/static_box_data.bytes" },
        { ResourceKind.Animations, "Hero", "Assets/Bundle/Animations/Hero.controller" },
        { ResourceKind.UIPrefabs, "TipPickOne", "Assets/Bundle/UIPrefabs/TipPickOne.prefab" },
        { ResourceKind.Sounds, "BGM/theme", "Assets/Bundle/Sounds/BGM/theme.ogg" },
        { ResourceKind.Sounds, "SE/click", "Assets/Bundle/Sounds/SE/click.ogg" },
        { ResourceKind.Base, "Tip", "Assets/Bundle/Base/Tip.prefab" },
        { ResourceKind.Sprites, "Icon/a", "Assets/Bundle/Sprites/Icon/a.png" },
        { ResourceKind.Materials, "Glow", "Assets/Bundle/Materials/Glow.mat" },
        { ResourceKind.Datas, "Settings", "Assets/Bundle/Datas/Settings.asset" },
        { ResourceKind.Textures, "Sky", "Assets/Bundle/Textures/Sky.png" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Asset_paths_join_root_kind_item_and_the_kinds_extension(ResourceKind kind, string item, string expected)
    {
        var log = new LogCapture();

        Assert.Equal(expected, GetResourceFormat(kind, item));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_extension_table_holds_every_kind_in_its_fixed_order()
    {
        ResourceKind[] order =
        [
            ResourceKind.Base, ResourceKind.UIPrefabs, ResourceKind.Fxs, ResourceKind.Projectiles, ResourceKind.Tabs,
            ResourceKind.Sprites, ResourceKind.Sounds, ResourceKind.Materials, ResourceKind.Models, ResourceKind.Datas,
            ResourceKind.Floors, ResourceKind.Animations, ResourceKind.Textures,
        ];
        // This comparison is order-sensitive, so moving an entry in the table fails here even if
        // nothing is missing.
        Assert.Equal(order, resourceFormats.Keys);
        // Sorting both sides leaves only membership to compare: a kind added to the enum without
        // an extension, or the reverse, fails.
        Assert.Equal(Enum.GetValues<ResourceKind>().Order(), resourceFormats.Keys.Order());
    }

    [Fact]
    public void A_caller_extension_replaces_the_kinds()
    {
        // The extension is passed without its dot, which the path builder adds.
        Assert.Equal("Assets/Bundle/Sprites/Icon/a.jpg", SetPostfix(ResourceKind.Sprites, "Icon/a", "jpg"));
    }

    [Fact]
    public void A_kind_outside_the_table_is_written_as_its_number_with_no_extension_and_logged()
    {
        var log = new LogCapture();

        // An enum value with no name prints as its number, hence the folder "99"; the extension is
        // empty but the dot is still written, hence the trailing one.
        Assert.Equal("Assets/Bundle/99/thing.", GetResourceFormat((ResourceKind)99, "thing"));
        Assert.Equal([ResourceFixture.ErrorLine("无法找到thing")], log.Lines);
    }

    /// <summary>
    /// Takes its rows from the items the fixture writes, so a kind added there is covered here too.
    /// Base is not among them because it has no bundle file.
    /// </summary>
    public static TheoryData<ResourceKind, string, Type> Kinds()
    {
        var data = new TheoryData<ResourceKind, string, Type>();
        foreach (var (kind, item, type) in ResourceFixture.Items)
            data.Add(kind, item, type);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_loads_from_its_own_bundle_file(ResourceKind kind, string item, Type type)
    {
        var log = new LogCapture();

        var asset = LoadAs(type, kind, item);

        // IsType demands the exact type, so an asset of a derived or more general type would fail.
        Assert.IsType(type, asset);
        Assert.Equal(GetResourceFormat(kind, item), asset!.AssetPath);
        var name = kind.ToString().ToLowerInvariant();
        Assert.Equal(Path.GetFullPath(ResourceFixture.BundleFile(kind)), ResourceBundle.CurrentBundle!.FilePath);
        // The load opened this kind's bundle and no other.
        Assert.Equal([name], ResourceBundle.GameBundle.Keys);
        // Each asset type is checked by content that the fixture derives from kind and item, so
        // bytes served from another bundle would show. Images are checked by their size of two by
        // two pixels, and the sound by having a length.
        switch (asset)
        {
            case TextResource text:
                Assert.Equal(kind + " " + item, text.Text);
                break;
            case DataAsset data:
                Assert.Equal(kind + " " + item, data.Text);
                break;
            case SceneTemplate template:
                Assert.Equal(item, template.RootName);
                break;
            case Sprite sprite:
                Assert.Equal(2, sprite.Texture.Width);
                break;
            case Texture texture:
                Assert.Equal(2, texture.Height);
                break;
            case SoundClip clip:
                Assert.True(clip.Length > 0);
                break;
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Data_items_and_caller_extensions_load_through_the_same_bundles()
    {
        var png = TinyPng.RedGreenBlueWhite();
        // The bundle is rewritten before the first load from it; once open, it would be reused and
        // the new file not read.
        new BundleArchiveWriter().Add("Assets/Bundle/Sprites/Icon/a.png", png).Add("Assets/Bundle/Sprites/Icon/b.jpg", png)
            .Write(ResourceFixture.BundleFile(ResourceKind.Sprites));

        Assert.Equal("Datas Settings", LoadDataAsset<DataAsset>("Settings")!.Text);
        Assert.Equal(2, LoadAssetWithPostfix<Sprite>(ResourceKind.Sprites, "Icon/b", "jpg")!.Texture.Width);
        // The same item without its own extension becomes Icon/b.png, which this bundle does not
        // hold.
        Assert.Null(LoadAsset<Sprite>(ResourceKind.Sprites, "Icon/b"));
    }

    [Fact]
    public void The_same_image_loads_as_texture_and_as_sprite_cut_from_it()
    {
        var texture = LoadAsset<Texture>(ResourceKind.Sprites, "Icon/a")!;
        var sprite = LoadAsset<Sprite>(ResourceKind.Sprites, "Icon/a")!;

        // Both requests share one texture object, so loading an image in both forms does not
        // decode it into two separate textures.
        Assert.Same(texture, sprite.Texture);
    }

    [Fact]
    public void A_second_load_reuses_the_open_bundle_without_touching_its_file()
    {
        var first = LoadAsset<Sprite>(ResourceKind.Sprites, "Icon/a");
        var bundle = ResourceBundle.GameBundle["sprites"];
        // With the file gone, a second load that tried to reopen it would fail, so success proves
        // that the cached bundle was used.
        File.Delete(ResourceFixture.BundleFile(ResourceKind.Sprites));

        var second = LoadAsset<Sprite>(ResourceKind.Sprites, "Icon/a");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(bundle, ResourceBundle.GameBundle["sprites"]);
    }

    [Fact]
    public void Base_assets_come_from_the_built_in_resources_and_leave_the_current_bundle_alone()
    {
        // Opens a bundle first, so there is a current bundle that the built-in loads could wrongly
        // replace.
        LoadAsset<TextResource>(ResourceKind.Tabs, "static_box_data");
        var current = ResourceBundle.CurrentBundle;
        File.Delete(ResourceFixture.BundleFile(ResourceKind.UIPrefabs));

        var tip = LoadAsset<SceneTemplate>(ResourceKind.Base, "Tip");
        var notes = LoadAssetWithPostfix<TextResource>(ResourceKind.Base, "Notes", "txt");
        // Base items get the extension "prefab", yet this finds Logo.png, and Tip is found in
        // Tip.json: for built-in resources the path's extension does not have to match the file's.
        var logo = LoadAsset<Sprite>(ResourceKind.Base, "Logo");

        Assert.Equal("Tip", tip!.RootName);
        Assert.Equal("built-in notes", notes!.Text);
        Assert.Equal(2, logo!.Texture.Width);
        Assert.Same(current, ResourceBundle.CurrentBundle);
        // No "base" entry appears, because built-in loads do not go through the bundle cache.
        Assert.Equal(["tabs"], ResourceBundle.GameBundle.Keys);
    }

    public static TheoryData<string> MissingBundleLoads => new() { "LoadAsset", "LoadAssetWithPostfix", "LoadDataAsset" };

    [Theory]
    [MemberData(nameof(MissingBundleLoads))]
    public void A_missing_bundle_file_logs_the_check_line_on_every_attempt_and_is_opened_once(string operation)
    {
        File.Delete(ResourceFixture.BundleFile(ResourceKind.Datas));
        var path = "Assets/Bundle/Datas/Settings.asset";
        var log = new LogCapture();

        // Two attempts separate what happens per load from what happens once. The three operations
        // all resolve to the same path, since "asset" is also the extension of Datas.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var result = operation switch
            {
                "LoadAsset" => LoadAsset<DataAsset>(ResourceKind.Datas, "Settings"),
                "LoadAssetWithPostfix" => LoadAssetWithPostfix<DataAsset>(ResourceKind.Datas, "Settings", "asset"),
                _ => LoadDataAsset<DataAsset>("Settings"),
            };
            Assert.Null(result);
        }

        var checks = log.Lines.Where(l => l.Contains("请审核", StringComparison.Ordinal)).ToList();
        // One check line per attempt, each holding the exception text first and the path last.
        Assert.Equal(2, checks.Count);
        Assert.All(checks, line =>
        {
            Assert.StartsWith("[Error]---<color=#FF0000>System.InvalidOperationException: Bundle \"datas\" is not available", line, StringComparison.Ordinal);
            Assert.EndsWith("  请审核" + path + "是否存在</color>", line, StringComparison.Ordinal);
        });
        // The file itself was tried once only; the null entry checked below makes the second
        // attempt fail without opening it.
        Assert.Single(log.Errors, e => e.Contains("cannot be opened: no such file", StringComparison.Ordinal));
        Assert.True(ResourceBundle.GameBundle.TryGetValue("datas", out var cached));
        Assert.Null(cached);
    }

    [Fact]
    public void An_item_the_bundle_lacks_is_none_without_a_line()
    {
        var log = new LogCapture();

        // The bundle opens normally and just lacks the item, so null comes back with no log line.
        // Callers can't rely on the log to notice a mistyped item name.
        Assert.Null(LoadAsset<TextResource>(ResourceKind.Tabs, "static_nothing"));
        Assert.Null(LoadAsset<SceneTemplate>(ResourceKind.UIPrefabs, "Nothing"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_wrong_type_is_none_with_the_engines_line_only()
    {
        var log = new LogCapture();

        Assert.Null(LoadAsset<SoundClip>(ResourceKind.Tabs, "static_box_data"));
        Assert.Null(LoadAsset<Texture>(ResourceKind.UIPrefabs, "TipPickOne"));
        Assert.Null(LoadAsset<SoundClip>(ResourceKind.Base, "Tip"));

        // One error for each load, including the one from the built-in resources.
        Assert.Equal(3, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("is a TextResource, not a SoundClip", StringComparison.Ordinal));
        // The check line is kept for loads that raise inside the proxy; a type mismatch is
        // reported by the engine and returns null.
        Assert.DoesNotContain(log.Lines, l => l.Contains("请审核", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_makes_a_live_copy_at_the_top_level_or_under_a_parent_keeping_its_world_placement()
    {
        var parent = new SceneNode("Parent");
        // Moves the parent off the origin, so that world and local positions of the child differ
        // and can be told apart.
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);

        var top = Instantiate(ResourceKind.UIPrefabs, "TipPickOne")!;
        var under = Instantiate(ResourceKind.Base, "Tip", parent)!;

        Assert.Null(top.Parent);
        Assert.Contains(top, Scenes.Roots);
        Assert.Equal(1, top.GetComponent<ProbeBadge>()!.creates);
        Assert.Equal("UIPrefabs TipPickOne", top.GetComponent<ProbeBadge>()!.label);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new Vector3(1, 2, 3), under.Placement.Position);
        // The template sits at (1, 2, 3) and that world position is kept, so the local x becomes 1
        // - 10 = -9 while y and z stay as they are.
        Assert.Equal(new Vector3(-9, 2, 3), under.Placement.LocalPosition);
        Assert.Equal("built in", under.GetComponent<ProbeBadge>()!.label);
    }

    [Fact]
    public void Instantiate_of_a_missing_template_logs_the_check_line_to_the_engine_error_log()
    {
        var log = new LogCapture();

        // Unlike LoadAsset, which returns null silently for an item its bundle lacks, Instantiate
        // logs this case.
        Assert.Null(Instantiate(ResourceKind.UIPrefabs, "Nothing"));

        var line = Assert.Single(log.Errors);
        // The line starts directly with the exception text, without the "[Error]" prefix and
        // colour tags that the check line of LoadAsset carries.
        Assert.StartsWith("System.InvalidOperationException: No template at \"Assets/Bundle/UIPrefabs/Nothing.prefab\"", line, StringComparison.Ordinal);
        Assert.EndsWith("请审核Assets/Bundle/UIPrefabs/Nothing.prefab是否存在", line, StringComparison.Ordinal);
        // The two check lines also differ in spacing: LoadAsset puts two spaces before the text
        // and Instantiate does not.
        Assert.DoesNotContain("  请审核", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_from_a_missing_bundle_file_fails_with_the_check_line()
    {
        File.Delete(ResourceFixture.BundleFile(ResourceKind.Fxs));
        var log = new LogCapture();

        Assert.Null(Instantiate(ResourceKind.Fxs, "Spark"));

        // The log also holds other errors in this case, so the test looks for one line that has
        // both the cause and the path.
        Assert.Contains(log.Errors, e => e.EndsWith("请审核Assets/Bundle/Fxs/Spark.prefab是否存在", StringComparison.Ordinal)
            && e.Contains("Bundle \"fxs\" is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadComponent_reads_the_templates_own_component_without_making_a_live_copy()
    {
        var badge = LoadComponent<ProbeBadge>(ResourceKind.Models, "Hero")!;

        Assert.Equal("Models Hero", badge.label);
        Assert.Equal(0, badge.creates);
        // The template's node is inactive, which goes with OnCreate not having run. The component
        // is there to be read, not to act in a scene.
        Assert.False(badge.Node.ActiveInHierarchy);
        // The template is built once and shared, so a change made to this component would be seen
        // by the next caller.
        Assert.Same(badge, LoadComponent<ProbeBadge>(ResourceKind.Models, "Hero"));
        // A search of the scenes does not find it, because the template's node is not part of one.
        Assert.Null(Scenes.FindFirst<ProbeBadge>());
        Assert.Null(LoadComponent<ProbeOther>(ResourceKind.Models, "Hero"));

        // Frames go by without it ever starting.
        fx.Stage.Step(0.1f);
        Assert.Equal(0, badge.creates);
        Assert.Same(badge, LoadComponent<ProbeBadge>(ResourceKind.Models, "Hero"));
    }

    [Fact]
    public void LoadComponent_of_a_missing_template_is_raised_to_the_caller()
    {
        var log = new LogCapture();

        Assert.Throws<InvalidOperationException>(() => LoadComponent<ProbeBadge>(ResourceKind.Models, "Nobody"));
        // This item exists but is text and not a template, which raises just like a missing one.
        Assert.Throws<InvalidOperationException>(() => LoadComponent<ProbeBadge>(ResourceKind.Tabs, "static_box_data"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("请审核", StringComparison.Ordinal));

        File.Delete(ResourceFixture.BundleFile(ResourceKind.Floors));
        Assert.Throws<InvalidOperationException>(() => LoadComponent<ProbeBadge>(ResourceKind.Floors, "Grass"));
        // A missing bundle file does both: it logs the check line and still raises, while a
        // template missing from an open bundle raises without that line.
        Assert.Contains(log.Lines, l => l.EndsWith("  请审核Assets/Bundle/Floors/Grass.prefab是否存在</color>", StringComparison.Ordinal));
    }

    /// <summary>
    /// The asset type is known only at run time here, so the generic LoadAsset is closed over it by
    /// reflection. The lookup is by name alone and needs LoadAsset to have a single public
    /// overload; an exception raised inside would arrive wrapped in a TargetInvocationException.
    /// </summary>
    static Asset? LoadAs(Type type, ResourceKind kind, string item) =>
        (Asset?)typeof(ResourceProxy).GetMethod(nameof(LoadAsset))!.MakeGenericMethod(type).Invoke(null, [kind, item]);
}
