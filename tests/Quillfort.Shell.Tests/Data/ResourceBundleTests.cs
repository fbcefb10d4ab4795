/*
 * Exercises the bundle cache beneath the resource proxy: opening by name, loading by asset path,
 * unloading through a handle and reopening. Each test gets a fresh ResourceFixture, which writes
 * real bundle files and resets the static cache and current bundle before and after. A cache entry
 * has three states that the tests tell apart: an open archive, an unloaded archive that stays
 * under its key, and null for a file that could not be opened. Direct ResourceBundle calls raise
 * on failure, while the proxy's LoadAsset turns the same failures into null.
 */
using System.Text;
using Hearth.Content;
using Hearth.Platform;
using Hearth.Scene;
using static ResourceProxy;
using SceneTemplate = Hearth.Content.Template;

namespace Quillfort.Shell.Tests.Data;

[Collection(TestCollections.ShellState)]
public sealed class ResourceBundleTests : IDisposable
{
    /// <summary>
    /// The folder after Assets/Bundle selects the bundle, in lower case: this path is served by the
    /// bundle file "tabs".
    /// </summary>
    const string TabsPath = "Assets/Bundle/Tabs/static_box_data.bytes";
    const string TipPath = "Assets/Bundle/UIPrefabs/TipPickOne.prefab";

    readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Bundle_files_sit_in_the_persistent_AssetBundle_folder()
    {
        Assert.Equal(AppPaths.Persistent + "/AssetBundle/sprites", ResourceBundle.BundleNameToAssetBundlePath("sprites"));
        // The data path ends in "/Assets"; cutting that suffix off leaves the application folder.
        Assert.Equal(AppPaths.Data[..^"/Assets".Length], ResourceBundle.ApplicationPath);
        Assert.Equal("Bundle", ResourceBundle.BundleFolder);
    }

    [Fact]
    public void LoadBundle_lower_cases_the_name_opens_its_file_and_makes_it_current()
    {
        var handle = ResourceBundle.LoadBundle("UIPrefabs");

        Assert.NotNull(handle);
        // The key is the lower-cased name, so "UIPrefabs" is found only as "uiprefabs" in this
        // dictionary.
        var bundle = ResourceBundle.GameBundle["uiprefabs"]!;
        Assert.Equal(Path.GetFullPath(ResourceFixture.BundleFile(ResourceKind.UIPrefabs)), bundle.FilePath);
        Assert.Same(bundle, ResourceBundle.CurrentBundle);
        Assert.Equal("TipPickOne", ResourceBundle.LoadAsset<SceneTemplate>(TipPath)!.RootName);
    }

