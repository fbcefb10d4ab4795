/*
 * Checks how BuiltIn turns files under its root folder into typed assets. The constructor fills a
 * temporary folder with small files of each kind and points the static BuiltIn.Root at it, so
 * tests can load by relative path without extension. Successful loads are checked for content,
 * caching and sharing; refused ones must give null and a single error line. Dispose resets the
 * root before it deletes the folder, and the last test relies on null meaning the default root.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class BuiltInTests : IDisposable
{
    readonly TempDir dir = new();

    public BuiltInTests()
    {
        // Only the constructor's effect is wanted: the new stage becomes the current one, which
        // the template test needs for its nodes.
        _ = new Stage();
        ProbeTypes.Register();
        BuiltIn.Root = dir.Path;
        // The file starts with a byte order mark, yet the text must come back as plain "hello", so
        // loading has to drop it.
        Write("Text/Hello.txt", "\uFEFFhello"u8.ToArray());
        Write("Text/Blob.bytes", [0, 1, 2, 255]);
        Write("Data/Table.json", """{ "rows": 3 }"""u8.ToArray());
        Write("Fonts/Body.ttf", [0, 1, 0, 0, 9]);
        Write("Sprites/Icon.png", TinyPng.RedGreenBlueWhite());
        Write("Sprites/Broken.png", [1, 2, 3, 4]);
        Write("Sounds/Tone.ogg", File.ReadAllBytes(Fixture("tone.ogg")));
        Write("Sounds/Beep.wav", File.ReadAllBytes(Fixture("tone.wav")));
        // The template names its image and sound without extensions, the same form that
        // BuiltIn.Load takes.
        Write("Base/Tip.json", """
            { "name": "Tip", "components": [ { "type": "ProbeGauge", "badge": { "asset": "Sprites/Icon" }, "ding": { "asset": "Sounds/Tone" } } ] }
            """u8.ToArray());
    }

    public void Dispose()
    {
        BuiltIn.Root = null;
        dir.Dispose();
    }

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    void Write(string relative, byte[] bytes)
    {
        // WriteAllBytes does not create folders, so the subfolder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(dir.File(relative))!);
        File.WriteAllBytes(dir.File(relative), bytes);
    }

    [Fact]
    public void Text_files_load_by_path_without_extension_and_are_cached()
    {
        var hello = BuiltIn.Load<TextResource>("Text/Hello")!;
        Assert.Equal("hello", hello.Text);
        Assert.Equal("Hello", hello.Name);
        Assert.Equal("Text/Hello", hello.AssetPath);
        // The second load must return the very same object, not an equal copy.
        Assert.Same(hello, BuiltIn.Load<TextResource>("Text/Hello"));
        // The byte 255 never occurs in valid UTF-8, so this also shows that the raw bytes survive
        // next to the text form.
        Assert.Equal([0, 1, 2, 255], BuiltIn.Load<TextResource>("Text/Blob")!.Bytes);
        Assert.Equal("""{ "rows": 3 }""", BuiltIn.Load<TextResource>("Data/Table")!.Text);
        var font = BuiltIn.Load<DataAsset>("Fonts/Body")!;
        Assert.Equal(".ttf", font.Extension);
        Assert.Equal(5, font.Bytes.Length);
    }

    [Fact]
    public void Images_load_as_texture_and_as_a_sprite_sharing_it()
    {
        var texture = BuiltIn.Load<Texture>("Sprites/Icon")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(TinyPng.Pixels2x2, texture.Pixels);

        var sprite = BuiltIn.Load<Sprite>("Sprites/Icon")!;
        // The sprite is built on the cached texture, so one image file yields one set of pixels
        // however it is asked for.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 2, 2), sprite.Rect);
        // Asked for the base type Asset, an image path gives the texture and not the sprite.
        Assert.Same(texture, BuiltIn.Load<Asset>("Sprites/Icon"));
    }

    [Theory]
    [InlineData("Sounds/Tone", SoundFormat.Ogg, 1, 8000, 0.5f)]
    [InlineData("Sounds/Beep", SoundFormat.Wav, 2, 8000, 0.25f)]
    public void Sounds_report_length_channels_and_frequency(string path, SoundFormat format, int channels, int frequency, float seconds)
    {
        var clip = BuiltIn.Load<SoundClip>(path)!;
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        // The tolerance of 0.01 s is 80 samples at 8000 Hz.
        Assert.Equal(seconds, clip.Length, 0.01f);
        Assert.NotEmpty(clip.Bytes);
    }

    [Fact]
    public void A_template_loads_and_its_asset_references_resolve_among_built_ins()
    {
        var template = BuiltIn.Load<Template>("Base/Tip")!;
        // Source keeps the extension, unlike AssetPath, because error messages name the file by
        // it.
        Assert.Equal("Base/Tip.json", template.Source);
        var gauge = template.Instantiate()!.GetComponent<ProbeGauge>()!;
        Assert.Same(BuiltIn.Load<Sprite>("Sprites/Icon"), gauge.badge);
        Assert.Equal(1, gauge.ding!.Channels);
    }

    /// <summary>
    /// The rows fall into four groups: no such file, a file of another kind, an image that cannot
    /// be decoded, and a path refused for its form. Parent steps, a leading slash and backslashes
    /// belong to the last group. A broken image asked for as a sprite must still log one line, not
    /// one for the texture and another for the sprite.
    /// </summary>
    [Theory]
    [InlineData("Base/Nope", typeof(Template), "not found")]
    [InlineData("Base/Tip", typeof(SoundClip), "is not a SoundClip")]
    [InlineData("Sprites/Icon", typeof(TextResource), "is not a TextResource")]
    [InlineData("Sprites/Broken", typeof(Texture), "cannot be read")]
    [InlineData("Sprites/Broken", typeof(Sprite), "cannot be read")]
    [InlineData("../outside", typeof(TextResource), "not a relative path")]
    [InlineData("/etc/passwd", typeof(TextResource), "not a relative path")]
    [InlineData("Text\\Hello", typeof(TextResource), "not a relative path")]
    public void Missing_wrong_type_broken_or_escaping_gives_none_and_one_line(string path, Type type, string problem)
    {
        var log = new LogCapture();
        Assert.Null(BuiltIn.Load(path, type));
        Assert.Contains(problem, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_wav_header_is_refused()
    {
        var wav = File.ReadAllBytes(Fixture("tone.wav"));
        // Only the first 48 bytes are kept while the header still states the full size, so the
        // data it announces runs past the end of the file.
        Write("Sounds/Cut.wav", wav[..48]);
        var log = new LogCapture();
        Assert.Null(BuiltIn.Load<SoundClip>("Sounds/Cut"));
        Assert.Contains("runs past the end", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_root_is_the_build_output()
    {
        // Null selects the default, so reading Root back gives a real path under the build output.
        // The scene loaded below must therefore have been copied there by the build.
        BuiltIn.Root = null;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Assets", "BuiltIn"), BuiltIn.Root);
        Assert.Contains("\"nodes\"", BuiltIn.Load<TextResource>("Scenes/TestScene")!.Text, StringComparison.Ordinal);
    }
}
