using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// A patch the release index lists for one of its files: it turns the earlier version whose bytes have
/// <see cref="BaseSha256"/> (and <see cref="BaseSize"/> bytes) into the file the entry describes. The patch itself
/// lies beside the release's files under delta/, named after the file and the first 16 digits of its base's SHA-256.
/// </summary>
/// <param name="BaseSha256">The SHA-256 of the earlier version, 64 lower-case hexadecimal digits.</param>
/// <param name="BaseSize">The earlier version's length in bytes.</param>
/// <param name="Size">The patch's length in bytes.</param>
/// <param name="Sha256">The SHA-256 of the patch's bytes.</param>
public sealed record DeltaPatch(string BaseSha256, long BaseSize, long Size, string Sha256)
{
    /// <summary>The folder of the bundle directory that holds the patches, with its trailing "/".</summary>
    public const string Folder = "delta/";

    /// <summary>The patches' extension.</summary>
    public const string Extension = ".patch";

    /// <summary>How many hexadecimal digits of the base's SHA-256 a patch's name carries.</summary>
    public const int NameDigits = 16;

    /// <summary>The patch's path relative to the bundle directory, for the file <paramref name="target"/>.</summary>
    public string PathFor(string target) => PathFor(target, BaseSha256);

    /// <summary>The path of the patch from the base with <paramref name="baseSha256"/> to <paramref name="target"/>.</summary>
    public static string PathFor(string target, string baseSha256) => Folder + target + "." + baseSha256[..NameDigits] + Extension;

    /// <summary>The patch among <paramref name="patches"/> whose base is exactly the given bytes; none when no patch fits.</summary>
    public static DeltaPatch? From(IReadOnlyList<DeltaPatch>? patches, long baseSize, string baseSha256)
    {
        if (patches is null)
            return null;
        foreach (var patch in patches)
        {
            if (patch.BaseSize == baseSize && string.Equals(patch.BaseSha256, baseSha256, StringComparison.Ordinal))
                return patch;
        }
        return null;
    }

    /// <summary>
    /// For each name to fetch, the patch its signed index entry lists from exactly the bytes the device holds
    /// (<paramref name="held"/> gives their size and SHA-256, none for a file the device lacks); names without one
    /// are left out and fetched whole. Nothing without a signed index.
    /// </summary>
    public static Dictionary<string, DeltaPatch> ChooseFor(IEnumerable<string> names, IReadOnlyDictionary<string, ReleaseIndexFile>? signed,
        Func<string, (long Size, string Sha256)?> held)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(held);
        var chosen = new Dictionary<string, DeltaPatch>(StringComparer.Ordinal);
        if (signed is null)
            return chosen;
        foreach (var name in names)
        {
            if (signed.TryGetValue(name, out var entry) && entry.Patches is { Count: > 0 } && held(name) is { } copy
                && From(entry.Patches, copy.Size, copy.Sha256) is { } patch)
                chosen[name] = patch;
        }
        return chosen;
    }

    internal static JsonArray ToJson(IReadOnlyList<DeltaPatch> patches)
    {
        var list = new JsonArray();
        foreach (var patch in patches)
        {
            list.Add(new JsonObject
            {
                ["from"] = patch.BaseSha256,
                ["fromSize"] = patch.BaseSize,
                ["size"] = patch.Size,
                ["sha256"] = patch.Sha256,
            });
        }
        return list;
    }

    /// <summary>
    /// The "patches" of one index entry; none when it has none. A list the release tool would not write (members
    /// missing or of the wrong kind, a hash that is not 64 digits, a negative size, two patches from one base) is refused.
    /// </summary>
    internal static IReadOnlyList<DeltaPatch>? Parse(JsonObject entry, string name)
    {
        var node = entry["patches"];
        if (node is null)
            return null;
        if (node is not JsonArray list)
            throw new InvalidDataException($"{ReleaseIndex.FileName}: the \"patches\" of \"{name}\" are not a list");
        var result = new List<DeltaPatch>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject patch)
                throw new InvalidDataException($"{ReleaseIndex.FileName}: a patch of \"{name}\" is not an object");
            var from = ReleaseIndex.Text(patch, "from");
            var sha = ReleaseIndex.Text(patch, "sha256");
            if (!ReleaseIndex.IsSha256Hex(from) || !ReleaseIndex.IsSha256Hex(sha))
                throw new InvalidDataException($"{ReleaseIndex.FileName}: a patch of \"{name}\" has a SHA-256 that is not 64 lower-case hexadecimal digits");
            var fromSize = Length(patch, "fromSize", name);
            var size = Length(patch, "size", name);
            if (result.Any(p => p.BaseSha256[..NameDigits] == from[..NameDigits]))
                throw new InvalidDataException($"{ReleaseIndex.FileName}: \"{name}\" lists two patches from {from[..NameDigits]}");
            result.Add(new DeltaPatch(from, fromSize, size, sha));
        }
        return result;
    }

    static long Length(JsonObject patch, string member, string name) =>
        patch[member] is JsonValue value && value.TryGetValue<long>(out var size) && size >= 0
            ? size
            : throw new InvalidDataException($"{ReleaseIndex.FileName}: a patch of \"{name}\" has no \"{member}\" of zero or more");

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"patch from {BaseSha256[..NameDigits]} ({Size} bytes)");
}
