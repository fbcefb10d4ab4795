using Amazon.S3;
using Amazon.S3.Model;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Publish;

/// <summary>What happens to one file of the tree.</summary>
public enum PlanAction
{
    /// <summary>Not in storage yet, or the manifest with new bytes.</summary>
    Upload,

    /// <summary>Storage holds the same size and checksum.</summary>
    Skip,

    /// <summary>Different bytes under a published version folder, replaced because --force was given.</summary>
    Replace,

    /// <summary>Different bytes under a published version folder: the publish is refused.</summary>
    Refuse,

    /// <summary>A version folder retention removes anyway: not uploaded.</summary>
    Retired,
}

/// <summary>One object in storage, as a listing gives it.</summary>
public sealed record StoredObject(string Key, long Size, string? ETag, DateTime LastModified);

/// <summary>The manifest storage holds: its manifestSequence (none when it cannot be read) and whether it is the tree's very bytes.</summary>
public sealed record LiveManifest(long? Sequence, bool SameBytes);

/// <summary>One file of the tree and its fate.</summary>
public sealed record PlanEntry(TreeFile File, string Key, PlanAction Action);

/// <summary>
/// Everything a publish will do, decided before anything changes: which files go up, which are already there, which
/// would replace published bytes, and which version folders retention removes after the new manifest is in place.
/// </summary>
public sealed class PublishPlan
{
    /// <summary>The largest object a single request may store.</summary>
    public const long MaxObjectBytes = 5L * 1024 * 1024 * 1024;

    PublishPlan(IReadOnlyList<PlanEntry> entries, IReadOnlyList<StoredObject> deletions, IReadOnlyList<string> removedFolders, StoredObject? staleSignature,
        long newSequence, LiveManifest? live)
    {
        NewSequence = newSequence;
        Live = live;
        Entries = entries;
        Deletions = deletions;
        RemovedFolders = removedFolders;
        StaleSignature = staleSignature;
    }

    public IReadOnlyList<PlanEntry> Entries { get; }

    /// <summary>Objects of the version folders retention removes.</summary>
    public IReadOnlyList<StoredObject> Deletions { get; }

    /// <summary>The removed version folders, as PLATFORM/VERSION.</summary>
    public IReadOnlyList<string> RemovedFolders { get; }

    /// <summary>A stored manifest signature the tree has none for: it would no longer match the new manifest.</summary>
    public StoredObject? StaleSignature { get; }

    /// <summary>The tree's manifestSequence.</summary>
    public long NewSequence { get; }

    /// <summary>The manifest storage holds now, or none before the first publish.</summary>
    public LiveManifest? Live { get; }

    /// <summary>
    /// Why the tree's manifest must not replace the live one, or none: a lower manifestSequence (every device that
    /// took the live one would refuse it), the same one with other bytes, or a live manifest that cannot be read.
    /// </summary>
    public string? SequenceProblem => Live switch
    {
        null => null,
        { Sequence: null } => "the live manifest cannot be read, so its manifestSequence is unknown; repair or remove it in storage first",
        { Sequence: var live } when live > NewSequence =>
            $"the live manifest has manifestSequence {live}, this tree's {NewSequence}: every device that took {live} would refuse it at every start; "
            + $"build the release over the live manifest (put it at {ReleaseBuilder.ManifestRelativePath} in the tree, then run quillfort release) so its sequence is above {live}",
        { Sequence: var live, SameBytes: false } when live == NewSequence =>
            $"the live manifest has the same manifestSequence {live} with other bytes, which devices cannot tell apart; run quillfort release over it to raise the sequence",
        _ => null,
    };

    public IEnumerable<PlanEntry> Sends => Entries.Where(e => e.Action is PlanAction.Upload or PlanAction.Replace);

    /// <summary>Reads what storage holds under the prefix and decides every file's fate and retention.</summary>
    public static async Task<PublishPlan> CreateAsync(IAmazonS3 s3, ReleaseTree tree, PublishOptions options, CancellationToken cancel)
    {
        var target = options.Target;
        var stored = await ListAsync(s3, target, cancel);
        var entries = new PlanEntry[tree.Files.Count];
        await Parallel.ForAsync(0, tree.Files.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism, CancellationToken = cancel }, async (i, ct) =>
        {
            var file = tree.Files[i];
            var key = target.KeyOf(file.RelativePath);
            if (file.Length > MaxObjectBytes)
                throw new PublishException(file.RelativePath, $"is {PublishProgress.Size(file.Length)}, more than one upload may store");
            PlanAction action;
            if (!stored.TryGetValue(key, out var existing))
                action = PlanAction.Upload;
            else if (await HoldsSameBytesAsync(s3, target, existing, file, ct))
                action = PlanAction.Skip;
            else if (file.Stage == PublishStage.Manifest)
                action = PlanAction.Upload;
            else
                // A numbered manifest signature is never replaced, --force or not: edges keep it beside its manifest.
                action = options.Force && file.Stage != PublishStage.ManifestSignature ? PlanAction.Replace : PlanAction.Refuse;
            entries[i] = new PlanEntry(file, key, action);
        });

