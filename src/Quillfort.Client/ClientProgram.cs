using Hearth.Content;
using Hearth.Desktop;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace Quillfort.Client;

/// <summary>Start-up: settings, folders, log, the stage and its backend, the first scene, the frame loop.</summary>
public static class ClientProgram
{
    public static int Run(string[] args)
    {
        // First of all, so its costs are paid beside the whole of the main thread's start; a run that stops early
        // (help, a mistake, a folder in use) ends its thread with the process.
        StartWarmup.Begin();
        // While the warm-up makes the settings' catalog the parse needs: the shell's component types, which the first
        // scene's check and the stage need next (registering them loads every type of the engine and the shell).
        ComponentTypes.Register(typeof(ShellSettings).Assembly);
        var (options, error) = ClientCommandLine.Parse(args);
        if (options is null)
        {
            foreach (var line in error!.Split(Environment.NewLine))
                Console.Error.WriteLine($"quillfort-client: {line}");
            Console.Error.WriteLine("(see quillfort-client --help)");
            return 2;
        }
        if (options.Help)
        {
            ClientCommandLine.WriteHelp(Console.Out);
            return 0;
        }
        if (options.SettingsTemplate)
        {
            Console.Out.Write(SettingsFile.Template());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(ClientCommandLine.Version);
            return 0;
        }

        if (FirstScene.Problem(options.Scene) is { } badScene)
        {
            Console.Error.WriteLine($"quillfort-client: {badScene}");
            return 2;
        }
        ShellSettings settings;
        try
        {
            settings = LoadSettings(AppContext.BaseDirectory, options.SettingArguments);
            UseWebSettings(settings);
        }
        catch (FormatException e)
        {
            // A setting never falls back silently: one line per mistake, before anything is touched.
            foreach (var line in e.Message.Split(Environment.NewLine))
                Console.Error.WriteLine($"quillfort-client: {line}");
            return 2;
        }
        var dataDir = options.DataDirectory ?? (settings.DataDirectory.Length > 0 ? settings.DataDirectory : null);
        string folder;
        try
        {
            AppPaths.Configure(persistent: dataDir is null ? null : Path.GetFullPath(dataDir));
            folder = AppPaths.Persistent;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"quillfort-client: the data folder cannot be used: {e.Message}");
            return 1;
        }
        // Held before the log rotates or anything else is written there; the OS lets go when the process ends.
        using var folderLock = DataFolderLock.Take(folder, out var inUse);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"quillfort-client: {inUse}");
            return 1;
        }
        try
        {
            Log.UseFile(options.LogFile is null ? null : Path.GetFullPath(options.LogFile)).MinimumLevel = options.LogLevel;
            foreach (var console in Log.Sinks.OfType<ConsoleLogSink>())
                console.MinimumLevel = options.LogLevel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"quillfort-client: the data folder or log file cannot be used: {e.Message}");
            return 1;
        }
        // The moment a screenshot waits for may be a line written while the first scene loads.
        if (MomentOf(options) is { } moment)
        {
            Log.AddSink(moment);
            options = options with { Moment = moment };
        }
        ShellSettings.Current = settings with { DataDirectory = AppPaths.Persistent };
        StageServices.Default.Preferences.FlushInterval = TimeSpan.FromSeconds(settings.PreferenceFlushSeconds);
        ComponentTypes.Register(typeof(ShellSettings).Assembly);
        Log.Info($"Quillfort client {ClientCommandLine.Version} starting: data folder {AppPaths.Persistent}, first scene {options.Scene}");

        // Ctrl+C or a termination request ends the run after its frame, the way the window's close button does.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        return options.Headless ? RunHeadless(options, stop.Token) : RunWindow(options, stop.Token);
    }

    /// <summary>
    /// What every connection of the process carries: the client's User-Agent, and the private certificate authorities
    /// of TrustedCaFile. A file that cannot be used refuses the start.
    /// </summary>
    internal static void UseWebSettings(ShellSettings settings)
    {
        Hearth.Web.WebAgent.UserAgent = Hearth.Web.WebAgent.For(ClientCommandLine.Version);
        if (settings.TrustedCaFile.Length == 0)
            return;
        try
        {
            Hearth.Web.WebTrust.TrustAuthorities(Path.GetFullPath(settings.TrustedCaFile));
        }
        catch (InvalidDataException e)
        {
            throw new FormatException($"setting TrustedCaFile: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"setting TrustedCaFile: not a usable path: \"{settings.TrustedCaFile}\"", e);
        }
    }

    /// <summary>
    /// quillfort.json in the folder, then QUILLFORT__Name variables, then --Name=value: later ones win. A broken
    /// file, a name no setting has or a value that does not parse throws a FormatException of one line per mistake,
    /// each saying where it came from (the file and line, the variable, the command line).
    /// </summary>
    internal static ShellSettings LoadSettings(string folder, IReadOnlyList<string> settingArguments)
    {
        if (SettingsFile.Problem(folder) is { } broken)
            throw new FormatException(broken);
        var file = Path.GetFullPath(Path.Combine(folder, SettingsFile.Name));
        IConfigurationRoot configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .SetBasePath(folder)
                .AddJsonFile(SettingsFile.Name, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("QUILLFORT__")
                .AddCommandLine([.. settingArguments])
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new FormatException($"{file}: {e.Message}");
        }
        var lines = File.Exists(file) ? SettingsFile.Lines(File.ReadAllBytes(file)) : [];
        var given = new List<GivenSetting>();
        foreach (var provider in configuration.Providers)
        {
            Func<string, string> origin = provider switch
            {
                Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider =>
                    key => lines.TryGetValue(key, out var line) ? $"{file}: line {line}" : file,
                Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider =>
                    key => "environment variable QUILLFORT__" + key.Replace(":", "__", StringComparison.Ordinal),
                _ => _ => "command line",
            };
            foreach (var key in Keys(provider, null))
            {
                provider.TryGet(key, out var value);
                given.Add(new GivenSetting(key, value, origin(key)));
            }
        }
        var settings = ShellSettings.Read(given, out var problems);
        return problems.Count == 0 ? settings : throw new FormatException(string.Join(Environment.NewLine, problems));
    }

    /// <summary>Every key a source holds a value or an empty object or list under, in the order it lists them.</summary>
    static IEnumerable<string> Keys(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            var key = parent is null ? child : parent + ConfigurationPath.KeyDelimiter + child;
            var inner = Keys(provider, key).ToList();
            if (provider.TryGet(key, out _) || inner.Count == 0)
                yield return key;
            foreach (var deeper in inner)
                yield return deeper;
        }
    }

    /// <summary>The moment --screenshot-at or --screenshot-frame names, if either was given.</summary>
    static ScreenshotMoment? MomentOf(ClientOptions options) =>
        options.ScreenshotAt is not null || options.ScreenshotFrame is not null || options.QuitAt is not null
            ? new ScreenshotMoment(options.ScreenshotAt ?? options.QuitAt, options.ScreenshotFrame, options.ScreenshotDelay)
            : null;

    /// <summary>A run asked to end at a moment that never came says so and fails, so a test waiting on it learns why.</summary>
    static int Outcome(ClientOptions options, ScreenshotMoment? moment)
    {
        if (moment is null || moment.Reached)
            return 0;
        Log.Error(options.QuitAt is not null
            ? $"The run ended before {moment.Describe()}, the moment it was to end at"
            : $"The screenshot was not taken: the run ended before {moment.Describe()}");
        return 1;
    }

    static int RunHeadless(ClientOptions options, CancellationToken stopRequested)
    {
        using var stage = new Stage(new HeadlessBackend(), StageServices.Default);
        if (!StartScene(options.Scene))
            return 1;
        const float frameTime = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        var moment = options.Moment;
        var due = clock.Elapsed;
        while (stage.IsPlaying)
        {
            var atMoment = moment?.IsDue(frames, Stage.Clock.UnscaledTime) == true;
            stage.Step(frameTime);
            frames++;
            if (atMoment || (options.Frames is { } n && frames >= n) || (options.QuitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s) || stopRequested.IsCancellationRequested)
                stage.Quit();
            // Paced as the window is: the next frame is due a frame's time after this one was, so a long frame is
            // not followed by a whole frame's sleep besides.
            else if (options.Frames is null && options.ScreenshotFrame is null)
                due = DesktopLoop.Pace(clock, due, 60);
        }
        if (options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs a window; a headless run draws nothing");
        Log.Info($"Quillfort client stopped after {frames} frames");
        return Outcome(options, moment);
    }

    static int RunWindow(ClientOptions options, CancellationToken stopRequested)
    {
        using var backend = OpenWindow(options);
        if (backend is null)
            return 1;
        // The stage goes before the window: its sound stops before the sound card closes.
        using var stage = new Stage(backend, StageServices.Default);
        if (!StartScene(options.Scene))
            return 1;
        var moment = options.Moment;
        DesktopLoop.Run(stage, backend, new RunLimits(options.Frames, options.QuitAfterSeconds, options.ScreenshotPath) { Stop = stopRequested, Moment = moment });
        Log.Info("Quillfort client stopped");
        return Outcome(options, moment);
    }

    static DesktopBackend? OpenWindow(ClientOptions options)
    {
        try
        {
            return new DesktopBackend(new DesktopOptions
            {
                Fonts = ClientFonts.Faces(),
                Title = $"Quillfort {HotfixResources.InstalledVersion}",
                Width = options.Window.Width,
                Height = options.Window.Height,
                Multisampling = ShellSettings.Current.Multisampling,
                RedrawEveryFrame = ShellSettings.Current.RedrawEveryFrame,
                LogLevel = options.LogLevel,
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The window cannot open: {e.Message}. Run with --headless on a machine without a display.");
            return null;
        }
    }

    /// <summary>
    /// A false result makes both callers return 1, and their using declarations dispose the stage
    /// on the way out.
    /// </summary>
    static bool StartScene(string name)
    {
        if (!Scenes.Load(name))
            return false;
        return true;
    }
}
