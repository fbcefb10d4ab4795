using System.Numerics;
using System.Text.Json;
using Hearth.Content;
using Hearth.Logging;

namespace Hearth.Presentation;

/// <summary>
/// How something is drawn: a shader, the shader keywords switched on, named colour and number properties, and a
/// main texture with its offset and scale. Renderers share materials from content; a copy is an independent instance.
/// </summary>
public sealed class Material : Asset
{
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, Colour> colours = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    Shader shader;

    /// <summary>Makes a material drawn with a shader (none: the default shader).</summary>
    public Material(Shader? shader, string name = "Material")
        : base(name, "")
    {
        this.shader = shader ?? Shader.Default;
    }

    /// <summary>Copies a material: the copy starts equal and changes independently of the original.</summary>
    public Material(Material source)
        : base(source?.Name ?? throw new ArgumentNullException(nameof(source)), source.AssetPath)
    {
        shader = source.shader;
        keywords.UnionWith(source.keywords);
        foreach (var (k, v) in source.colours)
            colours[k] = v;
        foreach (var (k, v) in source.floats)
            floats[k] = v;
        Colour = source.Colour;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        RenderQueue = source.RenderQueue;
        blend = source.blend;
    }

    Material(string name, string assetPath, Shader shader)
        : base(name, assetPath)
    {
        this.shader = shader;
    }

    /// <summary>The shader; setting none falls back to the default shader.</summary>
    public Shader Shader
    {
        get => shader;
        set => shader = value ?? Shader.Default;
    }

    /// <summary>The main tint colour.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The main texture, or none.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Where the main texture starts, in texture widths and heights (scrolling effects move it).</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>How often the main texture repeats across the surface.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    BlendMode? blend;

    /// <summary>How what it draws meets what is behind: as set, or adding light for the particle shader and blending by alpha otherwise.</summary>
    public BlendMode Blend
    {
        get => blend ?? (shader.Name == Shader.ParticleName ? BlendMode.Additive : BlendMode.Alpha);
        set => blend = value;
    }

    /// <summary>Draw order among transparent things: higher draws later; 0 leaves it to the renderer.</summary>
    public int RenderQueue { get; set; }

    /// <summary>The shader keywords switched on.</summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Switches a shader keyword on.</summary>
    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        keywords.Add(keyword);
    }

    /// <summary>Switches a shader keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        keywords.Remove(keyword);
    }

    /// <summary>True when the keyword is switched on.</summary>
    public bool IsKeywordEnabled(string keyword) => keyword is not null && keywords.Contains(keyword);

    /// <summary>Sets a named colour property.</summary>
    public void SetColour(string property, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(property);
        colours[property] = colour;
    }

    /// <summary>A named colour property; black with no alpha when it was never set.</summary>
    public Colour GetColour(string property) => property is not null && colours.TryGetValue(property, out var c) ? c : Colour.Clear;

    /// <summary>Sets a named number property.</summary>
    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        floats[property] = value;
    }

    /// <summary>A named number property; 0 when it was never set.</summary>
    public float GetFloat(string property) => property is not null && floats.TryGetValue(property, out var v) ? v : 0f;

    /// <summary>True when a colour or number property of that name is set.</summary>
    public bool HasProperty(string property) => property is not null && (colours.ContainsKey(property) || floats.ContainsKey(property));

    /// <summary>The names of the colour properties set.</summary>
    public IReadOnlyCollection<string> ColourNames => colours.Keys;

    /// <summary>The names of the number properties set.</summary>
    public IReadOnlyCollection<string> FloatNames => floats.Keys;

    /// <summary>
    /// Reads a material file (JSON): "blend" ("alpha" or "additive"), "shader" (a registered name), "keywords", "colour", "colours" and "floats" by
    /// property name, "mainTexture" (an asset path), "mainTextureOffset", "mainTextureScale", "renderQueue".
    /// An unknown shader falls back to the default one with a warning; a texture that cannot be found is logged and left out.
    /// </summary>
    internal static Material Parse(string name, string assetPath, string source, string json, Func<string, Type, Asset?>? assets)
    {
        var r = new ContentJson(source);
        using var doc = r.Open(json);
        var root = doc.RootElement;
        r.Object(root, "$", "shader", "keywords", "colour", "colours", "floats", "mainTexture", "mainTextureOffset", "mainTextureScale", "renderQueue", "blend");
        var shaderName = r.OptionalString(root, "shader", "$") ?? Shader.UnlitName;
        if (!Shader.TryFind(shaderName, out var shader))
        {
            Log.Warning($"{source}: shader \"{shaderName}\" is not provided here; the material draws with {Shader.Default.Name}");
            shader = Shader.Default;
        }
        var m = new Material(name, assetPath, shader);
        if (root.TryGetProperty("keywords", out var kw))
        {
            var i = 0;
            foreach (var k in r.Array(kw, "$.keywords").EnumerateArray())
                m.keywords.Add(r.String(k, $"$.keywords[{i++}]"));
        }
        if (root.TryGetProperty("colour", out var colour))
            m.Colour = r.Colour(colour, "$.colour");
        if (root.TryGetProperty("colours", out var cs))
        {
            r.Object(cs, "$.colours");
            foreach (var p in cs.EnumerateObject())
                m.colours[p.Name] = r.Colour(p.Value, ContentJson.Child("$.colours", p.Name));
        }
        if (root.TryGetProperty("floats", out var fs))
        {
            r.Object(fs, "$.floats");
            foreach (var p in fs.EnumerateObject())
                m.floats[p.Name] = r.Float(p.Value, ContentJson.Child("$.floats", p.Name));
        }
        if (root.TryGetProperty("mainTextureOffset", out var offset))
            m.MainTextureOffset = r.Vector2(offset, "$.mainTextureOffset");
        if (root.TryGetProperty("mainTextureScale", out var scale))
            m.MainTextureScale = r.Vector2(scale, "$.mainTextureScale");
        if (root.TryGetProperty("renderQueue", out var queue))
        {
            if (queue.ValueKind != JsonValueKind.Number || !queue.TryGetInt32(out var q))
                throw r.Fail("$.renderQueue", "expected a whole number");
            m.RenderQueue = q;
        }
        if (r.OptionalString(root, "blend", "$") is { } blendName)
        {
            m.blend = blendName switch
            {
                "alpha" => BlendMode.Alpha,
                "additive" => BlendMode.Additive,
                _ => throw r.Fail("$.blend", $"\"{blendName}\" is not a blend mode (alpha, additive)"),
            };
        }
        if (r.OptionalString(root, "mainTexture", "$") is { } texturePath)
            m.MainTexture = FindTexture(texturePath, source, assets);
        return m;
    }

    static Texture? FindTexture(string path, string source, Func<string, Type, Asset?>? assets)
    {
        Asset? found = null;
        try
        {
            found = assets?.Invoke(path, typeof(Texture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"{source}: $.mainTexture: texture \"{path}\" could not be read: {e.Message}");
            return null;
        }
        if (found is Texture { IsUnloaded: false } texture)
            return texture;
        Log.Error($"{source}: $.mainTexture: texture \"{path}\" is not available");
        return null;
    }
}

/// <summary>How a transparent surface meets what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Covers by its alpha; drawn back to front.</summary>
    Alpha,

    /// <summary>Adds its light; order does not matter.</summary>
    Additive,
}
