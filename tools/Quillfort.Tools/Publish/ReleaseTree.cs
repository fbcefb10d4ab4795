using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text.Json;
using Quillfort.Tools.Release;

namespace Quillfort.Tools.Publish;

/// <summary>When a file goes up: the stages run one after another, and the manifest's stage is last.</summary>
public enum PublishStage
{
    /// <summary>Bundles, the script and its signatures: everything bundle.version lists, and other loose files of a version folder.</summary>
    Content = 0,

    /// <summary>bundle.version, then the release index and its signature: the files that describe a version folder.</summary>
    VersionIndex = 1,

    /// <summary>The numbered manifest signatures Game.json.N.sig: immutable, in place before the manifest that needs one.</summary>
    ManifestSignature = 2,

    /// <summary>Game.json, then its signature: the commit point that sends devices to the new release.</summary>
    Manifest = 3,
}

/// <summary>One file of a release tree, with the checksums that decide whether storage already holds it.</summary>
/// <param name="RelativePath">The path under the tree's root, "/" separated; also the object key under the prefix.</param>
/// <param name="Sha256">The body hash the request is signed with, taken in the same read as the MD5.</param>
public sealed record TreeFile(string RelativePath, string FullPath, long Length, PublishStage Stage, byte[] Md5, byte[] Sha256)
{
    public string Md5Hex => Convert.ToHexStringLower(Md5);
}

/// <summary>
/// A release tree as <c>quillfort release</c> writes it, read and checked whole before anything is uploaded: every
/// version folder's bundle.version must name files that are there with the checksums it gives, and the manifest must
/// name a release the tree holds.
/// </summary>
public sealed class ReleaseTree
{
    const string ConfigFolder = "GameConfig";
    const string BundleFolder = "AssetBundle";

    /// <summary>Files of a version folder that describe it; uploaded after its content, in this order.</summary>
    static readonly string[] indexNames = [AppBundleBuild.CRCFile, "release.json", "release.json.sig"];

    /// <summary>The manifest and its signature, in upload order.</summary>
    public static readonly string[] ManifestPaths = [ReleaseBuilder.ManifestRelativePath, ReleaseBuilder.ManifestRelativePath + ".sig"];

    ReleaseTree(string root, List<TreeFile> files, IReadOnlyList<string> namedVersions, IReadOnlyList<(string Platform, string Version)> folders, long sequence)
    {
        ManifestSequence = sequence;
        Root = root;
        Files = files;
        NamedVersions = namedVersions;
        VersionFolders = folders;
    }

    public string Root { get; }

    /// <summary>Every file to publish, in upload order: by stage, and within a stage by path.</summary>
    public IReadOnlyList<TreeFile> Files { get; }

    /// <summary>The manifest's manifestSequence; 0 when it has none.</summary>
    public long ManifestSequence { get; }

    /// <summary>The versionNumber of every release the manifest lists, newest first.</summary>
    public IReadOnlyList<string> NamedVersions { get; }

    /// <summary>The version folders the tree holds.</summary>
    public IReadOnlyList<(string Platform, string Version)> VersionFolders { get; }

    /// <summary>True for a numbered manifest signature (GameConfig/Quillfort/Game.json.N.sig), whose bytes never change once published.</summary>
    public static bool IsNumberedSignaturePath(string relativePath)
    {
        var folder = ReleaseBuilder.ManifestRelativePath[..(ReleaseBuilder.ManifestRelativePath.LastIndexOf('/') + 1)];
        if (!relativePath.StartsWith(folder, StringComparison.Ordinal))
            return false;
        var name = relativePath[folder.Length..];
        const string head = "Game.json.", tail = ".sig";
        return name.Length > head.Length + tail.Length && name.StartsWith(head, StringComparison.Ordinal) && name.EndsWith(tail, StringComparison.Ordinal)
            && name[head.Length..^tail.Length].All(char.IsAsciiDigit) && name[head.Length] != '0';
    }

    /// <summary>True for a path under a version folder (platform/version/...), whose bytes never change once published.</summary>
    public static bool IsVersionedPath(string relativePath)
    {
        var parts = relativePath.Split('/');
        return parts.Length >= 3 && parts[0] != ConfigFolder && parts.All(p => p.Length > 0 && p is not "." and not "..");
    }

