namespace Hearth.Content;

/// <summary>What a file's bytes can be read as.</summary>
internal enum AssetKind
{
    Text,
    Data,
    Texture,
    Sprite,
    Sound,
    Template,
    Material,
    StateGraph,
    Model,
}

/// <summary>The table from file extension to asset kinds, and the decoding of each kind.</summary>
internal static class AssetKinds
{
    /// <summary>The kinds a file offers, the one a general request (Asset) gets first.</summary>
    public static AssetKind[] For(string extension, bool builtIn) => extension.ToLowerInvariant() switch
    {
        ".txt" or ".bytes" => [AssetKind.Text],
        // Built-in templates and scenes are .json; in a bundle they are .prefab and .json is plain text.
        ".json" => builtIn ? [AssetKind.Text, AssetKind.Template] : [AssetKind.Text],
        ".prefab" => [AssetKind.Template],
        ".png" or ".jpg" or ".jpeg" => [AssetKind.Texture, AssetKind.Sprite],
        ".ogg" or ".wav" => [AssetKind.Sound],
        // Materials and state graphs stay readable as raw data too.
        ".mat" => [AssetKind.Material, AssetKind.Data],
        ".controller" => [AssetKind.StateGraph, AssetKind.Data],
        // A model's mesh, skin, textures and clips in one binary glTF file.
        ".glb" => [AssetKind.Model, AssetKind.Data],
        // .asset data, fonts.
        _ => [AssetKind.Data],
    };

    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextResource),
        AssetKind.Data => typeof(DataAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Sound => typeof(SoundClip),
        AssetKind.Material => typeof(Presentation.Material),
        AssetKind.StateGraph => typeof(Presentation.StateGraph),
        AssetKind.Model => typeof(Model),
        _ => typeof(Template),
    };

    /// <summary>The first kind of the file that satisfies the requested type, or none.</summary>
    public static AssetKind? Pick(AssetKind[] kinds, Type requested)
    {
        foreach (var kind in kinds)
        {
            if (requested.IsAssignableFrom(TypeOf(kind)))
                return kind;
        }
        return null;
    }

    public static string Describe(AssetKind[] kinds) => string.Join(" or ", kinds.Select(k => TypeOf(k).Name));

    /// <summary>
    /// Reads bytes as one kind (a sprite asks its loader for the texture it cuts). Throws
    /// <see cref="InvalidDataException"/> or <see cref="ContentFormatException"/> for a bad file.
    /// </summary>
    public static Asset Decode(AssetKind kind, string assetPath, string source, string extension, byte[] bytes,
        Func<string, Type, Asset?> assets, Func<Texture> texture)
    {
        var name = Path.GetFileNameWithoutExtension(source);
        switch (kind)
        {
            case AssetKind.Text:
                return new TextResource(name, assetPath, bytes);
            case AssetKind.Data:
                return new DataAsset(name, assetPath, extension.ToLowerInvariant(), bytes);
            case AssetKind.Texture:
                return Texture.Decode(name, assetPath, bytes);
            case AssetKind.Sprite:
                var t = texture();
                return new Sprite(name, assetPath, t);
            case AssetKind.Sound:
                var format = extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? SoundFormat.Wav : SoundFormat.Ogg;
                return SoundClip.Decode(name, assetPath, format, bytes);
            case AssetKind.Material:
                return Presentation.Material.Parse(name, assetPath, source, TextResource.DecodeUtf8(bytes), assets);
            case AssetKind.Model:
                return Model.Decode(name, assetPath, bytes);
            case AssetKind.StateGraph:
                return Presentation.StateGraph.Parse(name, assetPath, source, TextResource.DecodeUtf8(bytes));
            default:
                var json = TextResource.DecodeUtf8(bytes);
                return new Template(name, assetPath, TemplateParser.Parse(json, source, scene: false, assets));
        }
    }
}
