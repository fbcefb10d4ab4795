/*
 * Checks bundle files from both ends: BundleArchiveWriter packs entries into a zip file, and
 * BundleArchive opens it and loads them as typed assets. The constructor writes a nine-entry
 * bundle into a temporary folder, and most tests open that file afresh. They cover lookup by full
 * path and type, storage, corrupt input, unloading with or without the loaded assets, and the
 * writer's promise to leave an existing bundle intact when a write fails. Failed opens and loads
 * return null and log one line, while the writer throws.
 */
using System.IO.Compression;
using System.Text;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class BundleArchiveTests : IDisposable
{
    const string Tabs = "Assets/Bundle/Tabs/static_box_data.bytes";
    const string Icon = "Assets/Bundle/Sprites/icon.png";
    const string Prefab = "Assets/Bundle/Ui/Tip.prefab";

    readonly TempDir dir = new();
    readonly string path;

    public BundleArchiveTests()
    {
        _ = new Stage();
        ProbeTypes.Register();
        path = dir.File("tabs.ab");
        // The order of the Add calls matters: the names are listed in this order, and a test
        // expects Tabs first. The 4000 equal characters give an entry that shrinks well under
        // compression.
        new BundleArchiveWriter()
            .Add(Tabs, Encoding.UTF8.GetBytes(new string('x', 4000)))
            .Add("Assets/Bundle/Notes.txt", "notes"u8.ToArray())
            .Add("Assets/Bundle/Data.json", """{ "a": 1 }"""u8.ToArray())
            .Add(Icon, TinyPng.RedGreenBlueWhite())
            .AddFile("Assets/Bundle/Sounds/tone.ogg", Fixture("tone.ogg"))
            .AddFile("Assets/Bundle/Sounds/tone.wav", Fixture("tone.wav"))
            .Add(Prefab, """
                { "name": "Tip", "components": [ { "type": "ProbeGauge", "badge": { "asset": "Assets/Bundle/Sprites/icon" },
                  "notes": { "asset": "Assets/Bundle/Notes.txt" } } ] }
                """u8.ToArray())
            .Add("Assets/Bundle/Look.mat", "shader: plain"u8.ToArray())
            .Add("Assets/Bundle/Settings.asset", """{ "speed": 2 }"""u8.ToArray())
            .Write(path);
    }

    public void Dispose() => dir.Dispose();

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    [Fact]
    public void Entries_load_by_full_path_and_type()
    {
        var bundle = BundleArchive.Open(path)!;
        Assert.Equal("tabs", bundle.Name);
        Assert.Equal(9, bundle.AssetNames.Count);
        Assert.Equal(Tabs, bundle.AssetNames[0]);
        Assert.True(bundle.Contains(Tabs));
        // A bundle entry goes by its full path with extension, unlike a built-in asset.
        Assert.False(bundle.Contains("Assets/Bundle/Tabs/static_box_data"));

        var tabs = bundle.Load<TextResource>(Tabs)!;
        Assert.Equal(4000, tabs.Text.Length);
        Assert.Equal("static_box_data", tabs.Name);
        Assert.Same(tabs, bundle.Load<TextResource>(Tabs));
        Assert.Equal("""{ "a": 1 }""", bundle.Load<TextResource>("Assets/Bundle/Data.json")!.Text);
        Assert.Equal(2, bundle.Load<Texture>(Icon)!.Width);
        // As with built-in images, the sprite and the texture loaded from one entry share a single
        // Texture object.
        Assert.Same(bundle.Load<Texture>(Icon), bundle.Load<Sprite>(Icon)!.Texture);
        Assert.Equal(0.5f, bundle.Load<SoundClip>("Assets/Bundle/Sounds/tone.ogg")!.Length, 0.01f);
        Assert.Equal(2, bundle.Load<SoundClip>("Assets/Bundle/Sounds/tone.wav")!.Channels);
        Assert.Equal(".mat", bundle.Load<DataAsset>("Assets/Bundle/Look.mat")!.Extension);
        Assert.Equal("""{ "speed": 2 }""", bundle.Load<DataAsset>("Assets/Bundle/Settings.asset")!.Text);

        // A template from the bundle finds the assets it names in the same bundle.
        var gauge = bundle.Load<Template>(Prefab)!.Instantiate()!.GetComponent<ProbeGauge>()!;
        // The prefab names the icon without its extension and the notes with it, and both
        // references resolve, although Contains refuses a name without extension.
        Assert.Same(bundle.Load<Sprite>(Icon), gauge.badge);
        Assert.Equal("notes", gauge.notes!.Text);

        Assert.Equal(2, bundle.LoadAll<SoundClip>().Length);
        // The three text entries are the .bytes, .txt and .json files. The .mat and .asset entries
        // load as DataAsset and the prefab as Template, so they are not counted.
        Assert.Equal(3, bundle.LoadAll<TextResource>().Length);
        Assert.Single(bundle.LoadAll<Sprite>());
    }

    [Theory]
    [InlineData(Tabs, typeof(Texture), "not a Texture")]
    [InlineData(Prefab, typeof(TextResource), "not a TextResource")]
    [InlineData("Assets/Bundle/Tabs/missing.bytes", typeof(TextResource), "has no asset")]
    public void A_wrong_type_or_missing_entry_gives_none_and_one_line(string asset, Type type, string problem)
    {
        var bundle = BundleArchive.Open(path)!;
        var log = new LogCapture();
        Assert.Null(bundle.Load(asset, type));
        Assert.Contains(problem, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Media_is_stored_and_the_rest_deflated()
    {
        using var zip = ZipFile.OpenRead(path);
        // Equal lengths mean that the entry is stored as it is; PNG data is already compressed and
        // would gain little.
        Assert.Equal(zip.GetEntry(Icon)!.Length, zip.GetEntry(Icon)!.CompressedLength);
        // The 4000 repeated characters must shrink below 400 bytes, which only real compression
        // achieves.
        Assert.True(zip.GetEntry(Tabs)!.CompressedLength < zip.GetEntry(Tabs)!.Length / 10);
    }

    public static TheoryData<string> BadFiles => new() { "missing", "garbage", "truncated", "empty" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_corrupt_file_gives_none_and_one_line(string kind)
    {
        var bad = dir.File(kind + ".ab");
        var good = File.ReadAllBytes(path);
        // "missing" matches no case, so no file is written and Open meets a path that does not
        // exist.
        switch (kind)
        {
            case "garbage":
                // Each byte is the low eight bits of i * 7919, giving 0, 239, 222 and so on.
                // Neighbours always differ by 239 modulo 256, so the letters "PK" that begin a zip
                // signature never appear, and every run gets the same bytes.
                File.WriteAllBytes(bad, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919)).ToArray());
                break;
            case "truncated":
                // A zip file keeps its directory at the end, so the first half alone has no list
                // of entries.
                File.WriteAllBytes(bad, good[..(good.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(bad, []);
                break;
        }
        var log = new LogCapture();
        Assert.Null(BundleArchive.Open(bad));
        Assert.Contains(bad, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Unloading_keeps_or_releases_loaded_assets_and_stops_further_loads()
    {
        var kept = BundleArchive.Open(path)!;
        var text = kept.Load<TextResource>(Tabs)!;
        // Without its assets, unloading closes only the bundle: text loaded earlier stays usable,
        // but a new load is refused with an error.
        kept.Unload(withAssets: false);
        Assert.True(kept.IsUnloaded);
        Assert.False(text.IsUnloaded);
        Assert.Equal(4000, text.Text.Length);
        var log = new LogCapture();
        Assert.Null(kept.Load<TextResource>("Assets/Bundle/Notes.txt"));
        Assert.Contains("unloaded", Assert.Single(log.Errors), StringComparison.Ordinal);

        var dropped = BundleArchive.Open(path)!;
        var texture = dropped.Load<Texture>(Icon)!;
        var sprite = dropped.Load<Sprite>(Icon)!;
        var template = dropped.Load<Template>(Prefab)!;
        // With its assets, unloading also reaches what was handed out: the pixels are emptied and
        // the template no longer makes nodes.
        dropped.Unload(withAssets: true);
        Assert.True(texture.IsUnloaded);
        Assert.True(sprite.IsUnloaded);
        Assert.Empty(texture.Pixels);
        Assert.Null(template.Instantiate());
        // Unloading a second time must be harmless; the test passes if this does not throw.
        dropped.Unload(withAssets: true);
    }

    [Fact]
    public void The_writer_replaces_a_bundle_only_when_the_new_one_is_complete()
    {
        var source = dir.File("input.txt");
        File.WriteAllText(source, "soon gone");
        // AddFile only notes the path and the file is read in Write, so deleting it in between
        // makes Write fail with one entry already added.
        var writer = new BundleArchiveWriter().Add("Assets/A.txt", "a"u8.ToArray()).AddFile("Assets/B.txt", source);
        File.Delete(source);

        Assert.Throws<FileNotFoundException>(() => writer.Write(path));

        // The old bundle still has its nine entries, and the folder holds nothing else, so the
        // failed write leaves no partial file behind.
        Assert.Equal(9, BundleArchive.Open(path)!.AssetNames.Count);
        Assert.Equal(["tabs.ab"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/Assets/a.txt")]
    [InlineData("Assets/../a.txt")]
    [InlineData("Assets\\a.txt")]
    [InlineData("Assets//a.txt")]
    [InlineData("C:/a.txt")]
    public void The_writer_refuses_unusable_asset_paths(string assetPath)
    {
        // The exception must come from Add itself, since Write is never called. The refused forms
        // are an empty path, a leading slash, a parent step, a backslash, an empty segment and a
        // drive letter.
        Assert.Throws<ArgumentException>(() => new BundleArchiveWriter().Add(assetPath, []));
    }
}
