using System.Diagnostics.CodeAnalysis;

namespace Hearth.Content;

/// <summary>
/// The resources shipped with the client under Assets/BuiltIn/ in the build output, loaded by path without
/// extension ("Base/Tip" is Base/Tip.json) and kept once loaded, by the current stage.
/// </summary>
public static class BuiltIn
{
    static BuiltInService Current => Hearth.Frame.StageServices.Current.BuiltIn;

    /// <summary>The folder built-in resources are read from; setting it (tests, tools) empties the cache. None restores the default.</summary>
    [AllowNull]
    public static string Root
    {
        get => Current.Root;
        set => Current.Root = value;
    }

    /// <summary>Loads a built-in resource by path without extension; none and one log line when missing or of another type.</summary>
    public static T? Load<T>(string path) where T : Asset => Current.Load<T>(path);

    /// <summary>Loads a built-in resource as the given asset type; none and one log line when missing or of another type.</summary>
    public static Asset? Load(string path, Type type) => Current.Load(path, type);

    /// <summary>True when a file exists for the path (of any type).</summary>
    public static bool Exists(string path) => Current.Exists(path);

    /// <summary>Forgets every loaded resource, so the next load reads the files again.</summary>
    public static void ClearCache() => Current.ClearCache();

    internal static bool TryLoad(string path, Type type, out Asset? asset, out string error) =>
        Current.TryLoad(path, type, out asset, out error);

    /// <summary>Reads a built-in file with an exact extension (scene files), without caching.</summary>
    internal static bool TryReadFile(string path, string extension, out byte[] bytes, out string source) =>
        Current.TryReadFile(path, extension, out bytes, out source);
}
