using System.Diagnostics.CodeAnalysis;
using Hearth.Logging;

namespace Hearth.Content;

/// <summary>
/// One stage's view of the resources shipped with the client under Assets/BuiltIn/ in the build output, loaded by path
/// without extension ("Base/Tip" is Base/Tip.json) and kept once loaded. <see cref="BuiltIn"/> uses the current stage's.
/// </summary>
public sealed class BuiltInService : Hearth.Frame.IStageService<BuiltInService>
{
    static BuiltInService Hearth.Frame.IStageService<BuiltInService>.Create(Hearth.Frame.StageServices services) => new();

    readonly Lock gate = new();
    readonly Dictionary<(string File, AssetKind Kind), Asset> cache = [];
    string? root;

    /// <summary>The folder built-in resources are read from; setting it (tests, tools) empties the cache. None restores the default.</summary>
    [AllowNull]
    public string Root
    {
        get => root ?? Path.Combine(AppContext.BaseDirectory, "Assets", "BuiltIn");
        set
        {
            lock (gate)
            {
                root = value is null ? null : Path.GetFullPath(value);
                cache.Clear();
            }
        }
    }

    /// <summary>Loads a built-in resource by path without extension; none and one log line when missing or of another type.</summary>
    public T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>Loads a built-in resource as the given asset type; none and one log line when missing or of another type.</summary>
    public Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (TryLoad(path, type, out var asset, out var error))
            return asset;
        Log.Error(error);
        return null;
    }

    /// <summary>True when a file exists for the path (of any type).</summary>
    public bool Exists(string path) => Locate(path, out var files, out _) && files.Count > 0;

    /// <summary>Forgets every loaded resource, so the next load reads the files again.</summary>
    public void ClearCache()
    {
        lock (gate)
            cache.Clear();
    }

    internal bool TryLoad(string path, Type type, out Asset? asset, out string error)
    {
        asset = null;
        if (!typeof(Asset).IsAssignableFrom(type))
        {
            error = $"Built-in \"{path}\": {type.Name} is not an asset type";
            return false;
        }
        if (!Locate(path, out var files, out error))
            return false;
        if (files.Count == 0)
        {
            error = $"Built-in resource \"{path}\" ({type.Name}) not found under {Root}";
            return false;
        }
        foreach (var file in files)
        {
            var ext = Path.GetExtension(file);
            if (AssetKinds.Pick(AssetKinds.For(ext, builtIn: true), type) is not { } kind)
                continue;
            lock (gate)
                return TryLoadKind(path, file, ext, kind, out asset, out error);
        }
        var found = string.Join(", ", files.Select(f => $"{Path.GetFileName(f)} ({AssetKinds.Describe(AssetKinds.For(Path.GetExtension(f), builtIn: true))})"));
        error = $"Built-in resource \"{path}\" is not a {type.Name}: found {found}";
        return false;
    }

    bool TryLoadKind(string path, string file, string ext, AssetKind kind, out Asset? asset, out string error)
    {
        error = "";
        if (cache.TryGetValue((file, kind), out asset))
            return true;
        var source = Relative(file);
        try
        {
            var bytes = File.ReadAllBytes(file);
            asset = AssetKinds.Decode(kind, path, source, ext, bytes, Quiet, () =>
            {
                if (!TryLoadKind(path, file, ext, AssetKind.Texture, out var t, out var e))
                    throw new InvalidDataException(e);
                return (Texture)t!;
            });
        }
        catch (ContentFormatException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = $"Built-in resource \"{path}\" ({source}) cannot be read: {e.Message}";
            return false;
        }
        cache[(file, kind)] = asset;
        return true;
    }

    // Templates look their asset references up here; their own error line names the field.
    Asset? Quiet(string path, Type type) => TryLoad(path, type, out var asset, out _) ? asset : null;

    /// <summary>Reads a built-in file with an exact extension (scene files), without caching.</summary>
    internal bool TryReadFile(string path, string extension, out byte[] bytes, out string source)
    {
        bytes = [];
        source = path + extension;
        if (!Locate(path + extension, out var files, out _) || files.Count == 0)
            return false;
        var file = files.FirstOrDefault(f => Path.GetExtension(f) == extension && File.Exists(f));
        if (file is null)
            return false;
        source = Relative(file);
        try
        {
            bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in file {source} cannot be read: {e.Message}");
            return false;
        }
    }

    string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>The files that may hold the path: an exact file first, then every "stem.*" beside it.</summary>
    bool Locate(string path, out List<string> files, out string error)
    {
        files = [];
        error = "";
        if (!IsSafe(path))
        {
            error = $"Built-in resource path \"{path}\" is not a relative path inside the built-in folder";
            return false;
        }
        var rootDir = Root;
        var full = Path.GetFullPath(Path.Combine(rootDir, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(rootDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"Built-in resource path \"{path}\" leaves the built-in folder";
            return false;
        }
        if (File.Exists(full))
            files.Add(full);
        var dir = Path.GetDirectoryName(full);
        var stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir))
            return true;
        try
        {
            var found = files;
            var beside = Directory.EnumerateFiles(dir, stem + ".*")
                .Where(f => Path.GetFileNameWithoutExtension(f) == stem && !found.Contains(f))
                .Order(StringComparer.Ordinal);
            files.AddRange(beside.ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Built-in folder of \"{path}\" cannot be listed: {e.Message}";
            return false;
        }
        return true;
    }

    static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal)
            || Path.IsPathRooted(path) || path.StartsWith('/'))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains(':', StringComparison.Ordinal))
                return false;
        }
        return true;
    }
}
