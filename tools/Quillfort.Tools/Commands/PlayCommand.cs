using System.Globalization;
using Quillfort.Tools.Play;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;

namespace Quillfort.Tools.Commands;

/// <summary>What quillfort play was asked for: its own options, and the client's switches and settings it passes on.</summary>
public sealed record PlayOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? Screenshot { get; init; }
    public string? ScreenshotAt { get; init; }
    public int? ScreenshotFrame { get; init; }
    public double? ScreenshotDelay { get; init; }
    public string? Scene { get; init; }
    public string? LogFile { get; init; }
    public string? DataDirectory { get; init; }
    public int Port { get; init; }
    public string? Home { get; init; }
    public System.Drawing.Size? Window { get; init; }
    public string? LogLevel { get; init; }

    /// <summary>No progress lines of play's own; the client then prints its warnings and errors only.</summary>
    public bool Quiet { get; init; }

    /// <summary>A line for every table and file of the sample release.</summary>
    public bool Verbose { get; init; }

    /// <summary>Client settings as --Name=value, the names spelled as the settings spell them.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
}

/// <summary>
/// quillfort play: the sample release (tables, bundles, the sample script signed with a development key) served on
/// a free loopback port, and the client started against it; the server stops when the client ends.
/// </summary>
public static class PlayCommand
{
    /// <summary>The release the first start installs.</summary>
    public const string FirstVersion = "1.0.0";

    /// <summary>The release the second start updates to, as patches against the first.</summary>
    public const string SecondVersion = "1.0.1";

    /// <summary>The client's line once its hot update is over.</summary>
    const string UpdateOver = "热更结束";

#if DEBUG
    const string ClientConfiguration = "Debug";
#else
    const string ClientConfiguration = "Release";
#endif

    /// <summary>Settings play gives the client itself.</summary>
    static readonly string[] ownSettings =
    [
        nameof(ShellSettings.CloudManifestBaseUrl), nameof(ShellSettings.TrustedScriptKey), nameof(ShellSettings.DataDirectory),
        nameof(ShellSettings.RequireSignedReleases),
    ];

