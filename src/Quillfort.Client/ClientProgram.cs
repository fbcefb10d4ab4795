using Hearth.Content;
using Hearth.Desktop;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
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

        var settings = LoadSettings(AppContext.BaseDirectory, options.SettingArguments);
        var dataDir = options.DataDirectory ?? (settings.DataDirectory.Length > 0 ? settings.DataDirectory : null);
        try
        {
            AppPaths.Configure(persistent: dataDir is null ? null : Path.GetFullPath(dataDir));
            Log.UseFile(options.LogFile is null ? null : Path.GetFullPath(options.LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"quillfort-client: the data folder or log file cannot be used: {e.Message}");
            return 1;
        }
        ShellSettings.Current = settings with { DataDirectory = AppPaths.Persistent };
        ComponentTypes.Register(typeof(ShellSettings).Assembly);
        Log.Info($"Quillfort client {ClientCommandLine.Version} starting: data folder {AppPaths.Persistent}, first scene {options.Scene}");

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>quillfort.json in the folder, then QUILLFORT__Name variables, then --Name=value: later ones win.</summary>
    internal static ShellSettings LoadSettings(string folder, IReadOnlyList<string> settingArguments)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(folder)
            .AddJsonFile("quillfort.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("QUILLFORT__")
            .AddCommandLine([.. settingArguments])
            .Build();
        return ShellSettings.From(name => configuration[name]);
    }

    static int RunHeadless(ClientOptions options)
    {
        var stage = new Stage(new HeadlessBackend(), StageServices.Default);
        if (!StartScene(options.Scene))
            return 1;
        const float frameTime = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (stage.IsPlaying)
        {
            stage.Step(frameTime);
            frames++;
            if ((options.Frames is { } n && frames >= n) || (options.QuitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s))
                stage.Quit();
            else if (options.Frames is null)
                Thread.Sleep(TimeSpan.FromSeconds(frameTime));
        }
        if (options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs a window; a headless run draws nothing");
        Log.Info($"Quillfort client stopped after {frames} frames");
        return 0;
    }

    static int RunWindow(ClientOptions options)
    {
        DesktopBackend backend;
        try
        {
            backend = new DesktopBackend(new DesktopOptions { Fonts = ClientFonts.Faces(), Title = $"Quillfort {HotfixResources.InstalledVersion}" });
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The window cannot open: {e.Message}. Run with --headless on a machine without a display.");
            return 1;
        }
        using (backend)
        {
            var stage = new Stage(backend, StageServices.Default);
            if (!StartScene(options.Scene))
                return 1;
            DesktopLoop.Run(stage, backend, new RunLimits(options.Frames, options.QuitAfterSeconds, options.ScreenshotPath));
        }
        Log.Info("Quillfort client stopped");
        return 0;
    }

    static bool StartScene(string name)
    {
        if (!Scenes.Load(name))
            return false;
        return true;
    }
}
