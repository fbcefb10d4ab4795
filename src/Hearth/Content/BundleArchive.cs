using System.IO.Compression;
using Hearth.Logging;

namespace Hearth.Content;

/// <summary>
/// An asset bundle: a ZIP file whose entries are named by full asset path
/// ("Assets/Bundle/Tabs/static_box_data.bytes"); the entry's extension picks the asset type.
/// </summary>
public sealed class BundleArchive
{
    // What an entry gets before its bytes have arrived; beyond it the buffer grows with the data actually inflated.
    const int FirstChunk = 64 * 1024;

    readonly Lock gate = new();
    readonly ZipArchive zip;
    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    readonly Dictionary<(string Entry, AssetKind Kind), Asset> loaded = [];
    readonly string[] names;
    BundleLimits limits = BundleLimits.Default;
    // What the expanding entries read so far inflated to, each entry counted once, held to MaxInflatedBytes.
    readonly HashSet<string> counted = new(StringComparer.Ordinal);
    long inflatedSoFar;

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

    /// <summary>
    /// True once an entry turned out to hold other than its header says; the bundle then serves nothing, as if its
    /// file were missing.
    /// </summary>
    public bool IsDamaged { get; private set; }

    /// <summary>Every asset path in the bundle, in archive order.</summary>
    public IReadOnlyList<string> AssetNames => names;

    /// <summary>Opens a bundle file; none and one log line when it is missing or not a readable archive.</summary>
    public static BundleArchive? Open(string path) => Open(path, BundleLimits.Default);

    /// <summary>
    /// Opens a bundle file; none and one log line when it is missing, not a readable archive, or damaged: an entry
    /// that claims more than the limits allow, in size or in how far it expands, refuses the whole bundle.
    /// </summary>
    public static BundleArchive? Open(string path, BundleLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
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
            if (Oversized(zip, limits) is { } problem)
            {
                zip.Dispose();
                Log.Error($"Bundle archive \"{path}\" is damaged: {problem}");
                return null;
            }
            return new BundleArchive(System.IO.Path.GetFullPath(path), zip) { limits = limits };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            stream?.Dispose();
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            Log.Error($"Bundle archive \"{path}\" cannot be opened: {why}");
            return null;
        }
    }

    /// <summary>
    /// The first entry whose header claims more than the limits allow, or the expanding entries' total when it is over
    /// the bundle's bound, described; none when all fit.
    /// </summary>
    static string? Oversized(ZipArchive zip, BundleLimits limits)
    {
        long inflated = 0;
        foreach (var entry in zip.Entries)
        {
            if (entry.Length > limits.MaxEntryBytes)
                return $"\"{entry.FullName}\" claims {entry.Length} bytes; an entry may hold at most {limits.MaxEntryBytes}";
            if (entry.Length > limits.RatioFreeBytes && entry.Length > entry.CompressedLength * (long)limits.MaxEntryRatio)
                return $"\"{entry.FullName}\" claims {entry.Length} bytes from {entry.CompressedLength} stored; an entry may expand at most {limits.MaxEntryRatio} times";
            if (Expands(entry))
                inflated += entry.Length;
        }
        if (inflated > limits.MaxInflatedBytes)
            return $"its entries claim {inflated} bytes inflated in all; a bundle may inflate to at most {limits.MaxInflatedBytes}";
        return null;
    }

    static bool Expands(ZipArchiveEntry entry) => entry.Length > entry.CompressedLength;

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
            if (IsDamaged)
            {
                error = $"Bundle \"{Name}\" is damaged; \"{assetPath}\" cannot be loaded";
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
        catch (DamagedEntryException e)
        {
            IsDamaged = true;
            error = $"Bundle archive \"{FilePath}\" is damaged: \"{entry.FullName}\" {e.Message}";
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

    /// <summary>
    /// The entry's bytes, read as a stream: the array grows with what is inflated and never past what the header
    /// declared (which the limits have already held), so a header that lies costs nothing before the data shows it.
    /// </summary>
    byte[] Read(ZipArchiveEntry entry)
    {
        var declared = entry.Length;
        if (declared > limits.MaxEntryBytes || declared > Array.MaxLength)
            throw new DamagedEntryException($"claims {declared} bytes; an entry may hold at most {limits.MaxEntryBytes}");
        using var stream = entry.Open();
        var bytes = new byte[(int)Math.Min(declared, FirstChunk)];
        var filled = 0;
        // The header check bounds the total already; the count while inflating holds even if the headers were wrong.
        var budget = Expands(entry) && !counted.Contains(entry.FullName) ? limits.MaxInflatedBytes - inflatedSoFar : long.MaxValue;
        while (true)
        {
            if (filled > budget)
                throw new DamagedEntryException($"inflates past what the bundle may hold in all ({limits.MaxInflatedBytes} bytes)");
            if (filled == bytes.Length)
            {
                if (filled == declared)
                    break;
                var grown = new byte[(int)Math.Min(declared, 2L * bytes.Length)];
                bytes.AsSpan(0, filled).CopyTo(grown);
                bytes = grown;
            }
            var read = stream.Read(bytes, filled, bytes.Length - filled);
            if (read == 0)
                throw new DamagedEntryException($"holds {filled} bytes where its header says {declared}");
            filled += read;
        }
        // Anything beyond the declared size means the header lies.
        if (stream.ReadByte() >= 0)
            throw new DamagedEntryException($"holds more data than the {declared} bytes its header says");
        if (filled > budget)
            throw new DamagedEntryException($"inflates past what the bundle may hold in all ({limits.MaxInflatedBytes} bytes)");
        if (budget != long.MaxValue && counted.Add(entry.FullName))
            inflatedSoFar += filled;
        return bytes;
    }

    /// <summary>An entry whose data is not what its header says: the bundle as a whole cannot be trusted.</summary>
    sealed class DamagedEntryException(string message) : Exception(message);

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
