using System.Text;

namespace Quillfort.Tools.Release;

/// <summary>What one check of a release found about one file.</summary>
/// <param name="Status">OK, DIFFERS, MISSING, EXTRA or FAILED.</param>
/// <param name="File">The file, relative to the folder that was checked.</param>
/// <param name="Detail">Why it is not OK, or what was checked.</param>
public sealed record ReleaseFinding(string Status, string File, string Detail)
{
    public bool IsProblem => Status != ReleaseVerifier.Ok;

    public override string ToString() => Detail.Length == 0 ? $"{Status,-8}{File}" : $"{Status,-8}{File}: {Detail}";
}

/// <summary>
/// Checks release trees the way a device would before trusting them: the manifest's signature, each release
/// index's signature, and every file of a bundle directory against its index (size and SHA-256, on all cores), with
/// files the index does not list reported too.
/// </summary>
public static class ReleaseVerifier
{
    public const string Ok = "OK";
    public const string Differs = "DIFFERS";
    public const string Missing = "MISSING";
    public const string Extra = "EXTRA";
    public const string Failed = "FAILED";

    /// <summary>
    /// Checks <paramref name="folder"/>: either a bundle directory (holding bundle.version) or the root of a release
    /// tree (holding the manifest), in which case the manifest and every release under it are checked.
    /// </summary>
    public static List<ReleaseFinding> Verify(string folder, string trustedKeys)
    {
        if (File.Exists(Path.Combine(folder, AppBundleBuild.CRCFile)))
            return VerifyBundleDirectory(folder, trustedKeys, "");
        var manifest = Path.Combine(folder, ReleaseBuilder.ManifestRelativePath);
        if (!File.Exists(manifest))
            throw new ToolUsageException($"{folder} holds neither {AppBundleBuild.CRCFile} nor {ReleaseBuilder.ManifestRelativePath}");
        var findings = new List<ReleaseFinding> { CheckSignature(manifest, ReleaseBuilder.ManifestRelativePath, trustedKeys) };
        var (sequence, named) = ReadManifest(manifest, findings);
        if (sequence > 0)
            findings.Add(CheckNumberedSignature(manifest, sequence, trustedKeys));
        var releases = Directory.EnumerateFiles(folder, AppBundleBuild.CRCFile, SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).OfType<string>()
            .Where(d => Path.GetFileName(d) == "AssetBundle" && !Path.GetRelativePath(folder, d).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        // The release a device is sent to must be in the tree, for some platform.
        if (named is { } first && !releases.Any(r => Path.GetFileName(Path.GetDirectoryName(r)) == first))
            findings.Add(new(Missing, ReleaseBuilder.ManifestRelativePath, $"it names release {first} first, which the tree does not hold"));
        var bases = PatchBases.Of(releases);
        foreach (var release in releases)
            findings.AddRange(VerifyBundleDirectory(release, trustedKeys, Path.GetRelativePath(folder, release).Replace('\\', '/') + "/", bases));
        return findings;
    }

    /// <summary>The manifest's manifestSequence and the versionNumber of its first release; a manifest that cannot be read is a finding.</summary>
    static (long Sequence, string? FirstRelease) ReadManifest(string manifest, List<ReleaseFinding> findings)
    {
        try
        {
            var parsed = CloudManifestText.Parse(File.ReadAllText(manifest));
            var first = parsed.appUpdateInfos is { Length: > 0 } infos ? infos[0]?.versionNumber : null;
            if (first is null)
                findings.Add(new(Failed, ReleaseBuilder.ManifestRelativePath, "it names no release (appUpdateInfos[0].versionNumber)"));
            if (parsed.manifestExpires is { } expires && !ManifestSignatureCheck.TryParseExpiry(expires, out _))
                findings.Add(new(Failed, ReleaseBuilder.ManifestRelativePath, $"its manifestExpires \"{expires}\" is not a UTC time; every device would refuse it"));
            return (parsed.manifestSequence, first);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            findings.Add(new(Failed, ReleaseBuilder.ManifestRelativePath, "it cannot be read: " + e.Message));
            return (0, null);
        }
    }

    /// <summary>Game.json.N.sig beside the manifest, N its manifestSequence: present and a good signature of the manifest.</summary>
    static ReleaseFinding CheckNumberedSignature(string manifest, long sequence, string trustedKeys)
    {
        var path = ReleaseBuilder.NumberedSignaturePath(manifest, sequence);
        var name = ReleaseBuilder.ManifestRelativePath[..(ReleaseBuilder.ManifestRelativePath.LastIndexOf('/') + 1)] + Path.GetFileName(path);
        if (!File.Exists(path))
            return new(Missing, name, $"the manifest's numbered signature (manifestSequence {sequence}); release again with this tool");
        return ScriptSignature.Verify(File.ReadAllBytes(manifest), File.ReadAllText(path, Encoding.ASCII), trustedKeys, out var reason)
            ? new ReleaseFinding(Ok, name, "signed by a trusted key")
            : new ReleaseFinding(Failed, name, reason);
    }

    /// <summary>Checks one bundle directory against its release index; names in the findings carry the prefix.</summary>
    public static List<ReleaseFinding> VerifyBundleDirectory(string bundleDirectory, string trustedKeys, string prefix) =>
        VerifyBundleDirectory(bundleDirectory, trustedKeys, prefix, PatchBases.Of([bundleDirectory]));

    static List<ReleaseFinding> VerifyBundleDirectory(string bundleDirectory, string trustedKeys, string prefix, PatchBases bases)
    {
        var findings = new List<ReleaseFinding>();
        var indexPath = Path.Combine(bundleDirectory, ReleaseIndex.FileName);
        if (!File.Exists(indexPath))
        {
            findings.Add(new(Missing, prefix + ReleaseIndex.FileName, "the release has no index; was it released with --sign-key?"));
            return findings;
        }
        findings.Add(CheckSignature(indexPath, prefix + ReleaseIndex.FileName, trustedKeys));
        ReleaseIndex index;
        try
        {
            index = ReleaseIndex.Parse(File.ReadAllBytes(indexPath));
        }
        catch (InvalidDataException e)
        {
            findings.Add(new(Failed, prefix + ReleaseIndex.FileName, e.Message));
            return findings;
        }
        var folderVersion = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(bundleDirectory).TrimEnd(Path.DirectorySeparatorChar)));
        if (prefix.Length > 0 && folderVersion != index.Version)
            findings.Add(new(Differs, prefix + ReleaseIndex.FileName, $"it describes version {index.Version}, the folder is {folderVersion}"));