    public static async Task<int> RunAsync(PlayOptions options, ToolIo io)
    {
        var (stdout, stderr, stop) = (io.Out, io.Err, io.Stop);
        var log = TextWriter.Synchronized(stdout);
        void Say(string line)
        {
            log.WriteLine(line);
            log.Flush();
        }
        // Play's own steps; the client's lines and the server's failures still come through Say.
        void Step(string line)
        {
            if (!options.Quiet)
                Say(line);
        }

        var tree = SourceTree.Find()
            ?? throw new ToolUsageException($"play builds the repository's samples, and there is no {SourceTree.SolutionFile} above {AppContext.BaseDirectory} or the working folder");
        var home = Path.GetFullPath(options.Home ?? DefaultHome());
        if (tree.Contains(home))
            throw new ToolUsageException($"--home {home} is inside the repository; play keeps its private key outside it");
        var port = options.Port;
        var clientArgs = ClientArguments(options, home, out var device);
        if (!options.Headless)
        {
            using var display = Hearth.Desktop.DisplayCheck.Connect(out var problem);
            if (display is null)
            {
                stderr.WriteLine($"quillfort play: the client's window cannot open: {problem}. Run with --headless on a machine without a display.");
                return 1;
            }
        }

        Step("[1/5] development signing key");
        var keys = Path.Combine(home, "dev-keys");
        var trustedKey = DevelopmentKey.Ensure(keys, Step);
        Step($"  {keys}");

        var releaseRoot = Path.Combine(home, "play", "release");
        ClearRelease(releaseRoot);
        Directory.CreateDirectory(releaseRoot);
        await using var server = await ReleaseServer.StartAsync(releaseRoot, port, null, line =>
        {
            // Only the requests that went wrong are worth a line among the client's own.
            if (!line.Contains(" 200 ", StringComparison.Ordinal))
                Say("serve: " + line);
        });
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        ReleaseOptions Sample(string version, string content, string notes, params string[] deltaFrom) => new()
        {
            ContentDirectory = content,
            OutputDirectory = releaseRoot,
            Version = version,
            Platform = Hearth.Platform.DeviceFacts.Platform.ToString(),
            BaseUrl = baseUrl,
            Notes = notes,
            Force = true,
            ScriptPath = tree.ScriptProject,
            SignKeyDirectory = keys,
            DeltaFrom = deltaFrom,
            Verbose = options.Verbose,
        };
        string clientAssembly;
        try
        {
            Step($"[2/5] sample release {FirstVersion} from {tree.Content}, served on {baseUrl}");
            ReleaseBuilder.CreateDefault().Build(Sample(FirstVersion, tree.Content, "quillfort play: the sample release"), line => Step("  " + line));

            Step($"[3/5] client ({ClientConfiguration})");
            clientAssembly = DotnetBuild.Build(tree.ClientProject, ClientConfiguration, Step);
        }
        catch (ReleaseException e)
        {
            stderr.WriteLine($"quillfort play: {e.Message}");
            return 1;
        }

        AddServerSettings(clientArgs, baseUrl, trustedKey);

        // A first start brings the device to the first release, so that the second one reaches it as patches.
        Step($"[4/5] first start: the device folder {device} takes {FirstVersion}");
        if (!await FirstStart(clientAssembly, clientArgs, Step, Say, stop))
        {
            stderr.WriteLine($"quillfort play: the first start did not finish its update to {FirstVersion}");
            return 1;
        }
        try
        {
            Step($"[5/5] sample release {SecondVersion}: one table row and one sound clip changed, with patches from {FirstVersion}");
            var changed = Path.Combine(home, "play", "content-" + SecondVersion);
            SampleChange.Write(tree.Content, changed);
            ReleaseBuilder.CreateDefault().Build(Sample(SecondVersion, changed, "quillfort play: one table row and one sound clip changed", releaseRoot),
                line => Step("  " + line));
        }
        catch (ReleaseException e)
        {
            stderr.WriteLine($"quillfort play: {e.Message}");
            return 1;
        }
        Step($"  second start: the client running on {device} updates to {SecondVersion}; the server stops when it ends");

        // On a console of its own the client writes there directly (with its colours); otherwise its lines come here.
        var forward = ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected ? null : (Action<string>)Say;
        using var interrupted = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var signals = new StopSignals(interrupted);
        using var run = ClientRun.Start(clientAssembly, clientArgs, forward);
        var code = await run.WaitAsync(TimeSpan.FromSeconds(1), interrupted.Token);
        Step(code == -1 ? "client stopped" : $"client ended with exit code {code}");
        return code == -1 ? 0 : code;
    }

    /// <summary>
    /// The settings that point the client at play's own server: its releases, signed with the development key, its
    /// analytics collector and its store page, the last two unless the command line gave others.
    /// </summary>
    internal static void AddServerSettings(List<string> clientArgs, string baseUrl, string trustedKey)
    {
        clientArgs.Add($"--{nameof(ShellSettings.CloudManifestBaseUrl)}={baseUrl}");
        clientArgs.Add($"--{nameof(ShellSettings.TrustedScriptKey)}={trustedKey}");
        // The game's analytics go to this server's collector, so each event shows up here, unless sent elsewhere.
        var analyticsSetting = $"--{nameof(ShellSettings.AnalyticsEndpointUrl)}=";
        if (!clientArgs.Any(a => a.StartsWith(analyticsSetting, StringComparison.Ordinal)))
            clientArgs.Add(analyticsSetting + baseUrl + Serve.AnalyticsCollector.PathName);
        // The rate button opens this server's store page for the game, unless the store is given.
        var storeSetting = $"--{nameof(ShellSettings.StorePageUrl)}=";
        if (!clientArgs.Any(a => a.StartsWith(storeSetting, StringComparison.Ordinal)))
            clientArgs.Add(storeSetting + baseUrl + "/store");
        // Everything play serves is signed, so the device checks all of it from its first start.
        clientArgs.Add($"--{nameof(ShellSettings.RequireSignedReleases)}=true");
    }

