extern alias tool;

using System.Diagnostics;
using System.Globalization;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;
using tool::Quillfort.Tools.Commands;
using tool::Quillfort.Tools.Release;
using tool::Quillfort.Tools.Serve;

namespace Quillfort.Benchmarks;

/// <summary>
/// A signed release of loose files, built by the release tool and served on loopback by the release server, and a
/// whole update of a fresh device to it the way the client runs one: the signed manifest and its numbered signature,
/// the version file, the signed index, every file with its CRC and SHA-256 checks and the device's record, the version
/// file last behind its durability barrier, then the commit copy. The baseline is curl fetching the very requests the
/// update made (recorded on the warm-up round), in the same order on one connection, then one file-system sync.
/// </summary>
sealed class UpdateRelease : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("quillfort-update-").FullName;
    readonly ReleaseServer server;
    readonly string baseUrl;
    readonly string trustedKey;
    readonly List<string> requests = [];
    readonly int fileCount;
    bool recording = true;
    int round;

    public UpdateRelease(int[] sizes)
    {
        fileCount = sizes.Length;
        var content = Path.Combine(root, "content");
        var tree = Path.Combine(root, "tree");
        var keys = Path.Combine(root, "keys");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(tree);
        KeyCommands.Keygen(keys, TextWriter.Null);
        trustedKey = File.ReadAllText(Path.Combine(keys, "script.pub")).Trim();
        var random = new Random(5);
        var piece = new byte[1 << 20];
        for (var i = 0; i < sizes.Length; i++)
        {
            using var output = File.Create(Path.Combine(content, $"b{i:D4}.ab"));
            for (var written = 0; written < sizes[i]; written += piece.Length)
            {
                random.NextBytes(piece);
                output.Write(piece, 0, Math.Min(piece.Length, sizes[i] - written));
            }
        }
        server = ReleaseServer.StartAsync(tree, 0, null, line =>
        {
            if (!recording)
                return;
            lock (requests)
                requests.Add(line);
        }).GetAwaiter().GetResult();
        baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        ReleaseBuilder.CreateDefault().Build(new ReleaseOptions
        {
            ContentDirectory = content,
            OutputDirectory = tree,
            Version = "2.0.0",
            Platform = ABVersionFile.PlatformName,
            BaseUrl = baseUrl,
            SignKeyDirectory = keys,
        });
        ComponentTypes.Register(typeof(CloudResourceServer).Assembly);
    }

    string FreshDevice()
    {
        var device = Path.Combine(root, $"device{round++}");
        Directory.CreateDirectory(device);
        return device;
    }

    /// <summary>One whole update of a fresh device, from the manifest request to the committed version file.</summary>
    public void Ours()
    {
        var device = FreshDevice();
        ShellStatics.ResetForNewBoot();
        var stage = new Stage(new HeadlessBackend());
        try
        {
            AppPaths.Configure(persistent: device);
            ShellSettings.Current = new ShellSettings { CloudManifestBaseUrl = baseUrl, TrustedScriptKey = trustedKey, DataDirectory = device };
            // The client's log file, as a user's client writes it; the terminal copy is left out, as a user has none.
            Log.UseFile();
            foreach (var console in Log.Sinks.OfType<ConsoleLogSink>())
                console.MinimumLevel = LogLevel.Warning;
            GameConfig.Init();
            ThreadManager.Init();
            KilnAppPath.Init();
            var canvas = new SceneNode("Canvas", null, new RectPlacement());
            canvas.AddComponent<UiCanvas>();
            new SceneNode("GameEntrance").AddComponent<CloudResourceServer>().InitCloudSever(() => { });
            var deadline = Stopwatch.StartNew();
            long mark = 0;
            while (true)
            {
                stage.Step(1f / 60f);
                var lines = Log.Ring.Since(mark);
                mark = Log.Ring.Total;
                if (lines.Any(e => e.Text == "OnHotFixResourcesFinish"))
                    break;
                if (Scenes.FindAll<UIPrompt>().FirstOrDefault(p => p.IsAlive()) is { } tip)
                    throw new InvalidOperationException("the update stopped with a tip: " + tip.contentText?.Text.Replace('\n', ' '));
                if (deadline.Elapsed > TimeSpan.FromMinutes(5))
                    throw new TimeoutException("the update did not finish in five minutes");
                Thread.Sleep(1);
            }
            var placed = Directory.EnumerateFiles(KilnAppPath.AssetBundleLocalPath, "b*.ab").Count();
            if (placed != fileCount)
                throw new InvalidOperationException($"the update placed {placed} of {fileCount} files");
        }
        finally
        {
            stage.Quit();
            stage.Step(0f);
            stage.Dispose();
            ShellStatics.ResetForNewBoot();
            AppPaths.Configure();
            lock (requests)
                recording = false;
            // The last round's client log, for a look at where the time goes.
            if (Environment.GetEnvironmentVariable("QUILLFORT_UPDATE_LOG") is { Length: > 0 } keep && File.Exists(Path.Combine(device, "Logs/client.log")))
                File.Copy(Path.Combine(device, "Logs/client.log"), keep, overwrite: true);
            Directory.Delete(device, recursive: true);
        }
    }

    /// <summary>curl asking for what the update asked for, in its order, on one connection; then one syncfs.</summary>
    public void Curl()
    {
        var device = FreshDevice();
        List<string> paths;
        lock (requests)
            paths = [.. requests.Select(l => l.Split(' ')[1])];
        if (paths.Count < fileCount)
            throw new InvalidOperationException($"the update's requests were not recorded ({paths.Count} of at least {fileCount})");
        var list = Path.Combine(root, "curl.list");
        // A config file rather than arguments: thousands of URLs on one command line is near the limit on some systems.
        File.WriteAllLines(list, paths.Select((p, i) => $"url = \"{baseUrl}{p}\"\noutput = \"{device}/f{i:D5}\""));
        Run("curl", device, "-s", "-f", "-K", list);
        Run("sync", device, "-f", device);
        Directory.Delete(device, recursive: true);
    }

    /// <summary>The requests the update made, for the figure's line.</summary>
    public int RequestCount
    {
        get
        {
            lock (requests)
                return requests.Count;
        }
    }

    static void Run(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, WorkingDirectory = folder };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed with {process.ExitCode.ToString(CultureInfo.InvariantCulture)}");
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }
}