        var hashed = ReleaseIndexWriter.HashAll(index.Files.Select(f => Path.Combine(bundleDirectory, f.Name)));
        foreach (var file in index.Files)
        {
            var (size, sha) = hashed[Path.Combine(bundleDirectory, file.Name)];
            var name = prefix + file.Name;
            if (sha is null && !File.Exists(Path.Combine(bundleDirectory, file.Name)))
                findings.Add(new(Missing, name, $"the index lists {file.Size} bytes"));
            else if (sha is null)
                findings.Add(new(Failed, name, "cannot be read"));
            else if (size != file.Size)
                findings.Add(new(Differs, name, $"{size} bytes, the index lists {file.Size}"));
            else if (sha != file.Sha256)
                findings.Add(new(Differs, name, $"SHA-256 {sha}, the index lists {file.Sha256}"));
            else
                findings.Add(new(Ok, name, ""));
        }

        findings.AddRange(PatchBases.Verify(bundleDirectory, prefix, index, bases));
        var own = new HashSet<string>(StringComparer.Ordinal) { ReleaseIndex.FileName, ReleaseIndex.SignatureFileName };
        foreach (var file in index.Files)
        {
            foreach (var patch in file.Patches ?? [])
                own.Add(patch.PathFor(file.Name));
        }
        foreach (var extra in Directory.EnumerateFiles(bundleDirectory, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(bundleDirectory, f).Replace('\\', '/'))
                     .Where(r => !own.Contains(r) && !index.ByName.ContainsKey(r))
                     .Order(StringComparer.Ordinal))
            findings.Add(new(Extra, prefix + extra, "not in the index"));

        // What the device fetches is what bundle.version lists: each of those must be vouched for too.
        var versionFile = Path.Combine(bundleDirectory, AppBundleBuild.CRCFile);
        if (File.Exists(versionFile))
        {
            foreach (var line in File.ReadAllLines(versionFile, Encoding.UTF8).Skip(1))
            {
                var listed = line.Split(':')[0].Trim();
                if (listed.Length > 0 && !index.ByName.ContainsKey(listed))
                    findings.Add(new(Differs, prefix + AppBundleBuild.CRCFile, $"it lists {listed}, the index does not"));
            }
        }
        return findings;
    }

    static ReleaseFinding CheckSignature(string path, string name, string trustedKeys) =>
        ScriptSignature.VerifyFile(path, trustedKeys, out var reason)
            ? new ReleaseFinding(Ok, name + ScriptSignature.Extension, "signed by a trusted key")
            : new ReleaseFinding(Failed, name + ScriptSignature.Extension, reason);
}