    [Theory]
    [InlineData("uiprefabs")]
    [InlineData("UIPREFABS")]
    public void Opening_an_open_bundle_again_is_raised(string second)
    {
        ResourceProxy.LoadBundle(ResourceKind.UIPrefabs);

        // Both spellings lead to the same key, and an entry that is still open may not be opened
        // twice. After an UnLoad the same call is allowed.
        Assert.Throws<InvalidOperationException>(() => ResourceBundle.LoadBundle(second));
        Assert.Single(ResourceBundle.GameBundle);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void LoadBundle_without_a_name_logs_and_raises(string? name)
    {
        var log = new LogCapture();

        Assert.Throws<ArgumentException>(() => ResourceBundle.LoadBundle(name!));

        // The failure is reported twice over, by one log line and by the exception, and leaves no
        // entry in the cache.
        Assert.Equal([ResourceFixture.ErrorLine("無法找到對應AB文件")], log.Lines);
        Assert.Empty(ResourceBundle.GameBundle);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("sub/escape")]
    [InlineData("..\\escape")]
    [InlineData("C:escape")]
    [InlineData("esc\0ape")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_before_any_file_is_opened(string name)
    {
        // A real bundle where "../escape" would lead, to show it is never opened.
        new BundleArchiveWriter().Add(TabsPath, "outside"u8.ToArray()).Write(Path.Combine(AppPaths.Persistent, "escape"));
        var log = new LogCapture();

        var e = Assert.Throws<ArgumentException>(() => ResourceBundle.LoadBundle(name));

        // The message is checked because a blank name raises the same exception type for another
        // reason.
        Assert.Contains("plain file name", e.Message, StringComparison.Ordinal);
        Assert.Empty(ResourceBundle.GameBundle);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_asset_path_whose_folder_climbs_out_is_refused_and_logged_by_the_proxy()
    {
        // Here the bundle name taken from the path is "..", which is refused like any other name
        // that is not a plain file name.
        Assert.Throws<ArgumentException>(() => ResourceBundle.LoadAsset<TextResource>("Assets/Bundle/../escape/x.bytes"));

        var log = new LogCapture();
        // The path becomes Assets/Bundle/Tabs/../../x.bytes. Its bundle folder is still Tabs, so
        // the tabs bundle is opened, but the climbing item is not served.
        Assert.Null(LoadAsset<TextResource>(ResourceKind.Tabs, "../../x"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("请审核", StringComparison.Ordinal));
        Assert.Null(LoadAsset<TextResource>(ResourceKind.Base, "../../secret"));
        // Only the Tabs load left an entry: neither the refused ".." name nor the built-in Base
        // load added one.
        Assert.Equal(["tabs"], ResourceBundle.GameBundle.Keys);
    }

    [Fact]
    public void A_missing_bundle_file_gets_the_engines_line_only_and_is_kept_as_none()
    {
        File.Delete(ResourceFixture.BundleFile(ResourceKind.Sounds));
        var log = new LogCapture();

        var handle = ResourceBundle.LoadBundle("sounds");

        // A handle comes back even though nothing was opened, so a non-null handle does not prove
        // that the bundle is usable.
        Assert.NotNull(handle);
        var line = Assert.Single(log.Lines);
        Assert.Contains("cannot be opened: no such file", line, StringComparison.Ordinal);
        // The key is present with a null value, which records the failed attempt; a key that was
        // absent would make this indexer raise.
        Assert.Null(ResourceBundle.GameBundle["sounds"]);
        Assert.Null(ResourceBundle.CurrentBundle);
        Assert.Throws<InvalidOperationException>(() => ResourceBundle.LoadAsset<SoundClip>("Assets/Bundle/Sounds/BGM/theme.ogg"));
        Assert.Throws<InvalidOperationException>(() => handle.LoadComponent<ProbeBadge>("Assets/Bundle/Sounds/BGM/theme.ogg"));
        handle.UnLoad();
        // UnLoad on a handle without a bundle does nothing, and the two raised loads above wrote
        // no line either.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Only_the_exact_Base_folder_is_built_in()
    {
        Assert.Equal("Tip", ResourceBundle.LoadAsset<SceneTemplate>("Assets/Bundle/Base/Tip.prefab")!.RootName);
        Assert.Empty(ResourceBundle.GameBundle);

        // The comparison with "Base" is case-sensitive, so "base" is taken for an ordinary bundle.
        // It has no file, which leaves a null entry under that key.
        Assert.Throws<InvalidOperationException>(() => ResourceBundle.LoadAsset<SceneTemplate>("Assets/Bundle/base/Tip.prefab"));
        Assert.Null(ResourceBundle.GameBundle["base"]);
    }

    [Fact]
    public void After_UnLoad_a_load_reopens_the_bundle_file_and_never_serves_the_unloaded_one()
    {
        var handle = ResourceProxy.LoadBundle(ResourceKind.Tabs);
        var before = ResourceBundle.LoadAsset<TextResource>(TabsPath)!;
        var unloaded = ResourceBundle.GameBundle["tabs"]!;

        handle.UnLoad();

        Assert.True(unloaded.IsUnloaded);
        Assert.True(before.IsUnloaded);
        // Assets handed out earlier lose their content with the bundle, so a caller must not keep
        // using them after UnLoad.
        Assert.Empty(before.Bytes);
        Assert.Null(ResourceBundle.CurrentBundle);
        // The unloaded archive stays in the cache, so code reading GameBundle has to check
        // IsUnloaded as well as null.
        Assert.Same(unloaded, ResourceBundle.GameBundle["tabs"]);

        // New content on disk shows the load really opens the file again.
        ResourceFixture.WriteBundle(ResourceKind.Tabs, ("static_box_data", Encoding.UTF8.GetBytes("fresh rows")));
        var after = LoadAsset<TextResource>(ResourceKind.Tabs, "static_box_data")!;

        Assert.Equal("fresh rows", after.Text);
        Assert.NotSame(before, after);
        var reopened = ResourceBundle.GameBundle["tabs"]!;
        Assert.NotSame(unloaded, reopened);
        Assert.False(reopened.IsUnloaded);
        Assert.Same(reopened, ResourceBundle.CurrentBundle);
    }

    [Fact]
    public void After_UnLoad_the_bundle_can_be_opened_again_and_unloaded_again()
    {
        var first = ResourceBundle.LoadBundle("tabs");
        first.UnLoad();
        // Repeating UnLoad on the same handle is harmless.
        first.UnLoad();

        // The old entry is still under "tabs", but since it is unloaded this replaces it and does
        // not raise as it would for an open bundle.
        var second = ResourceBundle.LoadBundle("tabs");

        Assert.Equal("Tabs static_box_data", ResourceBundle.LoadAsset<TextResource>(TabsPath)!.Text);
        second.UnLoad();
        Assert.True(ResourceBundle.GameBundle["tabs"]!.IsUnloaded);
    }

    [Fact]
    public void After_UnLoad_with_the_file_gone_every_load_fails_with_the_check_line()
    {
        var handle = ResourceBundle.LoadBundle("tabs");
        handle.UnLoad();
        File.Delete(ResourceFixture.BundleFile(ResourceKind.Tabs));
        var log = new LogCapture();

        Assert.Null(LoadAsset<TextResource>(ResourceKind.Tabs, "static_box_data"));
        Assert.Null(LoadAsset<TextResource>(ResourceKind.Tabs, "static_box_data"));

        Assert.Equal(2, log.Lines.Count(l => l.EndsWith("  请审核" + TabsPath + "是否存在</color>", StringComparison.Ordinal)));
        // Two loads give two check lines but one failed open: the first load replaces the unloaded
        // entry with null, and the second finds that null and does not try the file again.
        Assert.Single(log.Errors, e => e.Contains("cannot be opened", StringComparison.Ordinal));
        Assert.Null(ResourceBundle.GameBundle["tabs"]);
    }

    [Fact]
    public void UnLoad_through_a_handle_unloads_its_own_bundle_even_after_another_became_current()
    {
        var tabs = ResourceProxy.LoadBundle(ResourceKind.Tabs);
        // Loading a sprite opens the sprites bundle and makes it current, so the handle below
        // belongs to a bundle that is no longer current.
        var sprite = LoadAsset<Sprite>(ResourceKind.Sprites, "Icon/a")!;
        var sprites = ResourceBundle.CurrentBundle;

        tabs.UnLoad();

        Assert.True(ResourceBundle.GameBundle["tabs"]!.IsUnloaded);
        Assert.False(sprite.IsUnloaded);
        Assert.False(sprites!.IsUnloaded);
        // Unloading clears the current bundle only when it is the one being unloaded.
        Assert.Same(sprites, ResourceBundle.CurrentBundle);
    }

    [Fact]
    public void A_templates_component_read_before_UnLoad_is_not_served_after_it()
    {
        var handle = ResourceProxy.LoadBundle(ResourceKind.Models);
        var before = LoadComponent<ProbeBadge>(ResourceKind.Models, "Hero")!;

        handle.UnLoad();
        var after = LoadComponent<ProbeBadge>(ResourceKind.Models, "Hero")!;
        // A frame is run before the nodes are checked, so the old template's node has to be gone
        // by then and the new one has to survive it.
        fx.Stage.Step(0.1f);

        Assert.NotSame(before, after);
        Assert.Equal("Models Hero", after.label);
        Assert.True(before.Node.IsDestroyed);
        Assert.False(after.Node.IsDestroyed);
    }

    [Fact]
    public void Handles_copy_templates_and_read_components_of_their_own_bundle()
    {
        var parent = new SceneNode("Parent");
        var handle = ResourceBundle.LoadBundle("uiprefabs");

        var node = handle.Instantiate(TipPath, parent);
        var badge = handle.Instantiate<ProbeBadge>(TipPath, null)!;
        var top = ResourceBundle.Instantiate<ProbeBadge>(TipPath)!;
        var own = handle.LoadComponent<ProbeBadge>(TipPath)!;

        Assert.Same(parent, node.Parent);
        Assert.Null(badge.Node.Parent);
        // A live copy has run OnCreate once, while the component read straight from the template
        // further down has not run it at all.
        Assert.Equal(1, top.creates);
        Assert.NotSame(top, badge);
        Assert.Equal(0, own.creates);
        Assert.Equal("UIPrefabs TipPickOne", own.label);
        // A template without the component gives null, whereas a missing template raises.
        Assert.Null(handle.LoadComponent<ProbeOther>(TipPath));
        Assert.Throws<InvalidOperationException>(() => handle.LoadComponent<ProbeBadge>("Assets/Bundle/UIPrefabs/None.prefab"));
        Assert.Throws<InvalidOperationException>(() => ResourceBundle.Instantiate("Assets/Bundle/UIPrefabs/None.prefab"));
    }

    [Fact]
    public void The_cache_can_be_replaced_but_not_removed()
    {
        var mine = new Dictionary<string, BundleArchive?>();

        ResourceBundle.GameBundle = mine;

        Assert.Same(mine, ResourceBundle.GameBundle);
        Assert.Throws<ArgumentNullException>(() => ResourceBundle.GameBundle = null!);
        // The refused null leaves the earlier dictionary in place.
        Assert.Same(mine, ResourceBundle.GameBundle);
    }
}
