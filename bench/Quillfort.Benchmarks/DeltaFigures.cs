/*
 * Builds pairs of old and new files, has DeltaPatchWriter make a patch for each pair, and reports
 * its size, the update time and the cost of applying it. Line runs the cases one after another
 * under one temporary folder, which it deletes at the end, and joins their report lines. Sizes and
 * speeds are set against the zstd command, so that program must be installed, and the memory case
 * reads /proc, so it needs Linux. The update times come from a server run inside this process,
 * which must have stopped before the folder is removed. Repeated timings and peaks are taken three
 * times and reported by their median.
 */
extern alias tool;

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Play;
using tool::Quillfort.Tools.Release;

namespace Quillfort.Benchmarks;

/// <summary>
/// Delta updates: the bytes a one-row table change and a 1 % change of a 50 MiB bundle send (our patches against
/// zstd --patch-from at the same level), the update time of the 50 MiB case through the real downloader from the
/// quillfort serve --rate 10000000 against fetching the whole file the same way, and the applier's speed and memory.
/// </summary>
static class DeltaFigures
{
    /// <summary>
    /// Bytes a second, handed to the server as its --rate. At this pace the whole 50 MiB file
    /// (52,428,800 bytes) needs at least about 5.2 s, so transfer outweighs the other costs of an
    /// update.
    /// </summary>
    const long Rate = 10_000_000;

