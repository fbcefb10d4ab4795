using System.Collections.Concurrent;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Release;

/// <summary>
/// The signed release index: release.json beside bundle.version, describing every file of the bundle directory by
/// size and SHA-256, and its detached signature release.json.sig made with the release key.
/// </summary>
public static class ReleaseIndexWriter
{
    /// <summary>The index of the named files of a bundle directory, hashed on all cores.</summary>
    public static ReleaseIndex Describe(string bundleDirectory, IReadOnlyList<string> names, string version, string platform, DateTimeOffset time)
    {
        ArgumentNullException.ThrowIfNull(names);
        var hashed = HashAll(names.Select(n => Path.Combine(bundleDirectory, n)));
        var files = names.Select(n =>
        {
            var (size, sha) = hashed[Path.Combine(bundleDirectory, n)];
            return new ReleaseIndexFile(n, size, sha ?? throw new ReleaseException($"{n} cannot be read to be hashed"));
        });
        return new ReleaseIndex(version, platform, time, files);
    }

    /// <summary>Writes release.json and release.json.sig into the bundle directory.</summary>
    public static void Write(string bundleDirectory, ReleaseIndex index, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(index);
        var path = Path.Combine(bundleDirectory, ReleaseIndex.FileName);
        Hearth.Platform.AtomicFile.WriteAllBytes(path, index.ToJson());
        KeyCommands.SignFile(path, privateKeyPem);
    }

    /// <summary>The hashes of many files at once, each read in one pass; a file that cannot be read has none.</summary>
    public static IReadOnlyDictionary<string, (long Size, string? Sha256)> HashAll(IEnumerable<string> paths)
    {
        var result = new ConcurrentDictionary<string, (long, string?)>(StringComparer.Ordinal);
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, path =>
        {
            try
            {
                result[path] = (new FileInfo(path).Length, ReleaseIndex.Sha256HexOfFile(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result[path] = (-1, null);
            }
        });
        return result;
    }
}
