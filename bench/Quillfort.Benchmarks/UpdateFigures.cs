extern alias tool;

using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// Whole updates of a fresh device to a signed release through the client's own update path (see
/// <see cref="UpdateRelease"/>), against curl making the same requests on one connection followed by one syncfs; the
/// downloader alone on one large file against curl; and the comparison of a device against the runtime's CRC on all cores.
/// </summary>
static class UpdateFigures
{
    /// <summary>2,000 files of 4–64 KiB.</summary>
    public static string ManyLine() => UpdateLine("update-many", ManySizes(), 9);

    /// <summary>20 files of 50 MiB.</summary>
    public static string BigLine() => UpdateLine("update-big", [.. Enumerable.Repeat(50 << 20, 20)], 3);

    /// <summary>One file of 256 MiB, as a throughput.</summary>
    public static string DownloadLine()
    {
        const int size = 256 << 20;
        using var release = new ServedRelease([size]);
        return MedianRounds.ThroughputLine("download", size, 5, release.Ours, release.Curl);
    }

    static int[] ManySizes()
    {
        var random = new Random(11);
        return [.. Enumerable.Range(0, 2000).Select(_ => random.Next(4 << 10, (64 << 10) + 1))];
    }

    static string UpdateLine(string name, int[] sizes, int rounds)
    {
        using var release = new UpdateRelease(sizes);
        var line = MedianRounds.TimeLine(name, rounds, release.Ours, release.Curl);
        return line + $" [the client's whole update of a signed release of {sizes.Length} files, {release.RequestCount} requests, against curl on one connection + syncfs]";
    }

    /// <summary>
    /// A release of random files and its version file, served on loopback, fetched by the downloader alone (no
    /// manifest, no index): the transfer's own throughput. Every round writes a fresh device.
    /// </summary>
    sealed class ServedRelease : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        readonly string served;
        readonly ReleaseServer server;
        readonly List<string> names = [];
        readonly Dictionary<string, uint> crcs = new(StringComparer.Ordinal);
        readonly string url;
        int round;

        public ServedRelease(int[] sizes)
        {
            GameDebug.showLog = false;
            served = Path.Combine(root, "served");
            Directory.CreateDirectory(served);
            var random = new Random(5);
            var version = new StringBuilder("bundle.version:1\n");
            var piece = new byte[1 << 20];
            for (var i = 0; i < sizes.Length; i++)
            {
                var file = $"b{i:D4}.ab";
                using (var output = File.Create(Path.Combine(served, file)))
                {
                    for (var written = 0; written < sizes[i]; written += piece.Length)
                    {
                        random.NextBytes(piece);
                        output.Write(piece, 0, Math.Min(piece.Length, sizes[i] - written));
                    }
                }
                var crc = CRC32.GetCRC32FromFile(Path.Combine(served, file));
                crcs[file] = crc;
                names.Add(file);
                version.Append(file).Append(':').Append(crc).Append(":0\n");
            }
            File.WriteAllText(Path.Combine(served, AppBundleBuild.CRCFile), version.ToString());
            names.Add(AppBundleBuild.CRCFile);
            server = ReleaseServer.StartAsync(served).GetAwaiter().GetResult();
            url = server.BaseUrl.ToString();
        }

        string FreshDevice()
        {
            var device = Path.Combine(root, $"device{round++}");
            Directory.CreateDirectory(device);
            return device + "/";
        }

        /// <summary>The downloader over the list, the version file last, then the commit copy from the temporary folder.</summary>
        public void Ours()
        {
            var device = FreshDevice();
            // As the comparison leaves it: the server's version file in the temporary folder.
            Directory.CreateDirectory(device + "Temp");
            File.Copy(Path.Combine(served, AppBundleBuild.CRCFile), device + "Temp/" + AppBundleBuild.CRCFile);
            var download = new FileDownload(device, url, null, names, null, null) { ExpectedCRC = crcs };
            download.DownloadNewAssetBundleFiles();
            while (!download.IsDone)
            {
                if (download.IsError)
                    throw new InvalidOperationException("the download failed: " + download.Err);
                Thread.Sleep(1);
            }
            StreamingAssetsHelper.CopyWhole(device + "Temp/" + AppBundleBuild.CRCFile, device + AppBundleBuild.CRCFile);
            Directory.Delete(device, recursive: true);
        }

        /// <summary>curl fetching every file in list order on one connection, then a sync of the files it wrote.</summary>
        public void Curl()
        {
            var device = FreshDevice();
            var list = Path.Combine(root, "curl.list");
            // A config file rather than arguments: 2,000 URLs on one command line is near the limit on some systems.
            File.WriteAllLines(list, names.Select(n => $"url = \"{url}{n}\"\noutput = \"{device}{n}\""));
            Run("curl", device, "-s", "-f", "-K", list);
            Run("sync", device, [.. names.Select(n => device + n)]);
            Directory.Delete(device, recursive: true);
        }

        static void Run(string program, string folder, params string[] args)
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, WorkingDirectory = folder };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{program} failed with {process.ExitCode}");
        }

        public void Dispose()
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The comparison of a device holding 1 GiB of bundles (64 of 16 MiB, in the page cache) whose version file
    /// differs from the server's, so every bundle is read through for its CRC-32 and SHA-256 together: against the
    /// runtime's SHA-256 alone over the same files on all cores (the costlier of the two sums, so the goal is a
    /// ratio near 1: the CRC riding along costs little).
    /// </summary>
    public static string CompareLine()
    {
        const int count = 64, size = 16 << 20;
        var root = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        GameDebug.showLog = false;
        AppPaths.Configure(persistent: root);
        KilnAppPath.Reset();
        var stage = new Stage(new HeadlessBackend());
        try
        {
            KilnAppPath.Init();
            var bundles = KilnAppPath.AssetBundleLocalPath;
            Directory.CreateDirectory(KilnAppPath.AssetBundleConfigTempPath);
            var version = new StringBuilder("bundle.version:2\n");
            var files = new List<string>();
            for (var i = 0; i < count; i++)
            {
                var path = bundles + $"b{i:D2}.ab";
                ThroughputRounds.WriteFile(path, size);
                files.Add(path);
                version.Append($"b{i:D2}.ab:").Append(CRC32.GetCRC32FromFile(path)).Append(":0\n");
            }
            File.WriteAllText(KilnAppPath.AssetBundleConfigTempPath + AppBundleBuild.CRCFile, version.ToString());
            File.WriteAllText(bundles + AppBundleBuild.CRCFile, "bundle.version:1\n");
            var compare = new SceneNode("bench").AddComponent<ABVersionFile>();
            var diffs = 0;
            var buffer = new ThreadLocal<byte[]>(() => new byte[1 << 20]);
            return MedianRounds.ThroughputLine("compare", (long)count * size, 7,
                () =>
                {
                    compare.AnalyzeServerVersionFile(KilnAppPath.AssetBundleConfigTempPath + AppBundleBuild.CRCFile, "http://127.0.0.1/", "2", () => diffs++, null);
                    if (ABVersionFile.tempList.Count != 1)
                        throw new InvalidOperationException("the comparison listed bundles that match");
                },
                () => Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, file =>
                {
                    using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                    using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    int read;
                    while ((read = stream.Read(buffer.Value!, 0, buffer.Value!.Length)) > 0)
                        sha.AppendData(buffer.Value.AsSpan(0, read));
                    sink ^= sha.GetHashAndReset()[0];
                }));
        }
        finally
        {
            stage.Quit();
            stage.Step(0f);
            AppPaths.Configure();
            Directory.Delete(root, recursive: true);
        }
    }

    static uint sink;
}
