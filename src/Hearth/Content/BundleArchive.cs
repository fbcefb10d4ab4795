using System.IO.Compression;
using Hearth.Logging;

namespace Hearth.Content;

/// <summary>
/// An asset bundle: a ZIP file whose entries are named by full asset path
/// ("Assets/Bundle/Tabs/static_box_data.bytes"); the entry's extension picks the asset type.
/// </summary>
public sealed class BundleArchive
{
    // Entries larger than this are refused rather than read into memory.
    const long MaxEntryBytes = 1L << 30;

    readonly Lock gate = new();
    readonly ZipArchive zip;
    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    readonly Dictionary<(string Entry, AssetKind Kind), Asset> loaded = [];
    readonly string[] names;

    BundleArchive(string path, ZipArchive zip)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        this.zip = zip;
        var list = new List<string>();
        foreach (var entry in zip.Entries)
        {
            // Folder entries carry no asset.
            if (entry.FullName.EndsWith('/') || !entries.TryAdd(entry.FullName, entry))
                continue;
            list.Add(entry.FullName);
        }
        names = [.. list];
    }

    /// <summary>The bundle's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>True once <see cref="Unload"/> ran; nothing more can be loaded from it.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Every asset path in the bundle, in archive order.</summary>
    public IReadOnlyList<string> AssetNames => names;

    /// <summary>Opens a bundle file; none and one log line when it is missing or not a readable archive.</summary>
    public static BundleArchive? Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("Bundle archive: no path given");
            return null;
        }
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            return new BundleArchive(System.IO.Path.GetFullPath(path), zip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            Log.Error($"Bundle archive \"{path}\" cannot be opened: {why}");
            return null;
        }
    }

    /// <summary>True when the bundle has an entry with exactly this asset path.</summary>
    public bool Contains(string assetPath) => assetPath is not null && entries.ContainsKey(assetPath);

    /// <summary>Loads an asset by its full asset path and type; none and one log line when missing, of another type or unloaded.</summary>
    public T? Load<T>(string assetPath) where T : Asset => (T?)Load(assetPath, typeof(T));

    /// <summary>Loads an asset by its full asset path as the given type; none and one log line otherwise.</summary>
    public Asset? Load(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (TryLoad(assetPath, type, out var asset, out var error))
            return asset;
        Log.Error(error);
        return null;
    }

    /// <summary>Loads every asset in the bundle that can be read as T, in archive order.</summary>
    public T[] LoadAll<T>() where T : Asset
    {
        var result = new List<T>();
        if (IsUnloaded)
        {
            Log.Error($"Bundle \"{Name}\" was unloaded; nothing can be loaded from it");
            return [];
        }
        foreach (var name in names)
        {
            if (AssetKinds.Pick(AssetKinds.For(System.IO.Path.GetExtension(name), builtIn: false), typeof(T)) is null)
                continue;
            if (Load<T>(name) is { } asset)
                result.Add(asset);
        }
        return [.. result];
    }

    /// <summary>
    /// Closes the bundle. With its assets, every asset loaded from it is marked unloaded and its data released;
    /// without, they stay usable. Either way nothing more can be loaded from it.
    /// </summary>
    public void Unload(bool withAssets)
    {
        lock (gate)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            zip.Dispose();
            if (withAssets)
            {
                foreach (var asset in loaded.Values)
                    asset.MarkUnloaded();
            }
            loaded.Clear();
        }
    }

    internal bool TryLoad(string assetPath, Type type, out Asset? asset, out string error)
    {
        asset = null;
        error = "";
        lock (gate)
        {
            if (IsUnloaded)
            {
                error = $"Bundle \"{Name}\" was unloaded; \"{assetPath}\" cannot be loaded";
                return false;
            }
            if (assetPath is null || !entries.TryGetValue(assetPath, out var entry))
            {
                error = $"Bundle \"{Name}\" has no asset \"{assetPath}\"";
                return false;
            }
            var ext = System.IO.Path.GetExtension(assetPath);
            var kinds = AssetKinds.For(ext, builtIn: false);
            if (AssetKinds.Pick(kinds, type) is not { } kind)
            {
                error = $"Bundle \"{Name}\": \"{assetPath}\" is a {AssetKinds.Describe(kinds)}, not a {type.Name}";
                return false;
            }
            return TryLoadKind(entry, ext, kind, out asset, out error);
        }
    }

    bool TryLoadKind(ZipArchiveEntry entry, string ext, AssetKind kind, out Asset? asset, out string error)
    {
        error = "";
        if (loaded.TryGetValue((entry.FullName, kind), out asset))
            return true;
        try
        {
            var bytes = Read(entry);
            asset = AssetKinds.Decode(kind, entry.FullName, $"{Name}:{entry.FullName}", ext, bytes, Quiet, () =>
            {
                if (!TryLoadKind(entry, ext, AssetKind.Texture, out var t, out var e))
                    throw new InvalidDataException(e);
                return (Texture)t!;
            });
        }
        catch (ContentFormatException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = $"Bundle \"{Name}\": \"{entry.FullName}\" cannot be read: {e.Message}";
            return false;
        }
        loaded[(entry.FullName, kind)] = asset;
        return true;
    }

    static byte[] Read(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
            throw new InvalidDataException($"the entry claims {entry.Length} bytes, more than a bundle entry may hold");
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        // Anything beyond the declared size means the entry's header lies.
        if (stream.ReadByte() >= 0)
            throw new InvalidDataException("the entry holds more data than its header says");
        return bytes;
    }

    /// <summary>
    /// How a template from this bundle finds the assets it names: the exact entry, or the one entry whose path
    /// without extension is the reference.
    /// </summary>
    Asset? Quiet(string reference, Type type)
    {
        if (entries.ContainsKey(reference))
            return TryLoad(reference, type, out var exact, out _) ? exact : null;
        foreach (var name in names)
        {
            var dot = name.LastIndexOf('.');
            if (dot > name.LastIndexOf('/') && name.AsSpan(0, dot).SequenceEqual(reference)
                && AssetKinds.Pick(AssetKinds.For(name[dot..], builtIn: false), type) is not null)
                return TryLoad(name, type, out var found, out _) ? found : null;
        }
        return null;
    }
}
