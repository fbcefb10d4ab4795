extern alias tool;

using System.Diagnostics;
using System.Globalization;
using Amazon.S3.Transfer;
using Quillfort.Tools.Tests.Support;
using tool::Quillfort.Tools.Publish;

namespace Quillfort.Benchmarks;

/// <summary>
/// A 200 MB release of 500 files published to the loopback S3 server, against the SDK's TransferUtility uploading
/// the same tree with the same client settings; then the re-publish of the unchanged release, which must send nothing.
/// </summary>
static class PublishFigure
{
    const string Bucket = "bench";
    const int FileCount = 500;
    const long TotalBytes = 200L << 20;

    public static string Line()
    {
        var root = Directory.CreateTempSubdirectory("quillfort-bench-").FullName;
        try
        {
            var tree = Path.Combine(root, "tree");
            var store = Path.Combine(root, "store");
            WriteTree(tree);
            using var peer = new S3Peer(store, [Bucket]);
            using var s3 = StorageClient.Create(peer.Endpoint, S3Peer.Credentials);
            using var transfer = new TransferUtility(s3);
            var options = new PublishOptions
            {
                ReleaseDirectory = tree,
                Target = new S3Target(Bucket, "ours"),
                Endpoint = peer.Endpoint,
                Credentials = S3Peer.Credentials,
            };
            // Each run starts from an empty prefix, so both sides store every file.
            void Clear(string prefix)
            {
                var folder = Path.Combine(store, Bucket, prefix);
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            var line = MedianRounds.ThroughputLine("publish", TotalBytes, 9,
                () =>
                {
                    Clear("ours");
                    Publish(options, out _);
                },
                () =>
                {
                    Clear("baseline");
                    var request = new TransferUtilityUploadDirectoryRequest
                    {
                        BucketName = Bucket,
                        Directory = tree,
                        KeyPrefix = "baseline",
                        SearchOption = SearchOption.AllDirectories,
                        UploadFilesConcurrently = true,
                    };
                    transfer.UploadDirectoryAsync(request).GetAwaiter().GetResult();
                });
            CheckStored(s3, tree);

            Publish(options, out _);
            var clock = Stopwatch.StartNew();
            Publish(options, out var plan);
            var again = clock.Elapsed.TotalSeconds;
            return line + string.Create(CultureInfo.InvariantCulture, $"; re-publish unchanged: {plan} in {again:F2} s");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static void Publish(PublishOptions options, out string plan)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        if (PublishCommand.RunAsync(options, stdout, stderr).GetAwaiter().GetResult() != 0)
            throw new InvalidOperationException("publish failed: " + stderr);
        var text = stdout.ToString();
        var at = text.IndexOf(": ", text.IndexOf("plan for ", StringComparison.Ordinal), StringComparison.Ordinal) + 2;
        plan = text[at..text.IndexOf(", 0 replaced", at, StringComparison.Ordinal)];
    }

    // Ours must have stored the very bytes. TransferUtility has no switch for its signed streaming body over plain
    // HTTP (unsigned payloads need HTTPS), and this store keeps that body's chunk framing as part of the object: it
    // does the same transfer and signing work plus about 0.1% of framing, so it still stands as the baseline.
    static void CheckStored(Amazon.S3.IAmazonS3 s3, string tree)
    {
        var sample = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Skip(7).First();
        var rel = Path.GetRelativePath(tree, sample).Replace('\\', '/');
        var length = new FileInfo(sample).Length;
        var ours = s3.GetObjectMetadataAsync(Bucket, "ours/" + rel).GetAwaiter().GetResult().ContentLength;
        var baseline = s3.GetObjectMetadataAsync(Bucket, "baseline/" + rel).GetAwaiter().GetResult().ContentLength;
        if (ours != length || baseline < length)
            throw new InvalidOperationException($"{rel}: {length} bytes, stored as {ours} by ours and {baseline} by the baseline");
    }

    /// <summary>A valid release tree: 500 bundles of uneven sizes adding up to 200 MB, their version file and the manifest.</summary>
    static void WriteTree(string tree)
    {
        var bundles = Path.Combine(tree, "Linux", "1.0.0", "AssetBundle");
        Directory.CreateDirectory(bundles);
        var random = new Random(5);
        var weights = Enumerable.Range(0, FileCount).Select(_ => 0.2 + random.NextDouble() * 1.6).ToArray();
        var scale = TotalBytes / weights.Sum();
        var lines = new List<string> { "bundle.version:1" };
        long written = 0;
        for (var i = 0; i < FileCount; i++)
        {
            var size = i == FileCount - 1 ? TotalBytes - written : (long)(weights[i] * scale);
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var name = $"bundle{i:000}";
            File.WriteAllBytes(Path.Combine(bundles, name), bytes);
            lines.Add($"{name}:{CRC32.GetCRC32(bytes)}:0");
            written += size;
        }
        File.WriteAllLines(Path.Combine(bundles, "bundle.version"), lines);
        var config = Path.Combine(tree, "GameConfig", "Quillfort");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "Game.json"),
            """{ "serverPath": "http://127.0.0.1:8471", "abPath": "http://127.0.0.1:8470/", "appUpdateInfos": [ { "versionNumber": "1.0.0", "versionInfo": "bench", "forceUpdate": false } ] }""");
    }
}