    /// <summary>A headless start on the device folder until its hot update is over; false when it never is.</summary>
    static async Task<bool> FirstStart(string clientAssembly, List<string> clientArgs, Action<string> step, Action<string> say, CancellationToken stop)
    {
        var args = new List<string> { "--headless", "--quit-after", "90" };
        // The window's and the run's own switches are for the second start; the device and the settings are shared.
        for (var i = 0; i < clientArgs.Count; i++)
        {
            var arg = clientArgs[i];
            if (arg is "--headless")
                continue;
            // Its lines are not shown, and it must log at least the line that says its update is over.
            if (arg is "--frames" or "--quit-after" or "--screenshot" or "--screenshot-at" or "--screenshot-frame" or "--screenshot-delay" or "--scene" or "--window" or "--log-file" or "--log-level")
            {
                i++;
                continue;
            }
            args.Add(arg);
        }
        var over = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var last = new Queue<string>();
        using var run = ClientRun.Start(clientAssembly, args, line =>
        {
            lock (last)
            {
                last.Enqueue(line);
                if (last.Count > 20)
                    last.Dequeue();
            }
            if (line.Contains(UpdateOver, StringComparison.Ordinal))
                over.TrySetResult(true);
        });
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(TimeSpan.FromSeconds(90));
        var ended = run.WaitAsync(TimeSpan.FromSeconds(1), cancel.Token);
        await Task.WhenAny(over.Task, ended);
        // Its work is done once the update is over; the lobby is the second start's to show.
        await cancel.CancelAsync();
        await ended;
        if (over.Task.IsCompleted)
        {
            step($"  the device holds {FirstVersion}");
            return true;
        }
        lock (last)
        {
            foreach (var line in last)
                say("  first start: " + line);
        }
        return false;
    }

    /// <summary>
    /// Empties the previous play release but keeps its manifest, so the new one's manifestSequence is higher than
    /// anything the device folder has already accepted.
    /// </summary>
    static void ClearRelease(string releaseRoot)
    {
        if (!Directory.Exists(releaseRoot))
            return;
        var keep = Path.Combine(releaseRoot, ReleaseBuilder.ManifestRelativePath);
        foreach (var file in Directory.EnumerateFiles(releaseRoot, "*", SearchOption.AllDirectories).Where(f => f != keep).ToList())
            File.Delete(file);
        foreach (var folder in Directory.EnumerateDirectories(releaseRoot).Where(d => Path.GetFileName(d) != "GameConfig"))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>The client's switches and settings from the command line; the device folder is play's own unless given.</summary>
    static List<string> ClientArguments(PlayOptions options, string home, out string device)
    {
        var list = new List<string>();
        if (options.Headless)
            list.Add("--headless");
        if (options.Frames is { } frames)
            list.AddRange(["--frames", frames.ToString(CultureInfo.InvariantCulture)]);
        if (options.QuitAfterSeconds is { } seconds)
            list.AddRange(["--quit-after", seconds.ToString(CultureInfo.InvariantCulture)]);
        if (options.Screenshot is { } screenshot)
            list.AddRange(["--screenshot", Path.GetFullPath(screenshot)]);
        if (options.ScreenshotAt is { } at)
            list.AddRange(["--screenshot-at", at]);
        if (options.ScreenshotFrame is { } shotFrame)
            list.AddRange(["--screenshot-frame", shotFrame.ToString(CultureInfo.InvariantCulture)]);
        if (options.ScreenshotDelay is { } delay)
            list.AddRange(["--screenshot-delay", delay.ToString(CultureInfo.InvariantCulture)]);
        if (options.Scene is { } scene)
            list.AddRange(["--scene", scene]);
        if (options.LogFile is { } logFile)
            list.AddRange(["--log-file", Path.GetFullPath(logFile)]);
        if (options.LogLevel is { } level)
            list.AddRange(["--log-level", level]);
        else if (options.Quiet)
            list.AddRange(["--log-level", "warning"]);
        if (options.Window is { } window)
            list.AddRange(["--window", $"{window.Width}x{window.Height}"]);
        device = Path.GetFullPath(options.DataDirectory ?? Path.Combine(home, "play", "device"));
        list.AddRange(["--data-dir", device]);
        foreach (var setting in options.Settings)
        {
            var name = setting[2..].Split('=', 2)[0];
            if (ownSettings.Contains(name))
                throw new ToolUsageException($"--{name}: play sets this setting itself");
            list.Add(setting);
        }
        // The client would refuse them too, but only after the release is built.
        var problems = options.Settings.Select(s => s[2..].Split('=', 2))
            .Select(p => ShellSettings.Problem(new GivenSetting(p[0], p[1], "command line"), out _, out _)).OfType<string>().ToList();
        if (problems.Count > 0)
            throw new ToolUsageException(string.Join(Environment.NewLine, problems));
        return list;
    }

    /// <summary>The user's data folder for the tool (~/.local/share/Quillfort on Linux).</summary>
    static string DefaultHome() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quillfort");
}
