using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>One file of a release as its index describes it.</summary>
/// <param name="Name">The name relative to the bundle directory, as bundle.version lists it.</param>
/// <param name="Size">Its length in bytes.</param>
/// <param name="Sha256">The SHA-256 of its bytes, 64 lower-case hexadecimal digits.</param>
/// <param name="Patches">Patches that turn an earlier version of the file into this one; none when there are none.</param>
public sealed record ReleaseIndexFile(string Name, long Size, string Sha256, IReadOnlyList<DeltaPatch>? Patches = null);

/// <summary>
/// The release index release.json beside bundle.version: the release's version and platform, when it was made, and
/// the size and SHA-256 of every file of the bundle directory, bundle.version included. Its detached signature
/// release.json.sig has the script's signature form; the client trusts a file only when both agree with it.
/// </summary>
public sealed class ReleaseIndex
{
    /// <summary>The index's file name beside bundle.version.</summary>
    public const string FileName = "release.json";

    /// <summary>Its detached signature.</summary>
    public const string SignatureFileName = FileName + ScriptSignature.Extension;

    /// <summary>An index this large is not one the release tool writes (about 150 bytes a file).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    readonly Dictionary<string, ReleaseIndexFile> byName;

    public ReleaseIndex(string version, string platform, DateTimeOffset time, IEnumerable<ReleaseIndexFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        Version = version;
        Platform = platform;
        Time = time;
        Files = [.. files];
        byName = new Dictionary<string, ReleaseIndexFile>(StringComparer.Ordinal);
        foreach (var file in Files)
        {
            if (!byName.TryAdd(file.Name, file))
                throw new InvalidDataException($"{FileName} lists \"{file.Name}\" twice");
        }
    }

    /// <summary>The release's version text, the folder its files are served from.</summary>
    public string Version { get; }

    /// <summary>The platform folder the release was made for.</summary>
    public string Platform { get; }

    /// <summary>When the release was made.</summary>
    public DateTimeOffset Time { get; }

    /// <summary>Every file, in the order the release wrote them; bundle.version last.</summary>
    public IReadOnlyList<ReleaseIndexFile> Files { get; }

    /// <summary>The files by name.</summary>
    public IReadOnlyDictionary<string, ReleaseIndexFile> ByName => byName;

    /// <summary>The SHA-256 of the bytes as the index writes it.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The SHA-256 of a file's bytes as the index writes it, read in one pass.</summary>
    public static string Sha256HexOfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The index as UTF-8 JSON, one member a line.</summary>
    public byte[] ToJson()
    {
        var files = new JsonArray();
        foreach (var file in Files)
        {
            var entry = new JsonObject { ["name"] = file.Name, ["size"] = file.Size, ["sha256"] = file.Sha256 };
            if (file.Patches is { Count: > 0 } patches)
                entry["patches"] = DeltaPatch.ToJson(patches);
            files.Add(entry);
        }
        var root = new JsonObject
        {
            ["version"] = Version,
            ["platform"] = Platform,
            ["time"] = Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["files"] = files,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Reads an index, refusing anything the release tool would not write: members missing or of the wrong kind,
    /// a name that could leave the bundle directory, a negative size, a hash that is not 64 hexadecimal digits, a
    /// name listed twice, or no entry for bundle.version.
    /// </summary>
    public static ReleaseIndex Parse(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxBytes)
            throw new InvalidDataException($"{FileName} is larger than {MaxBytes} bytes");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName} is not JSON: {e.Message}");
        }
        if (root is not JsonObject obj)
            throw new InvalidDataException($"{FileName} is not a JSON object");
        try
        {
            var version = Text(obj, "version");
            var platform = Text(obj, "platform");
            var timeText = Text(obj, "time");
            if (!DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
                throw new InvalidDataException($"{FileName}: \"time\" is not a time: \"{timeText}\"");
            if (obj["files"] is not JsonArray list)
                throw new InvalidDataException($"{FileName} has no \"files\" list");
            var files = new List<ReleaseIndexFile>(list.Count);
            foreach (var node in list)
            {
                if (node is not JsonObject entry)
                    throw new InvalidDataException($"{FileName}: an entry of \"files\" is not an object");
                var name = Text(entry, "name");
                if (!RelativeName.IsSafeName(name, out var problem))
                    throw new InvalidDataException($"{FileName}: the name \"{name}\" is refused: {problem}");
                if (entry["size"] is not JsonValue sizeValue || !sizeValue.TryGetValue<long>(out var size) || size < 0)
                    throw new InvalidDataException($"{FileName}: \"{name}\" has no size of zero or more");
                var sha = Text(entry, "sha256");
                if (!IsSha256Hex(sha))
                    throw new InvalidDataException($"{FileName}: the SHA-256 of \"{name}\" is not 64 lower-case hexadecimal digits");
                files.Add(new ReleaseIndexFile(name, size, sha, DeltaPatch.Parse(entry, name)));
            }
            var index = new ReleaseIndex(version, platform, time, files);
            if (!index.byName.ContainsKey(AppBundleBuild.CRCFile))
                throw new InvalidDataException($"{FileName} does not list {AppBundleBuild.CRCFile}");
            return index;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{FileName} cannot be read: {e.Message}");
        }
    }

    /// <summary>True for 64 lower-case hexadecimal digits, the form the index writes a SHA-256 in.</summary>
    internal static bool IsSha256Hex(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);

    internal static string Text(JsonObject obj, string member) =>
        obj[member] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0
            ? text
            : throw new InvalidDataException($"{FileName} has no \"{member}\" text");
}
