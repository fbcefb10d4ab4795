namespace Quillfort.Tools.Release;

/// <summary>
/// The files of the releases being checked, by SHA-256 as their indexes list them: where a patch's base is among
/// them, the check applies the patch to it as a device would and compares the result with the index.
/// </summary>
public sealed class PatchBases
{
    readonly Dictionary<string, string> pathBySha = new(StringComparer.Ordinal);

    /// <summary>The files the indexes of these bundle directories list; directories without a readable index add nothing.</summary>
    public static PatchBases Of(IEnumerable<string> bundleDirectories)
    {
        ArgumentNullException.ThrowIfNull(bundleDirectories);
        var bases = new PatchBases();
        foreach (var dir in bundleDirectories)
        {
            try
            {
                var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(dir, ReleaseIndex.FileName)));
                foreach (var file in index.Files)
                    bases.pathBySha.TryAdd(file.Sha256, Path.Combine(dir, file.Name));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // The check of that release reports its index.
            }
        }
        return bases;
    }

    /// <summary>
    /// One finding per listed patch: MISSING, DIFFERS (its own size or SHA-256, or what it makes from a base the tree
    /// holds) or OK, saying whether it was applied.
    /// </summary>
    public static List<ReleaseFinding> Verify(string bundleDirectory, string prefix, ReleaseIndex index, PatchBases bases)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(bases);
        var findings = new List<ReleaseFinding>();
        foreach (var file in index.Files)
        {
            foreach (var patch in file.Patches ?? [])
            {
                var relative = patch.PathFor(file.Name);
                var path = Path.Combine(bundleDirectory, relative);
                var name = prefix + relative;
                if (!File.Exists(path))
                {
                    findings.Add(new(ReleaseVerifier.Missing, name, $"the index lists a {patch.Size}-byte patch for {file.Name}"));
                    continue;
                }
                var size = new FileInfo(path).Length;
                var sha = ReleaseIndex.Sha256HexOfFile(path);
                if (size != patch.Size || sha != patch.Sha256)
                {
                    findings.Add(new(ReleaseVerifier.Differs, name, $"{size} bytes with SHA-256 {sha}, the index lists {patch.Size} bytes with {patch.Sha256}"));
                    continue;
                }
                if (!bases.pathBySha.TryGetValue(patch.BaseSha256, out var basePath) || !File.Exists(basePath))
                {
                    findings.Add(new(ReleaseVerifier.Ok, name, "size and SHA-256 match; its base is not in this tree, so it was not applied"));
                    continue;
                }
                var made = Apply(path, basePath, patch, file, out var problem);
                findings.Add(made
                    ? new(ReleaseVerifier.Ok, name, "applied to its base, makes " + file.Name)
                    : new(ReleaseVerifier.Differs, name, $"applied to {basePath}: {problem}"));
            }
        }
        return findings;
    }

    static bool Apply(string patchPath, string basePath, DeltaPatch patch, ReleaseIndexFile file, out string problem)
    {
        var output = Path.Combine(Path.GetTempPath(), $"quillfort-verify-{Guid.NewGuid():N}.tmp");
        try
        {
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            using (var applier = DeltaPatchApplier.Start(basePath, patch.BaseSize, output, file.Size))
            using (var stream = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                var buffer = new byte[1 << 20];
                int read;
                while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                    applier.Write(buffer.AsSpan(0, read), hash.AppendData);
                applier.Finish();
            }
            var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            problem = sha == file.Sha256 ? "" : $"the result's SHA-256 is {sha}, the index lists {file.Sha256}";
            return problem.Length == 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            File.Delete(output);
        }
    }
}
