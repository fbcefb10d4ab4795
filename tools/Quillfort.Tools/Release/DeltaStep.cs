using System.Globalization;

namespace Quillfort.Tools.Release;

/// <summary>
/// The patches of a release built with --delta-from: for every file that changed since an earlier release, one patch
/// from each distinct earlier version of it (at most <see cref="ReleaseOptions.MaxDeltaBaseBytes"/> long), written
/// under delta/ and kept only when it is smaller than <see cref="KeptBelow"/> of the new file. The release index
/// lists each kept patch under its file.
/// </summary>
public static class DeltaStep
{
    /// <summary>A patch is kept only when it is smaller than this share of the file it makes.</summary>
    public const double KeptBelow = 0.6;

    /// <summary>An earlier release: its bundle directory and the index that describes it.</summary>
    public sealed record EarlierRelease(string BundleDirectory, ReleaseIndex Index);

    /// <summary>
    /// The earlier releases a --delta-from value names: a release.json, a bundle directory or version folder holding
    /// one, or a release tree's root (then every release of the platform in it but the one being built).
    /// </summary>
    public static List<EarlierRelease> Resolve(string source, string platform, string version)
    {
        ArgumentNullException.ThrowIfNull(source);
        var full = Path.GetFullPath(source);
        var candidates = new List<string>();
        if (File.Exists(full) && Path.GetFileName(full) == ReleaseIndex.FileName)
            candidates.Add(Path.GetDirectoryName(full)!);
        else if (File.Exists(Path.Combine(full, ReleaseIndex.FileName)))
            candidates.Add(full);
        else if (File.Exists(Path.Combine(full, "AssetBundle", ReleaseIndex.FileName)))
            candidates.Add(Path.Combine(full, "AssetBundle"));
        else if (File.Exists(Path.Combine(full, ReleaseBuilder.ManifestRelativePath)) && Directory.Exists(Path.Combine(full, platform)))
        {
            foreach (var versionDir in Directory.EnumerateDirectories(Path.Combine(full, platform)).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(versionDir);
                if (name.StartsWith('.') || name == version)
                    continue;
                if (File.Exists(Path.Combine(versionDir, "AssetBundle", ReleaseIndex.FileName)))
                    candidates.Add(Path.Combine(versionDir, "AssetBundle"));
            }
        }
        else
        {
            throw new ToolUsageException($"--delta-from {source}: neither a {ReleaseIndex.FileName}, a release's folder holding one, nor a release tree with {platform} releases");
        }
        var result = new List<EarlierRelease>();
        foreach (var dir in candidates)
        {
            ReleaseIndex index;
            try
            {
                index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(dir, ReleaseIndex.FileName)));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new ReleaseException($"--delta-from {source}: {Path.Combine(dir, ReleaseIndex.FileName)} cannot be read: {e.Message}");
            }
            if (index.Platform != platform)
                throw new ReleaseException($"--delta-from {source}: {index.Version} is a {index.Platform} release, not {platform}");
            result.Add(new EarlierRelease(dir, index));
        }
        return result;
    }

    /// <summary>Writes the patches into the context's bundle directory; the kept ones by the name of the file they make.</summary>
    public static Dictionary<string, List<DeltaPatch>> Run(ReleaseContext context, IReadOnlyList<EarlierRelease> earlier)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(earlier);
        var limit = context.Options.MaxDeltaBaseBytes;
        var patches = new Dictionary<string, List<DeltaPatch>>(StringComparer.Ordinal);
        var names = context.Files.Select(f => f.Name).ToList();
        var current = ReleaseIndexWriter.HashAll(names.Select(context.PathOf));
        // Each distinct earlier version of a changed file, once, wherever it appears.
        var work = new List<(string Name, long Size, string Sha, string BasePath, ReleaseIndexFile Base, string Version)>();
        foreach (var name in names)
        {
            var (size, sha) = current[context.PathOf(name)];
            if (sha is null)
                throw new ReleaseException($"{name} cannot be read to be hashed");
            foreach (var release in earlier)
            {
                if (!release.Index.ByName.TryGetValue(name, out var old) || old.Sha256 == sha)
                    continue;
                if (work.Any(w => w.Name == name && w.Base.Sha256 == old.Sha256))
                    continue;
                if (old.Size > limit)
                {
                    context.Progress($"  delta {name}: the {release.Index.Version} version has {old.Size} bytes, over {limit}; no patch");
                    continue;
                }
                work.Add((name, size, sha, Path.Combine(release.BundleDirectory, name), old, release.Index.Version));
            }
        }
        if (work.Count == 0)
        {
            context.Progress("  delta: no file changed since the earlier releases");
            return patches;
        }
        var folder = Path.Combine(context.BundleDirectory, DeltaPatch.Folder.TrimEnd('/'));
        Directory.CreateDirectory(folder);
        var done = 0;
        var results = new (DeltaPatch? Patch, string Line)[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var item = work[i];
            // A base whose bytes are not the ones its index lists would make a patch no device can use.
            var (baseSize, baseSha) = ReleaseIndexWriter.HashAll([item.BasePath])[item.BasePath];
            if (baseSha is null)
                throw new ReleaseException($"--delta-from: {item.Version}'s {item.Name} cannot be read");
            if (baseSize != item.Base.Size || baseSha != item.Base.Sha256)
                throw new ReleaseException($"--delta-from: {item.Version}'s {item.Name} differs from its {ReleaseIndex.FileName}");
            var relative = DeltaPatch.PathFor(item.Name, item.Base.Sha256);
            var path = Path.Combine(context.BundleDirectory, relative);
            var length = DeltaPatchWriter.Write(item.BasePath, context.PathOf(item.Name), path);
            var share = item.Size == 0 ? double.PositiveInfinity : (double)length / item.Size;
            var percent = share.ToString("P1", CultureInfo.InvariantCulture);
            if (share >= KeptBelow)
            {
                File.Delete(path);
                results[i] = (null, $"  delta {item.Name} from {item.Version}: {length} bytes, {percent} of {item.Size}; not kept");
            }
            else
            {
                var patch = new DeltaPatch(item.Base.Sha256, item.Base.Size, length, ReleaseIndex.Sha256HexOfFile(path));
                results[i] = (patch, $"  delta {item.Name} from {item.Version}: {length} bytes, {percent} of {item.Size}");
            }
            Interlocked.Increment(ref done);
        });
        for (var i = 0; i < work.Count; i++)
        {
            context.Progress(results[i].Line);
            if (results[i].Patch is { } patch)
            {
                if (!patches.TryGetValue(work[i].Name, out var list))
                    patches[work[i].Name] = list = [];
                list.Add(patch);
            }
        }
        if (!Directory.EnumerateFileSystemEntries(folder).Any())
            Directory.Delete(folder);
        context.Progress($"  delta: {patches.Values.Sum(l => l.Count)} patches kept for {patches.Count} files");
        return patches;
    }

    /// <summary>The index with each file's kept patches listed under it.</summary>
    public static ReleaseIndex WithPatches(ReleaseIndex index, IReadOnlyDictionary<string, List<DeltaPatch>> patches)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(patches);
        return patches.Count == 0
            ? index
            : new ReleaseIndex(index.Version, index.Platform, index.Time,
                index.Files.Select(f => patches.TryGetValue(f.Name, out var list) ? f with { Patches = list } : f));
    }
}
