using System.IO.Compression;

namespace Hearth.Content;

/// <summary>
/// Builds a bundle archive: entries by asset path from bytes or files, media stored as they are (already
/// compressed), the rest deflated, written to a temporary file and moved into place.
/// </summary>
public sealed class BundleArchiveWriter
{
    // A fixed entry time keeps archives built from the same content byte-identical.
    static readonly DateTimeOffset entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly List<(string AssetPath, byte[]? Bytes, string? File)> entries = [];
    readonly HashSet<string> paths = new(StringComparer.Ordinal);

    /// <summary>Number of entries added.</summary>
    public int Count => entries.Count;

    /// <summary>Adds an entry from bytes under its full asset path ("Assets/Bundle/Tabs/x.bytes").</summary>
    public BundleArchiveWriter Add(string assetPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Check(assetPath);
        entries.Add((assetPath, bytes, null));
        return this;
    }

    /// <summary>Adds an entry whose content is read from a file when the archive is written.</summary>
    public BundleArchiveWriter AddFile(string assetPath, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (!File.Exists(filePath))
            throw new FileNotFoundException($"No file to add as \"{assetPath}\"", filePath);
        Check(assetPath);
        entries.Add((assetPath, null, Path.GetFullPath(filePath)));
        return this;
    }

    /// <summary>Writes the archive; the target is replaced only once the whole archive is on disk.</summary>
    public void Write(string outputPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        var full = Path.GetFullPath(outputPath);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (var (assetPath, bytes, file) in entries)
                    {
                        var entry = zip.CreateEntry(assetPath, IsMedia(assetPath) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                        entry.LastWriteTime = entryTime;
                        using var target = entry.Open();
                        if (bytes is not null)
                        {
                            target.Write(bytes);
                        }
                        else
                        {
                            using var input = File.OpenRead(file!);
                            input.CopyTo(target);
                        }
                    }
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>Media files are compressed already; deflating them again only costs time.</summary>
    public static bool IsMedia(string assetPath) =>
        Path.GetExtension(assetPath).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".wav";

    void Check(string assetPath)
    {
        if (!IsValidAssetPath(assetPath, out var problem))
            throw new ArgumentException($"\"{assetPath}\" is not a usable asset path: {problem}", nameof(assetPath));
        if (!paths.Add(assetPath))
            throw new ArgumentException($"\"{assetPath}\" was added twice", nameof(assetPath));
    }

    /// <summary>A relative path of non-empty segments with forward slashes, no "." or ".." segments, ending in a file name.</summary>
    public static bool IsValidAssetPath(string? assetPath, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(assetPath))
            problem = "it is empty";
        else if (assetPath.Contains('\\', StringComparison.Ordinal) || assetPath.Contains('\0', StringComparison.Ordinal))
            problem = "it holds a backslash or a null character";
        else if (assetPath.StartsWith('/') || Path.IsPathRooted(assetPath) || assetPath.Contains(':', StringComparison.Ordinal))
            problem = "it is not relative";
        else if (assetPath.Split('/').Any(s => s.Length == 0 || s == "." || s == ".."))
            problem = "it has an empty, \".\" or \"..\" segment";
        return problem.Length == 0;
    }
}
