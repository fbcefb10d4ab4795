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
        if (options.Version)
        {
            Console.WriteLine(ClientCommandLine.Version);
            return 0;
        }

        ShellSettings settings;
        try
        {
            if (SettingsFile.Problem(AppContext.BaseDirectory) is { } problem)
                throw new FormatException(problem);
            settings = LoadSettings(AppContext.BaseDirectory, options.SettingArguments);
            if (SettingAddresses.Problems(settings) is { Count: > 0 } problems)
                throw new FormatException(string.Join(Environment.NewLine + "quillfort-client: ", problems));
            UseWebSettings(settings);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Console.Error.WriteLine($"quillfort-client: {e.Message}");
            return 1;
        }
        var dataDir = options.DataDirectory ?? (settings.DataDirectory.Length > 0 ? settings.DataDirectory : null);
        try
        {
            AppPaths.Configure(persistent: dataDir is null ? null : Path.GetFullPath(dataDir));
            Log.UseFile(options.LogFile is null ? null : Path.GetFullPath(options.LogFile)).MinimumLevel = options.LogLevel;
            foreach (var console in Log.Sinks.OfType<ConsoleLogSink>())
                console.MinimumLevel = options.LogLevel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"quillfort-client: the data folder or log file cannot be used: {e.Message}");
            return 1;
        }
        ShellSettings.Current = settings with { DataDirectory = AppPaths.Persistent };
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
            throw new InvalidDataException($"setting TrustedCaFile: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"setting TrustedCaFile: not a usable path: \"{settings.TrustedCaFile}\"", e);
        }
    }

    /// <summary>quillfort.json in the folder, then QUILLFORT__Name variables, then --Name=value: later ones win.</summary>
    internal static ShellSettings LoadSettings(string folder, IReadOnlyList<string> settingArguments)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(folder)
            .AddJsonFile(SettingsFile.Name, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("QUILLFORT__")
            .AddCommandLine([.. settingArguments])
            .Build();
        return ShellSettings.From(name => configuration[name]);
    }

    static int RunHeadless(ClientOptions options, CancellationToken stopRequested)
    {
        using var stage = new Stage(new HeadlessBackend(), StageServices.Default);
        if (!StartScene(options.Scene))
            return 1;
        const float frameTime = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (stage.IsPlaying)
        {
            stage.Step(frameTime);
            frames++;
            if ((options.Frames is { } n && frames >= n) || (options.QuitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s) || stopRequested.IsCancellationRequested)
                stage.Quit();
            else if (options.Frames is null)
                Thread.Sleep(TimeSpan.FromSeconds(frameTime));
        }
        if (options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs a window; a headless run draws nothing");
        Log.Info($"Quillfort client stopped after {frames} frames");
        return 0;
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
        DesktopLoop.Run(stage, backend, new RunLimits(options.Frames, options.QuitAfterSeconds, options.ScreenshotPath) { Stop = stopRequested });
        Log.Info("Quillfort client stopped");
        return 0;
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
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The window cannot open: {e.Message}. Run with --headless on a machine without a display.");
            return null;
        }
    }

    static bool StartScene(string name)
    {
        if (!Scenes.Load(name))
            return false;
        return true;
    }
}
