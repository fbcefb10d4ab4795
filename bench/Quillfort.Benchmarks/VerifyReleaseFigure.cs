/*
 * Builds a signed release of random bundles in a temporary folder and times its verification
 * against plain parallel hashing. Line does all the setup before timing starts, then hands Ours
 * and Baseline to ThroughputRounds.Line. The folder is deleted even when a step throws.
 */
extern alias tool;

using System.Security.Cryptography;
using System.Text;
using tool::Quillfort.Tools.Release;

namespace Quillfort.Benchmarks;

/// <summary>
/// A 1 GiB release (16 bundles of 64 MiB and its version file) checked against its signed index by verify-release,
/// against the runtime's SHA-256 of the same files on all cores. Both read the files from the page cache.
/// </summary>
static class VerifyReleaseFigure
{
    const int Files = 16;
    const int FileSize = 64 << 20;

    public static string Line()
    {
        var root = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        try
        {
            var names = Enumerable.Range(0, Files).Select(i => $"bundle{i:00}").ToList();
            foreach (var name in names)
                ThroughputRounds.WriteFile(Path.Combine(root, name), FileSize);
            var versionFile = new StringBuilder("bundle.version:1\n");
            foreach (var name in names)
                versionFile.Append(name).Append(':').Append(CRC32.GetCRC32FromFile(Path.Combine(root, name))).Append(":0\n");
            File.WriteAllText(Path.Combine(root, AppBundleBuild.CRCFile), versionFile.ToString());
            // Added only after the checksum loop, so the version file has no line for itself but
            // is still described in the index and hashed by the baseline.
            names.Add(AppBundleBuild.CRCFile);
            var (pem, pub) = ScriptSignature.CreateKeyPair();
            ReleaseIndexWriter.Write(root, ReleaseIndexWriter.Describe(root, names, "1.0.0", "Linux", DateTimeOffset.UtcNow), pem);
            var paths = names.Select(n => Path.Combine(root, n)).ToArray();
            // The index is not in paths, so its size is not counted: the total is 16 x 64 MiB plus
            // the version file.
            var bytes = paths.Sum(p => new FileInfo(p).Length);
            return ThroughputRounds.Line("verify-release", bytes, 9, () => Ours(root, pub), () => Baseline(paths));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static void Ours(string root, string publicKey)
    {
        var findings = ReleaseVerifier.VerifyBundleDirectory(root, publicKey, "");
        // Throwing here ends the benchmark, so a verification that found problems is never
        // reported as a throughput.
        if (findings.Any(f => f.IsProblem))
            throw new InvalidOperationException("the bench release does not verify: " + findings.First(f => f.IsProblem));
    }

    static void Baseline(string[] paths) =>
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, path =>
        {
            // A buffer size of 1 turns off the stream's own buffering, which avoids an extra copy
            // on the way to the hash.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            _ = SHA256.HashData(stream);
        });
}