    public static string Line()
    {
        GameDebug.showLog = false;
        var root = Directory.CreateTempSubdirectory("quillfort-bench-delta-").FullName;
        try
        {
            // The elements are evaluated from left to right, so the cases never overlap and do not
            // disturb each other's timings or resident set.
            return string.Join('\n', [TableRow(root), .. Big(root), Memory(root)]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The sample released twice, the second time with one table row reworded.</summary>
    static string TableRow(string root)
    {
        var content = Path.Combine(root, "content");
        var changed = Path.Combine(root, "content-changed");
        var tree = Path.Combine(root, "tree");
        var keys = Path.Combine(root, "keys");
        Directory.CreateDirectory(keys);
        // Both releases are signed with this one key pair, made anew for each run.
        KeyCommands.WritePrivate(Path.Combine(keys, KeyCommands.PrivateKeyFile), ScriptSignature.CreateKeyPair().PrivateKeyPem);
        Copy(SampleContent(), content);
        // Only the table changes here; the clip keeps the sample's sound.
        SampleChange.Write(SampleContent(), changed);
        File.Copy(Path.Combine(SampleContent(), SampleChange.Clip), Path.Combine(changed, SampleChange.Clip), overwrite: true);
        // Both versions go into the same output tree. The second build also names that tree as its
        // delta source, which is how it finds 1.0.0 to patch from; the first passes no source and
        // so asks for no patches.
        ReleaseOptions Options(string version, string from, params string[] deltaFrom) => new()
        {
            ContentDirectory = from,
            OutputDirectory = tree,
            Version = version,
            Platform = "Linux",
            SignKeyDirectory = keys,
            DeltaFrom = deltaFrom,
        };
        ReleaseBuilder.CreateDefault().Build(Options("1.0.0", content));
        var second = ReleaseBuilder.CreateDefault().Build(Options("1.0.1", changed, tree));
        var index = ReleaseIndex.Parse(File.ReadAllBytes(Path.Combine(second.BundleDirectory, ReleaseIndex.FileName)));
        var tabs = index.ByName["tabs"];
        // Only one earlier release exists, so exactly one patch is expected; Single throws if
        // there are none or several.
        var patch = tabs.Patches!.Single();
        var oldTabs = Path.Combine(tree, "Linux", "1.0.0", "AssetBundle", "tabs");
        // zstd gets the very two tabs files our patch connects, so the size ratio compares like
        // with like.
        var peer = PeerPatch(root, oldTabs, Path.Combine(second.BundleDirectory, "tabs"));
        return string.Create(CultureInfo.InvariantCulture,
            $"delta table-row: patch {patch.Size} bytes, {100.0 * patch.Size / tabs.Size:F1} % of the {tabs.Size}-byte tabs bundle (goal ≤ 10 %); "
            + $"zstd --patch-from -{DeltaPatchWriter.Level} {peer} bytes, size ratio {(double)patch.Size / peer:F2} (goal ≤ 1.1)");
    }

    /// <summary>50 MiB with 1 % of its bytes changed in 10 places: patch sizes, then update times from the release server.</summary>
    static List<string> Big(string root)
    {
        var lines = new List<string>();
        const int size = 50 << 20;
        // The target is the base with spans overwritten in place, so both files have the same
        // length and size serves for either below.
        var (basePath, targetPath) = Pair(root, "big", size);
        var served = Path.Combine(root, "served");
        Directory.CreateDirectory(served);
        File.Copy(targetPath, Path.Combine(served, "big.ab"));
        var baseSha = ReleaseIndex.Sha256HexOfFile(basePath);
        // The patch's place is derived from the file name and the hash of the base, so it must be
        // written under the served root at just this relative path for the downloader to find it.
        var patchRelative = DeltaPatch.PathFor("big.ab", baseSha);
        var patchPath = Path.Combine(served, patchRelative);
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        var writeClock = Stopwatch.StartNew();
        var length = DeltaPatchWriter.Write(basePath, targetPath, patchPath);
        var writeSeconds = writeClock.Elapsed.TotalSeconds;
        var peer = PeerPatch(root, basePath, targetPath);
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"delta 50MiB-1%: patch {length} bytes, {100.0 * length / size:F2} % of the whole file (goal ≤ 5 %), written in {writeSeconds:F2} s; "
            + $"zstd --patch-from -{DeltaPatchWriter.Level} {peer} bytes, size ratio {(double)length / peer:F2} (goal ≤ 1.1)"));

        var patch = new DeltaPatch(baseSha, size, length, ReleaseIndex.Sha256HexOfFile(patchPath));
        var entry = new ReleaseIndexFile("big.ab", size, ReleaseIndex.Sha256HexOfFile(targetPath), [patch]);
        // Patched and whole-file updates are given the same expected size and hash; only the
        // Patches property differs between them.
        var expected = new Dictionary<string, ReleaseIndexFile> { ["big.ab"] = entry };
        // quillfort serve's own command line, in this process, until the rounds are over.
        using var stopServe = new CancellationTokenSource();
        var serveLog = new ServeLog();
        // Port 0 lets the system pick a free port, so the address is known only from what the
        // server prints. ServeLog takes both its output and its errors for that reason.
        var serve = Task.Run(() => tool::Quillfort.Tools.ToolProgram.RunAsync(
            ["serve", "--root", served, "--port", "0", "--rate", Rate.ToString(CultureInfo.InvariantCulture), "--quiet"], serveLog, serveLog, stopServe.Token));
        // WaitAny gives 0 when the address came, 1 when the server ended first and -1 on timeout;
        // anything but 0 stops the figure, with the server's output in the message.
        if (Task.WaitAny([serveLog.Url, serve], TimeSpan.FromSeconds(30)) != 0)
            throw new InvalidOperationException("quillfort serve did not say where it serves: " + serveLog);
        try
        {
            var url = serveLog.Url.Result.ToString();
            var round = 0;
            // Times one update on a fresh device folder that holds only the base file. The clock
            // covers the downloader from its start until it reports done; preparing and deleting
            // the folder stay outside it.
            double Update(bool patched)
            {
                // The slash is needed because the file name is appended to this string directly.
                var device = Path.Combine(root, $"device{round++}") + "/";
                Directory.CreateDirectory(device);
                File.Copy(basePath, device + "big.ab");
                var download = new FileDownload(device, url, null, ["big.ab"], null, null)
                {
                    ExpectedFiles = expected,
                    Patches = patched ? new Dictionary<string, DeltaPatch> { ["big.ab"] = patch } : null,
                };
                var clock = Stopwatch.StartNew();
                download.DownloadNewAssetBundleFiles();
                while (!download.IsDone)
                {
                    if (download.IsError)
                        throw new InvalidOperationException("the update failed: " + download.Err);
                    Thread.Sleep(1);
                }
                var seconds = clock.Elapsed.TotalSeconds;
                // Without this check a download that fell back to the whole file would be counted
                // as a patched one.
                if (patched && download.Patched.Files != 1)
                    throw new InvalidOperationException("the patch was not used");
                Directory.Delete(device, recursive: true);
                return seconds;
            }
            // A warm-up whose time is dropped, so first-use costs such as JIT compilation do not
            // fall on the first measured round.
            Update(true);
            List<double> ours = [], whole = [], ratios = [];
            for (var i = 0; i < 3; i++)
            {
                ours.Add(Update(true));
                whole.Add(Update(false));
                // The ratio is taken within a round, from two runs made back to back, and the
                // median is of these ratios. With 0.5 s patched and 5.0 s whole, a round gives
                // 0.1.
                ratios.Add(ours[^1] / whole[^1]);
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"delta update-50MiB at {Rate / 1e6:F0} MB/s: ratio {Median(ratios):F3} (time patched / whole file, spread {ratios.Min():F3}–{ratios.Max():F3} over 3 rounds, goal ≤ 0.2; "
                + $"patched {Median(ours):F2} s, whole file {Median(whole):F2} s)"));
        }
        finally
        {
            stopServe.Cancel();
            // Waits for the server to end, so that it no longer uses the served folder when Line
            // deletes it; a failure of the server surfaces here.
            serve.GetAwaiter().GetResult();
        }

        List<double> speeds = [], peers = [];
        for (var i = 0; i < 3; i++)
        {
            // Bytes of output over seconds, in millions: 52,428,800 bytes in 0.2 s is about 262
            // MB/s.
            speeds.Add(size / Apply(basePath, patchPath, Path.Combine(root, "applied.tmp"), size) / 1e6);
            var clock = Stopwatch.StartNew();
            // zstd decodes the same patch file our applier reads. --long=31 raises the window it
            // accepts, since by default it refuses frames with very large windows; -f overwrites
            // the result of the round before.
            Run("zstd", "-q", "-f", "-d", "--long=31", "--patch-from=" + basePath, patchPath, "-o", Path.Combine(root, "peer.out"));
            peers.Add(size / clock.Elapsed.TotalSeconds / 1e6);
        }
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"delta apply-50MiB: {Median(speeds):F0} MB/s of output with its SHA-256 and CRC-32 (spread {speeds.Min():F0}–{speeds.Max():F0} over 3 runs, goal ≥ 200); "
            + $"zstd -d --patch-from {Median(peers):F0} MB/s (spread {peers.Min():F0}–{peers.Max():F0}, a process and its own write included)"));
        return lines;
    }

    /// <summary>A 256 MiB base (the largest that gets a patch): the resident set while its patch is applied.</summary>
    static string Memory(string root)
    {
        const long size = 256L << 20;
        var (basePath, targetPath) = Pair(root, "huge", (int)size);
        var patchPath = Path.Combine(root, "huge.patch");
        DeltaPatchWriter.Write(basePath, targetPath, patchPath);
        // Only the patch and the base are needed from here on, so 256 MiB of disk is given back.
        File.Delete(targetPath);
        List<double> peaks = [], anon = [];
        for (var i = 0; i < 3; i++)
        {
            // Garbage left from making the files is collected before the baseline is read; if it
            // went during the run instead, the drop would hide part of the growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = Status();
            // Starting from the baseline keeps the reported growth from going below zero.
            var peak = before;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var now = Status();
                    // The two maxima are kept apart and may come from different moments. A peak
                    // shorter than the pause between samples can be missed.
                    peak = (Math.Max(peak.Rss, now.Rss), Math.Max(peak.Anon, now.Anon));
                    Thread.Sleep(1);
                }
            });
            Apply(basePath, patchPath, Path.Combine(root, "huge.tmp"), size);
            stop.Cancel();
            // The sampler is the only writer of peak, so it must have ended before peak is read.
            sampler.Wait();
            peaks.Add((peak.Rss - before.Rss) / 1048576.0);
            anon.Add((peak.Anon - before.Anon) / 1048576.0);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"delta memory-256MiB: resident set grows by {Median(peaks):F0} MiB while applying (spread {peaks.Min():F0}–{peaks.Max():F0} over 3 runs; bound base + 64 = 320 MiB), "
            + $"of which private {Median(anon):F0} MiB (a decoder with a window of its own would hold the whole 256 MiB result besides the base)");
    }

    /// <summary>Applies as the downloader does (SHA-256 and CRC-32 of the output as it is made); seconds taken.</summary>
    static double Apply(string basePath, string patchPath, string output, long size)
    {
        File.Delete(output);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new System.IO.Hashing.Crc32(CRC32.Mpeg2);
        // The patch is fed in pieces of up to this size, cut without regard to its inner
        // structure.
        var buffer = new byte[1_000_000];
        var clock = Stopwatch.StartNew();
        // The block closes both files before the clock is read, so closing them counts in the
        // time.
        using (var applier = DeltaPatchApplier.Start(basePath, new FileInfo(basePath).Length, output, size))
        using (var patch = new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            int read;
            while ((read = patch.Read(buffer, 0, buffer.Length)) > 0)
            {
                // The callback receives output as it is produced. The digests are not read
                // afterwards: they are computed for their cost alone.
                applier.Write(buffer.AsSpan(0, read), made =>
                {
                    sha.AppendData(made);
                    crc.Append(made);
                });
            }
            applier.Finish();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        File.Delete(output);
        return seconds;
    }

    /// <summary>
    /// Writes a random base and its changed copy. The fixed seed gives the same bytes on every run,
    /// and random data hardly compresses, so a small patch must come from matches with the base.
    /// For 50 MiB each tenth is 5,242,880 bytes; a change of 52,428 bytes starts at most 2,621,439
    /// into it, so it stays inside its tenth and no two changes overlap.
    /// </summary>
    static (string Base, string Target) Pair(string root, string name, int size)
    {
        var random = new Random(17);
        var bytes = new byte[size];
        random.NextBytes(bytes);
        var basePath = Path.Combine(root, name + ".base");
        // The base must be on disk before the changes, which are made in this same array.
        File.WriteAllBytes(basePath, bytes);
        // 1 % of the bytes, in 10 places.
        for (var i = 0; i < 10; i++)
            random.NextBytes(bytes.AsSpan(i * (size / 10) + random.Next(size / 20), size / 1000));
        var targetPath = Path.Combine(root, name + ".new");
        File.WriteAllBytes(targetPath, bytes);
        return (basePath, targetPath);
    }

    static long PeerPatch(string root, string basePath, string targetPath)
    {
        var output = Path.Combine(root, "peer.patch");
        // Level and window are those of our own writer, so the sizes differ by method and not by
        // settings.
        var window = DeltaPatchWriter.WindowLog(new FileInfo(basePath).Length, new FileInfo(targetPath).Length);
        Run("zstd", "-q", "-f", $"-{DeltaPatchWriter.Level}", $"--long={window}", "--patch-from=" + basePath, targetPath, "-o", output);
        return new FileInfo(output).Length;
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child that filled the error pipe would otherwise block
        // and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed with {process.ExitCode}: {errors}");
    }

    /// <summary>quillfort serve's output: the address from its "serving DIR on URL" line.</summary>
    sealed class ServeLog : TextWriter
    {
        /// <summary>
        /// Continuations run elsewhere, so completing the task inside Write does not run a waiter's
        /// code under the lock.
        /// </summary>
        readonly TaskCompletionSource<Uri> url = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly System.Text.StringBuilder line = new();
        readonly System.Text.StringBuilder all = new();

        public Task<Uri> Url => url.Task;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The base class sends its other Write overloads through this one, so overriding it
        /// catches all text. Characters gather until a newline; only whole lines are examined.
        /// </summary>
        public override void Write(char value)
        {
            // The server may write from several threads, and both builders are guarded by this one
            // lock.
            lock (line)
            {
                all.Append(value);
                if (value != '\n')
                {
                    line.Append(value);
                    return;
                }
                var text = line.ToString().TrimEnd('\r');
                line.Clear();
                // The last " on " is the separator, so a folder named "a on b" does not cut the
                // address short.
                var at = text.LastIndexOf(" on ", StringComparison.Ordinal);
                if (text.StartsWith("serving ", StringComparison.Ordinal) && at > 0)
                    url.TrySetResult(new Uri(text[(at + 4)..].Trim()));
            }
        }

        public override string ToString()
        {
            lock (line)
                return all.ToString();
        }
    }

    /// <summary>
    /// Resident set and its anonymous (private) part, in bytes; a value whose line is absent stays
    /// 0.
    /// </summary>
    static (long Rss, long Anon) Status()
    {
        long rss = 0, anonymous = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kilobytes(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                anonymous = Kilobytes(line);
        }
        return (rss, anonymous);
    }

    /// <summary>
    /// The number is the second field and in kB: 20480 gives 20,971,520 bytes.
    /// </summary>
    static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    /// <summary>
    /// Takes the middle of an odd count, as with the three rounds here; an even count would give
    /// the upper of the two middle values, and an empty list throws.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static void Copy(string from, string to)
    {
        // Folders are created only for the files in them, so empty ones are not carried over; a
        // file already at the target makes the copy throw.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static string SampleContent()
    {
        // Climbs from the program's own folder to the one holding the solution file, so the
        // working directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillfort.slnx")))
                return Path.Combine(d.FullName, "samples", "content");
        }
        throw new InvalidOperationException("the delta figure releases the repository's sample; no Quillfort.slnx above");
    }
}