        var (deletions, removed) = options.Keep is { } keep ? Retention(stored.Values, tree, target, keep) : ([], []);
        var retired = removed.ToHashSet(StringComparer.Ordinal);
        var planned = entries.Select(e => retired.Contains(FolderOf(e.File.RelativePath) ?? "") ? e with { Action = PlanAction.Retired } : e).ToList();

        StoredObject? stale = null;
        var signature = ReleaseTree.ManifestPaths[1];
        if (!tree.Files.Any(f => f.RelativePath == signature) && stored.TryGetValue(target.KeyOf(signature), out var old))
            stale = old;
        return new PublishPlan(planned, deletions, removed, stale, tree.ManifestSequence, await LiveAsync(s3, target, tree, stored, cancel));
    }

    /// <summary>The live manifest's sequence, read before anything is decided; none when storage holds no manifest.</summary>
    static async Task<LiveManifest?> LiveAsync(IAmazonS3 s3, S3Target target, ReleaseTree tree, Dictionary<string, StoredObject> stored, CancellationToken cancel)
    {
        var key = target.KeyOf(ReleaseBuilder.ManifestRelativePath);
        if (!stored.ContainsKey(key))
            return null;
        using var response = await s3.GetObjectAsync(target.Bucket, key, cancel);
        using var body = new MemoryStream();
        await response.ResponseStream.CopyToAsync(body, cancel);
        var bytes = body.ToArray();
        var ours = tree.Files.First(f => f.RelativePath == ReleaseBuilder.ManifestRelativePath);
        return new LiveManifest(ReleaseTree.SequenceOf(bytes), bytes.AsSpan().SequenceEqual(File.ReadAllBytes(ours.FullPath)));
    }

    /// <summary>The PLATFORM/VERSION of a versioned path, or none for any other.</summary>
    public static string? FolderOf(string relativePath)
    {
        if (!ReleaseTree.IsVersionedPath(relativePath))
            return null;
        var parts = relativePath.Split('/');
        return parts[0] + "/" + parts[1];
    }

    static async Task<Dictionary<string, StoredObject>> ListAsync(IAmazonS3 s3, S3Target target, CancellationToken cancel)
    {
        var result = new Dictionary<string, StoredObject>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.Prefix.Length == 0 ? null : target.Prefix + "/" };
        await foreach (var item in s3.Paginators.ListObjectsV2(request).S3Objects.WithCancellation(cancel))
            result[item.Key] = new StoredObject(item.Key, item.Size ?? 0, item.ETag, item.LastModified ?? DateTime.MinValue);
        return result;
    }

    /// <summary>An ETag is the object's MD5 only for a plain put without key-managed encryption: 32 hex digits.</summary>
    public static bool IsMd5(string? etag) => Unquote(etag) is { Length: 32 } text && text.All(char.IsAsciiHexDigit);

    public static string? Unquote(string? etag) => etag?.Trim('"').ToLowerInvariant();

    static async Task<bool> HoldsSameBytesAsync(IAmazonS3 s3, S3Target target, StoredObject existing, TreeFile file, CancellationToken cancel)
    {
        if (existing.Size != file.Length)
            return false;
        if (IsMd5(existing.ETag))
            return Unquote(existing.ETag) == file.Md5Hex;
        // Where the ETag is not an MD5, every publish leaves the MD5 in the object's metadata.
        var head = await s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = target.Bucket, Key = existing.Key }, cancel);
        return head.Metadata["md5"] is { Length: > 0 } md5 && string.Equals(md5, file.Md5Hex, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Keeps every version folder of a release the manifest names, and per platform the <paramref name="keep"/> most
    /// recently published others; the tree's own folders count as published now. Keys outside version folders are
    /// never touched.
    /// </summary>
    static (List<StoredObject>, List<string>) Retention(IEnumerable<StoredObject> stored, ReleaseTree tree, S3Target target, int keep)
    {
        var named = tree.NamedVersions.ToHashSet(StringComparer.Ordinal);
        var byFolder = new Dictionary<string, List<StoredObject>>(StringComparer.Ordinal);
        foreach (var item in stored)
        {
            if (target.RelativeOf(item.Key) is { } rel && FolderOf(rel) is { } folder)
            {
                if (!byFolder.TryGetValue(folder, out var list))
                    byFolder[folder] = list = [];
                list.Add(item);
            }
        }
        var newest = byFolder.ToDictionary(p => p.Key, p => p.Value.Max(o => o.LastModified), StringComparer.Ordinal);
        foreach (var (platform, version) in tree.VersionFolders)
            newest[platform + "/" + version] = DateTime.MaxValue;

        var removed = new List<string>();
        foreach (var platform in newest.Keys.GroupBy(f => f[..f.IndexOf('/', StringComparison.Ordinal)], StringComparer.Ordinal))
        {
            var others = platform.Where(f => !named.Contains(f[(f.IndexOf('/', StringComparison.Ordinal) + 1)..]))
                .OrderByDescending(f => newest[f]).ThenByDescending(f => f, StringComparer.Ordinal).ToList();
            removed.AddRange(others.Skip(keep));
        }
        removed.Sort(StringComparer.Ordinal);
        var deletions = removed.SelectMany(f => byFolder.TryGetValue(f, out var list) ? list : []).OrderBy(o => o.Key, StringComparer.Ordinal).ToList();
        return (deletions, removed);
    }
}