    /// <summary>Reads and checks a tree; a tree that must not be published throws <see cref="PublishException"/>.</summary>
    public static ReleaseTree Load(string root, Action<string>? note = null)
    {
        var say = note ?? (_ => { });
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
            throw new PublishException(root, "the release tree is not a folder");
        var found = new List<(string Rel, string Full, PublishStage Stage)>();
        try
        {
            var manifest = Path.Combine(full, ReleaseBuilder.ManifestRelativePath);
            if (!File.Exists(manifest))
                throw new ToolUsageException($"{root} holds no {ReleaseBuilder.ManifestRelativePath}: it is not a release tree");
            var named = ReadNamedVersions(manifest);
            foreach (var rel in ManifestPaths)
            {
                if (File.Exists(Path.Combine(full, rel)))
                    found.Add((rel, Path.Combine(full, rel), PublishStage.Manifest));
            }
            var configFolder = Path.GetDirectoryName(manifest)!;
            foreach (var signature in Directory.EnumerateFiles(configFolder))
            {
                var rel = Path.GetRelativePath(full, signature).Replace('\\', '/');
                if (IsNumberedSignaturePath(rel))
                    found.Add((rel, signature, PublishStage.ManifestSignature));
            }

            var folders = new List<(string, string)>();
            foreach (var platformDir in Directory.EnumerateDirectories(full).Order(StringComparer.Ordinal))
            {
                var platform = Path.GetFileName(platformDir);
                if (platform == ConfigFolder || platform.StartsWith('.'))
                    continue;
                foreach (var versionDir in Directory.EnumerateDirectories(platformDir).Order(StringComparer.Ordinal))
                {
                    var version = Path.GetFileName(versionDir);
                    // Staging folders of a release build still in progress (or abandoned) are not releases.
                    if (version.StartsWith('.'))
                        continue;
                    folders.Add((platform, version));
                    found.AddRange(VersionFolderFiles(full, platform, version));
                }
            }
            if (folders.Count == 0)
                throw new PublishException(root, "the release tree holds no version folder (PLATFORM/VERSION/AssetBundle)");
            if (named.Count > 0 && !folders.Any(f => f.Item2 == named[0]))
                throw new PublishException(ReleaseBuilder.ManifestRelativePath, $"names release {named[0]}, which the tree does not hold");
            foreach (var stray in Directory.EnumerateFiles(full).Select(Path.GetFileName).Order(StringComparer.Ordinal))
                say($"skipped {stray}: not part of a release");

            var (files, crcs) = Measure(found);
            CheckVersionFiles(files, crcs);
            CheckPatches(files);
            return new ReleaseTree(full, files, named, folders, SequenceOf(File.ReadAllBytes(manifest)) ?? 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(root, e.Message);
        }
    }

    /// <summary>The manifestSequence of a manifest's bytes: 0 without one, none when they are not a manifest.</summary>
    public static long? SequenceOf(byte[] manifest)
    {
        try
        {
            using var document = JsonDocument.Parse(manifest);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            if (!document.RootElement.TryGetProperty("manifestSequence", out var value))
                return 0;
            return value.TryGetInt64(out var sequence) ? sequence : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static List<string> ReadNamedVersions(string manifest)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(manifest));
            if (!document.RootElement.TryGetProperty("appUpdateInfos", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new PublishException(ReleaseBuilder.ManifestRelativePath, "lists no release (appUpdateInfos)");
            var names = new List<string>();
            foreach (var info in list.EnumerateArray())
            {
                if (info.ValueKind == JsonValueKind.Object && info.TryGetProperty("versionNumber", out var v) && v.ValueKind == JsonValueKind.String)
                    names.Add(v.GetString()!);
            }
            if (names.Count == 0)
                throw new PublishException(ReleaseBuilder.ManifestRelativePath, "lists no release (appUpdateInfos)");
            return names;
        }
        catch (JsonException e)
        {
            throw new PublishException(ReleaseBuilder.ManifestRelativePath, "is not JSON: " + e.Message);
        }
    }

    static IEnumerable<(string, string, PublishStage)> VersionFolderFiles(string root, string platform, string version)
    {
        var folder = Path.Combine(root, platform, version);
        var bundleDir = Path.Combine(folder, BundleFolder);
        var versionFile = Path.Combine(bundleDir, AppBundleBuild.CRCFile);
        var prefix = $"{platform}/{version}/";
        if (!File.Exists(versionFile))
            throw new PublishException(prefix + BundleFolder + "/" + AppBundleBuild.CRCFile, "is missing: the version folder is not a release");
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = prefix + Path.GetRelativePath(folder, file).Replace('\\', '/');
            var inBundleDir = Path.GetDirectoryName(file) == bundleDir;
            var stage = inBundleDir && indexNames.Contains(Path.GetFileName(file)) ? PublishStage.VersionIndex : PublishStage.Content;
            yield return (rel, file, stage);
        }
    }

    /// <summary>
    /// Sizes, MD5s and SHA-256s of every file, read once and in parallel; the CRC-32 is taken in the same pass for the
    /// version file check. The SDK would otherwise read each file a second time to hash it for the signature.
    /// </summary>
    static (List<TreeFile> Files, Dictionary<string, uint> Crcs) Measure(List<(string Rel, string Full, PublishStage Stage)> found)
    {
        var measured = new TreeFile[found.Count];
        var crcs = new uint[found.Count];
        try
        {
            Parallel.For(0, found.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 8) }, i =>
            {
                var (rel, full, stage) = found[i];
                if (File.ResolveLinkTarget(full, returnFinalTarget: false) is not null)
                    throw new PublishException(rel, "is a link; a release holds only plain files");
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var crc = new Crc32(CRC32.Mpeg2);
                var buffer = new byte[128 * 1024];
                long length = 0;
                using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
                {
                    int read;
                    while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        md5.AppendData(buffer, 0, read);
                        sha256.AppendData(buffer, 0, read);
                        crc.Append(buffer.AsSpan(0, read));
                        length += read;
                    }
                }
                measured[i] = new TreeFile(rel, full, length, stage, md5.GetHashAndReset(), sha256.GetHashAndReset());
                crcs[i] = crc.GetCurrentHashAsUInt32();
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is PublishException or IOException or UnauthorizedAccessException) is { } first)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
        var byPath = measured.Select((f, i) => (f.RelativePath, crcs[i])).ToDictionary(p => p.RelativePath, p => p.Item2, StringComparer.Ordinal);
        // Within the index stage each version folder keeps bundle.version, release.json, release.json.sig order.
        List<TreeFile> ordered =
        [
            .. measured.OrderBy(f => f.Stage)
                .ThenBy(f => f.Stage == PublishStage.VersionIndex ? f.RelativePath[..(f.RelativePath.LastIndexOf('/') + 1)] : f.RelativePath, StringComparer.Ordinal)
                .ThenBy(IndexOrder),
        ];
        return (ordered, byPath);
    }

    static int IndexOrder(TreeFile file)
    {
        if (file.Stage != PublishStage.VersionIndex)
            return 0;
        var name = file.RelativePath[(file.RelativePath.LastIndexOf('/') + 1)..];
        return Array.IndexOf(indexNames, name);
    }

    /// <summary>Every patch a version folder's release index lists goes up with it, with the size and SHA-256 listed.</summary>
    static void CheckPatches(List<TreeFile> files)
    {
        var byPath = files.ToDictionary(f => f.RelativePath, StringComparer.Ordinal);
        foreach (var indexFile in files.Where(f => f.RelativePath.EndsWith("/" + BundleFolder + "/" + ReleaseIndex.FileName, StringComparison.Ordinal)))
        {
            var dir = indexFile.RelativePath[..^ReleaseIndex.FileName.Length];
            ReleaseIndex index;
            try
            {
                index = ReleaseIndex.Parse(File.ReadAllBytes(indexFile.FullPath));
            }
            catch (InvalidDataException)
            {
                // Publishing has never judged the index itself (verify-release does); only the patches it lists.
                continue;
            }
            foreach (var file in index.Files)
            {
                foreach (var patch in file.Patches ?? [])
                {
                    var rel = dir + patch.PathFor(file.Name);
                    if (!byPath.TryGetValue(rel, out var found))
                        throw new PublishException(rel, $"is listed in {ReleaseIndex.FileName} but missing from the release tree");
                    if (found.Length != patch.Size || Convert.ToHexStringLower(found.Sha256) != patch.Sha256)
                        throw new PublishException(rel, $"does not match {ReleaseIndex.FileName}: rebuild the release");
                }
            }
        }
    }

    /// <summary>Every name a version file lists must be a file of its folder with the CRC-32 the line gives.</summary>
    static void CheckVersionFiles(List<TreeFile> files, Dictionary<string, uint> crcs)
    {
        foreach (var versionFile in files.Where(f => f.RelativePath.EndsWith("/" + BundleFolder + "/" + AppBundleBuild.CRCFile, StringComparison.Ordinal)))
        {
            var dir = versionFile.RelativePath[..^AppBundleBuild.CRCFile.Length];
            var lines = File.ReadAllLines(versionFile.FullPath);
            for (var n = 0; n < lines.Length; n++)
            {
                var line = lines[n];
                if (line.Length == 0)
                    continue;
                var fields = line.Split(':');
                if (fields.Length == 2 && fields[0].Trim() == AppBundleBuild.buildVersionKey)
                    continue;
                if (fields.Length != 3 || !uint.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
                    throw new PublishException(versionFile.RelativePath, $"line {n + 1} is not NAME:CRC:CRC");
                var name = fields[0].Trim();
                var rel = dir + name;
                if (name.Length == 0 || name.Split('/').Any(s => s is "" or "." or "..") || name.Contains('\\', StringComparison.Ordinal))
                    throw new PublishException(versionFile.RelativePath, $"line {n + 1} names \"{name}\", which cannot be a file of the folder");
                if (!crcs.TryGetValue(rel, out var actual))
                    throw new PublishException(rel, $"is listed in {AppBundleBuild.CRCFile} but missing from the release tree");
                if (actual != crc)
                    throw new PublishException(rel, $"does not match {AppBundleBuild.CRCFile} (CRC {actual}, listed {crc}): rebuild the release");
            }
        }
    }
}

/// <summary>A publish that cannot go on: the object (a key or a local path) and the cause, for a one-line error.</summary>
public sealed class PublishException(string subject, string cause, Exception? inner = null) : Exception($"{subject}: {cause}", inner)
{
    public string Subject { get; } = subject;

    public string Cause { get; } = cause;
}
