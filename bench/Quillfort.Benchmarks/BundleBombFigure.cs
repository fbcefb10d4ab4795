extern alias tool;

using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// The peak memory of the real client (Release build, headless) served a release whose tables bundle is a bomb: ten,
/// then twenty table entries of 128 MiB − 1 that each deflate about 60 times (so each keeps within the entry
/// limits), a file of about 2 MB an entry; and four such entries, the most that stay within the bundle's bound in all
/// (512 MiB), so they are taken out in full: the worst a bundle within the bound can cost. Measured as the process's high-water mark (VmHWM) once the start has gone as far as
/// it goes (the lobby, or the tables tip), against the same client on the sample release as it is.
/// </summary>
static class BundleBombFigure
{
    public static string Line()
    {
        var tree = SourceTree.Find() ?? throw new InvalidOperationException("bundle-bomb runs the repository's sample; no Quillfort.slnx above");
        var root = Directory.CreateTempSubdirectory("quillfort-bomb-").FullName;
        try
        {
            var release = Path.Combine(root, "release");
            Directory.CreateDirectory(release);
            var server = ReleaseServer.StartAsync(release).GetAwaiter().GetResult();
            try
            {
                return Measure(tree, root, release, server.BaseUrl.ToString().TrimEnd('/'));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static string Measure(SourceTree tree, string root, string release, string url)
    {
        {
            var keys = Path.Combine(root, "keys");
            tool::Quillfort.Tools.Commands.KeyCommands.Keygen(keys, TextWriter.Null);
            var built = ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
            {
                ContentDirectory = tree.Content,
                OutputDirectory = release,
                Version = "1.0.0",
                Platform = Hearth.Platform.DeviceFacts.Platform.ToString(),
                BaseUrl = url,
                ScriptPath = tree.ScriptProject,
                SignKeyDirectory = keys,
            }, _ => { });
            var client = DotnetBuild.Build(tree.ClientProject, "Release", _ => { });
            var key = File.ReadAllText(Path.Combine(keys, "script.pub")).Trim();
            var tabs = Path.Combine(built.BundleDirectory, "tabs");
            var versionFile = Path.Combine(built.BundleDirectory, "bundle.version");
            var (goodTabs, goodVersion) = (File.ReadAllBytes(tabs), File.ReadAllBytes(versionFile));
            // The signed index would refuse the bomb: the device takes it from an unsigned release, as in the field
            // before signing, so only the version file vouches for it.
            foreach (var signed in new[] { "release.json", "release.json.sig" })
                File.Delete(Path.Combine(built.BundleDirectory, signed));
            foreach (var signature in Directory.GetFiles(Path.GetDirectoryName(built.ManifestPath)!, "Game.json*.sig"))
                File.Delete(signature);

            var parts = new List<string>();
            foreach (var entries in new[] { 0, 4, 10, 20 })
            {
                if (entries == 0)
                {
                    File.WriteAllBytes(tabs, goodTabs);
                    File.WriteAllBytes(versionFile, goodVersion);
                }
                else
                {
                    WriteBomb(tabs, entries);
                    File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
                        .Select(l => l.StartsWith("tabs:", StringComparison.Ordinal) ? $"tabs:{CRC32.GetCRC32FromFile(tabs)}:{l.Split(':')[2]}" : l));
                }
                var peaks = new List<double>();
                for (var round = 0; round < 3; round++)
                    peaks.Add(PeakMegabytes(client, root, url, key));
                peaks.Sort();
                var size = new FileInfo(tabs).Length / 1e6;
                parts.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{(entries == 0 ? "sample tables" : $"{entries} entries ({size:F1} MB file)")} {peaks[1]:F0} MB [spread {peaks[0]:F0}–{peaks[2]:F0}]"));
            }
            return "bundle-bomb: peak memory of the client (median of 3 starts): " + string.Join("; ", parts);
        }
    }

    /// <summary>Table entries of 128 MiB − 1, each block mostly zeros with a few random bytes: about 60 to 1.</summary>
    static void WriteBomb(string path, int entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var block = new byte[1 << 20];
        var random = new Random(3);
        for (var i = 0; i < block.Length; i += 4096)
            random.NextBytes(block.AsSpan(i, 24));
        var names = typeof(ResourceProxy).Assembly.GetTypes().Where(t => t.Namespace == "Template" && t.Name.StartsWith("static_", StringComparison.Ordinal))
            .Select(t => t.Name).Order(StringComparer.Ordinal).Take(entries).ToList();
        foreach (var table in names)
        {
            using var entry = zip.CreateEntry(ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, table), CompressionLevel.Fastest).Open();
            for (var left = (128 << 20) - 1; left > 0; left -= block.Length)
                entry.Write(block, 0, Math.Min(left, block.Length));
        }
    }

    /// <summary>One start on a fresh device: the client's VmHWM once it reached the lobby or the tables tip (or 40 s).</summary>
    static double PeakMegabytes(string client, string root, string url, string key)
    {
        var device = Path.Combine(root, "device-" + Guid.NewGuid().ToString("N")[..8]);
        var reached = new ManualResetEventSlim();
        using var run = ClientRun.Start(client, ["--headless", "--quit-after", "60", "--data-dir", device, $"--CloudManifestBaseUrl={url}", $"--TrustedScriptKey={key}"], line =>
        {
            if (line.Contains("大厅已就绪", StringComparison.Ordinal) || line.Contains("静态表加载失败", StringComparison.Ordinal))
                reached.Set();
        });
        var pid = run.ProcessId;
        double peak = 0;
        var clock = Stopwatch.StartNew();
        // Sampled while it runs, so the figure holds even if the process ends before the line is seen.
        while (!reached.Wait(50) && clock.Elapsed < TimeSpan.FromSeconds(40))
            peak = Math.Max(peak, HighWater(pid));
        Thread.Sleep(500);
        peak = Math.Max(peak, HighWater(pid));
        run.WaitAsync(TimeSpan.Zero, new CancellationToken(canceled: true)).GetAwaiter().GetResult();
        Directory.Delete(device, recursive: true);
        return peak;
    }

    static double HighWater(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
            // The process is gone.
        }
        return 0;
    }
}
