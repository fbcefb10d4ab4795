/*
 * Checks what a Material holds, how a copy parts from its original, how shaders are found by name,
 * and how material files load from a bundle or the built-in root. Bundle packs the given JSON
 * files with one texture into an archive in the test's temporary directory and opens it. The
 * loading tests keep two outcomes apart: a well-formed file that names an unknown shader or
 * texture still gives a usable material and a log line, while a malformed file gives null and one
 * error.
 */
using System.Numerics;
using System.Text;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tests.Content;
using Hearth.Tests.Support;

namespace Hearth.Tests.Presentation;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// The texture path has no extension although the archive stores wood.png, so loading this also
    /// exercises the lookup without one.
    /// </summary>
    const string Glow = """
        { "shader": "Hearth/Lit", "keywords": ["_EMISSION"], "colour": "#FF000080",
          "colours": { "_EmissionColor": [0.5, 0.5, 0.5] }, "floats": { "_Gloss": 0.25 },
          "mainTexture": "Assets/Bundle/Textures/wood", "mainTextureOffset": [0.5, 0], "mainTextureScale": [2, 2] }
        """;

    readonly TempDir dir = new();

    public MaterialTests() => _ = new Stage();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The texture is in each archive, whether or not a material uses it. The unique file name
    /// keeps several archives in one directory apart.
    /// </summary>
    BundleArchive Bundle(params (string Path, string Text)[] materials)
    {
        var writer = new BundleArchiveWriter().Add("Assets/Bundle/Textures/wood.png", TinyPng.RedGreenBlueWhite());
        foreach (var (path, text) in materials)
            writer.Add(path, Encoding.UTF8.GetBytes(text));
        var file = dir.File($"mats{Guid.NewGuid():N}.ab");
        writer.Write(file);
        return BundleArchive.Open(file)!;
    }

    [Fact]
    public void Keywords_colours_floats_and_texture_placement()
    {
        var m = new Material(Shader.Find(Shader.LitName));
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        m.EnableKeyword("_EMISSION");
        // Enabling a keyword twice must leave one entry, so that a single disable removes it.
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Single(m.Keywords);
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));

        // Reading a colour that was not set gives Clear and must not create the property, which is
        // why HasProperty is asked after the read.
        Assert.Equal(Colour.Clear, m.GetColour("_EmissionColor"));
        Assert.False(m.HasProperty("_EmissionColor"));
        // The alpha of 1.5 has to come back unchanged: colours are not clamped to 1.
        m.SetColour("_EmissionColor", new Colour(0.75f, 0.75f, 0.75f, 1.5f));
        Assert.Equal(new Colour(0.75f, 0.75f, 0.75f, 1.5f), m.GetColour("_EmissionColor"));
        m.SetFloat("_Gloss", 0.3f);
        Assert.Equal(0.3f, m.GetFloat("_Gloss"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.True(m.HasProperty("_Gloss"));

        Assert.Equal(Vector2.One, m.MainTextureScale);
        // The offset is a struct, so each -= reads it, subtracts and writes it back through the
        // setter; two steps of 0.005 add up to -0.01.
        m.MainTextureOffset -= new Vector2(0, 0.005f);
        m.MainTextureOffset -= new Vector2(0, 0.005f);
        Assert.Equal(-0.01f, m.MainTextureOffset.Y, 5);

        // The shader is never left null: assigning null falls back to the default.
        m.Shader = null!;
        Assert.Same(Shader.Default, m.Shader);
    }

    [Fact]
    public void A_copy_starts_equal_and_changes_on_its_own()
    {
        var original = new Material(Shader.Find(Shader.SpriteName), "Flash") { Colour = Colour.Red, MainTextureOffset = new Vector2(1, 2) };
        original.EnableKeyword("A");
        original.SetColour("_Tint", Colour.Blue);
        original.SetFloat("_Cut", 0.5f);

        var copy = new Material(original);
        Assert.Equal("Flash", copy.Name);
        Assert.Same(original.Shader, copy.Shader);
        Assert.True(copy.IsKeywordEnabled("A"));
        Assert.Equal(Colour.Blue, copy.GetColour("_Tint"));
        Assert.Equal(new Vector2(1, 2), copy.MainTextureOffset);

        // Each kind of state is changed on the copy: keywords added and removed, named colours and
        // floats, the main colour and the offset. A collection shared between the two would show
        // up in the checks on the original.
        copy.EnableKeyword("B");
        copy.DisableKeyword("A");
        copy.SetColour("_Tint", Colour.Green);
        copy.SetFloat("_Cut", 1f);
        copy.Colour = Colour.White;
        copy.MainTextureOffset = Vector2.Zero;
        Assert.True(original.IsKeywordEnabled("A"));
        Assert.False(original.IsKeywordEnabled("B"));
        Assert.Equal(Colour.Blue, original.GetColour("_Tint"));
        Assert.Equal(0.5f, original.GetFloat("_Cut"));
        Assert.Equal(Colour.Red, original.Colour);
        Assert.Equal(new Vector2(1, 2), original.MainTextureOffset);
    }

    [Fact]
    public void Shader_find_knows_registered_names_and_warns_once_for_others()
    {
        Assert.Same(Shader.Find(Shader.UnlitName), Shader.Default);
        var log = new LogCapture();
        // An unknown name gives null and a warning; falling back to a default shader is left to
        // the material that asked.
        Assert.Null(Shader.Find("Legacy/Glass"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Legacy/Glass", line.Text, StringComparison.Ordinal);

        var own = Shader.Register("Test/Outline");
        // Registering a name again returns the existing shader, so shaders can be compared by
        // reference.
        Assert.Same(own, Shader.Register("Test/Outline"));
        Assert.Same(own, Shader.Find("Test/Outline"));
        Assert.Equal("Test/Outline (Shader)", own.ToString());
        Assert.Contains("Test/Outline", Shader.Names);
    }

    [Fact]
    public void A_material_file_in_a_bundle_loads_with_its_texture()
    {
        var bundle = Bundle(("Assets/Bundle/Materials/Glow.mat", Glow));
        var m = bundle.Load<Material>("Assets/Bundle/Materials/Glow.mat")!;
        // The JSON holds no name, so it comes from the file name without its extension.
        Assert.Equal("Glow", m.Name);
        Assert.Same(Shader.Find(Shader.LitName), m.Shader);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        // The last two hex digits are the alpha: 80 in hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), m.Colour);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), m.GetColour("_EmissionColor"));
        Assert.Equal(0.25f, m.GetFloat("_Gloss"));
        // The material and a direct load with the extension must share one texture object. Loading
        // the material again likewise returns the same instance.
        Assert.Same(bundle.Load<Texture>("Assets/Bundle/Textures/wood.png"), m.MainTexture);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Equal(new Vector2(2, 2), m.MainTextureScale);
        Assert.Same(m, bundle.Load<Material>("Assets/Bundle/Materials/Glow.mat"));
        // The archive also holds the texture, which LoadAll must leave out because it is of
        // another type.
        Assert.Single(bundle.LoadAll<Material>());
        bundle.Unload(true);
    }

    [Fact]
    public void A_built_in_material_finds_its_texture_by_path_without_extension()
    {
        // The root is static state, so it is cleared in the finally block even when an assertion
        // fails.
        BuiltIn.Root = dir.Path;
        try
        {
            Directory.CreateDirectory(dir.File("Fx"));
            File.WriteAllBytes(dir.File("Fx/Spark.png"), TinyPng.RedGreenBlueWhite());
            File.WriteAllText(dir.File("Fx/Spark.mat"), """{ "shader": "Hearth/Particle", "mainTexture": "Fx/Spark" }""");
            // The picture and the material share the path Fx/Spark; the type asked for decides
            // which file is loaded.
            var m = BuiltIn.Load<Material>("Fx/Spark")!;
            Assert.Same(BuiltIn.Load<Texture>("Fx/Spark"), m.MainTexture);
            Assert.Equal(Shader.ParticleName, m.Shader.Name);
        }
        finally
        {
            BuiltIn.Root = null;
        }
    }

    [Fact]
    public void An_unknown_shader_or_a_missing_texture_still_loads_with_one_line_each()
    {
        var bundle = Bundle(
            ("Assets/Bundle/Materials/Old.mat", """{ "shader": "Legacy/Glass" }"""),
            ("Assets/Bundle/Materials/Bare.mat", """{ "mainTexture": "Assets/Bundle/Textures/none" }"""));
        // Capture starts once the archive is built, so the counts cover the loading alone.
        var log = new LogCapture();
        var old = bundle.Load<Material>("Assets/Bundle/Materials/Old.mat")!;
        Assert.Same(Shader.Default, old.Shader);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Legacy/Glass", warning.Text, StringComparison.Ordinal);

        var bare = bundle.Load<Material>("Assets/Bundle/Materials/Bare.mat")!;
        Assert.Null(bare.MainTexture);
        // The earlier shader warning is not among the errors, so exactly one error remains, for
        // the missing texture.
        Assert.Contains("Assets/Bundle/Textures/none", Assert.Single(log.Errors), StringComparison.Ordinal);
        bundle.Unload(true);
    }

    /// <summary>
    /// The rows cover wrong types, a vector with too few numbers and a key that is not known:
    /// "color", where the format expects "colour". The last row is no JSON at all, so there is no
    /// path to report.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": 3 }""", "$.shader")]
    [InlineData("""{ "colours": { "_Tint": "red" } }""", "$.colours._Tint")]
    [InlineData("""{ "floats": { "_Cut": "half" } }""", "$.floats._Cut")]
    [InlineData("""{ "keywords": "_EMISSION" }""", "$.keywords")]
    [InlineData("""{ "mainTextureOffset": [1] }""", "$.mainTextureOffset")]
    [InlineData("""{ "color": "#FFFFFF" }""", "$.color: unknown key")]
    [InlineData("shader: plain", "not valid JSON")]
    public void A_bad_material_file_loads_as_none_with_one_error_naming_the_place(string json, string problem)
    {
        var bundle = Bundle(("Assets/Bundle/Materials/Bad.mat", json));
        var log = new LogCapture();
        Assert.Null(bundle.Load<Material>("Assets/Bundle/Materials/Bad.mat"));
        // One error must carry both the file name and the place in it.
        var error = Assert.Single(log.Errors);
        Assert.Contains("Bad.mat", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        // The raw file is still there for whoever reads it as data.
        Assert.Equal(json, bundle.Load<DataAsset>("Assets/Bundle/Materials/Bad.mat")!.Text);
        bundle.Unload(true);
    }
}
