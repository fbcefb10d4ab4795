using Hearth.Content;

namespace Quillfort.Testing;

/// <summary>Reads one file of a content folder as the bundle loader reads it from a bundle: by its extension.</summary>
public static class ContentFile
{
    /// <summary>The file as the requested type, or none when a file of its extension is never that type.</summary>
    public static Asset? Read(string file, string assetPath, Type type, Func<string, Type, Asset?> assets)
    {
        var extension = Path.GetExtension(file);
        if (AssetKinds.Pick(AssetKinds.For(extension, builtIn: false), type) is not { } kind)
            return null;
        var bytes = File.ReadAllBytes(file);
        var name = Path.GetFileNameWithoutExtension(file);
        return AssetKinds.Decode(kind, assetPath, Path.GetFileName(file), extension, bytes, assets, () => Texture.Decode(name, assetPath, bytes));
    }
}
