using System.CommandLine;
using System.CommandLine.Help;

namespace Quillfort.Client;

/// <summary>The client's own switches; everything of the form --Name=value is a setting.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Take the screenshot at the first log line containing this text, then quit.</summary>
    public string? ScreenshotAt { get; init; }

    /// <summary>Take the screenshot of this frame (from 1), then quit.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>How long after the line or frame to take it, in the stage's unscaled seconds.</summary>
    public double ScreenshotDelay { get; init; }

    /// <summary>Quit after the frame that follows the first log line containing this text (with --screenshot, of that frame).</summary>
    public string? QuitAt { get; init; }

    /// <summary>The moment made from the three above, watching the log once the program has one.</summary>
    internal Hearth.Desktop.ScreenshotMoment? Moment { get; init; }
    /// <summary>
    /// Null leaves the choice to the DataDirectory setting.
    /// </summary>
    public string? DataDirectory { get; init; }
    public string Scene { get; init; } = "Boot";
    public string? LogFile { get; init; }

    /// <summary>The window's size when it opens; the player may resize it afterwards.</summary>
    public System.Drawing.Size Window { get; init; } = DefaultWindow;

    public static System.Drawing.Size DefaultWindow { get; } = new(540, 960);

    /// <summary>The least severe lines the console and the log file get (the F1 console shows every line).</summary>
    public Hearth.Logging.LogLevel LogLevel { get; init; } = Hearth.Logging.LogLevel.Info;

    public bool Help { get; init; }

    /// <summary>Print the settings file that lists every setting, commented out with its default, and stop.</summary>
    public bool SettingsTemplate { get; init; }
    public bool Version { get; init; }

    /// <summary>The --Name=value arguments, handed to the settings, each name spelled as the settings spell it.</summary>
    public IReadOnlyList<string> SettingArguments { get; init; } = [];
}

public static class ClientCommandLine
{
    sealed class Switches
    {
        public readonly Option<bool> Headless = CommandLineOptions.Flag("--headless", "run without a window");
        public readonly Option<bool> SettingsTemplate = CommandLineOptions.Flag("--settings-template", "print a quillfort.json that lists every setting, commented out with its meaning and default, and stop (a published client ships it)");
        public readonly Option<int?> Frames = CommandLineOptions.Number("--frames", "N", "quit after N frames", 1);
        public readonly Option<double?> QuitAfter = CommandLineOptions.Seconds("--quit-after", "quit after this many seconds");
        public readonly Option<string?> Screenshot = CommandLineOptions.Text("--screenshot", "FILE", "write a PNG of the last frame before quitting");
        public readonly Option<string?> ScreenshotAt = CommandLineOptions.Text("--screenshot-at", "TEXT", "take the --screenshot when a log line containing TEXT is written, then quit");
        public readonly Option<int?> ScreenshotFrame = CommandLineOptions.Number("--screenshot-frame", "N", "take the --screenshot of frame N, then quit", 1);
        public readonly Option<string?> QuitAt = CommandLineOptions.Text("--quit-at", "TEXT", "quit after the frame that follows the first log line containing TEXT (the --screenshot, if asked for, is of that frame)");
        public readonly Option<double?> ScreenshotDelay = CommandLineOptions.Seconds("--screenshot-delay", "with --screenshot-at or --screenshot-frame: this many seconds of the game after the line or frame, stepped in whole frames however long they take");
        public readonly Option<string?> DataDir = CommandLineOptions.Text("--data-dir", "DIR", "the persistent data folder");
        public readonly Option<string?> Scene;
        public readonly Option<string?> LogFile = CommandLineOptions.Text("--log-file", "FILE", "write the log here instead of Logs/client.log");
        public readonly Option<string?> LogLevel = CommandLineOptions.LogLevel();
        public readonly Option<System.Drawing.Size?> Window = CommandLineOptions.WindowSize("--window", "the window's size when it opens (default 540x960); a landscape window shows the portrait game between bars");
        public readonly IReadOnlyList<Option<string?>> Settings = SettingArguments.CreateOptions(listed: true);
        public readonly RootCommand Root;

        const string SceneMeaning = "Boot, the default, brings the device up to date and starts the game, which opens the lobby and the other game scenes itself.";

        /// <param name="help">
        /// For the help text: --scene's line lists the scenes a run may start with, which takes reading every built-in
        /// scene; a start never shows that line and goes without.
        /// </param>
        public Switches(bool help)
        {
            Scene = CommandLineOptions.Text("--scene", "NAME", help
                ? $"The first scene: {string.Join(", ", FirstScene.Startable)}. {SceneMeaning}"
                : $"The first scene. {SceneMeaning}");
            Root = new RootCommand(
                "The Quillfort client brings the device up to date, loads the game and opens its window. Each setting "
                + "(--<Setting>=value below, any case) may also be given in quillfort.json beside the program or as a "
                + "QUILLFORT__<Setting> environment variable; the command line wins over the variable, the variable "
                + "over the file. A name no setting has or a value that does not parse refuses the start.")
            {
                Headless, SettingsTemplate, Frames, QuitAfter, QuitAt, Screenshot, ScreenshotAt, ScreenshotFrame, ScreenshotDelay, DataDir, Scene, LogFile, LogLevel, Window,
            };
            Root.Describe("quillfort-client", typeof(ClientCommandLine).Assembly);
            foreach (var setting in Settings)
                Root.Add(setting);
        }
    }

    /// <summary>Parses the command line; a bad argument gives a message instead of options.</summary>
    public static (ClientOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var switches = new Switches(help: false);
        var result = switches.Root.Parse(SettingArguments.Normalize(args), CommandLineProblems.Configuration);
        if (result.Action is HelpAction)
            return (new ClientOptions { Help = true }, null);
        if (result.Action is { } action && switches.Root.Options.OfType<VersionOption>().Any(v => ReferenceEquals(v.Action, action)))
            return (new ClientOptions { Version = true }, null);
        var problems = CommandLineProblems.Describe(result);
        if (problems.Count > 0)
            return (null, string.Join(Environment.NewLine, problems));
        var at = result.GetValue(switches.ScreenshotAt);
        var frame = result.GetValue(switches.ScreenshotFrame);
        var delay = result.GetValue(switches.ScreenshotDelay);
        var quitAt = result.GetValue(switches.QuitAt);
        if ((at is not null ? 1 : 0) + (frame is not null ? 1 : 0) + (quitAt is not null ? 1 : 0) > 1)
            return (null, "--screenshot-at, --screenshot-frame and --quit-at name different moments; give one");
        if ((at is not null || frame is not null || delay is not null) && result.GetValue(switches.Screenshot) is null)
            return (null, "--screenshot-at, --screenshot-frame and --screenshot-delay need --screenshot FILE");
        if (delay is not null && at is null && frame is null)
            return (null, "--screenshot-delay needs --screenshot-at or --screenshot-frame");
        return (new ClientOptions
        {
            Headless = result.GetValue(switches.Headless),
            SettingsTemplate = result.GetValue(switches.SettingsTemplate),
            Frames = result.GetValue(switches.Frames),
            QuitAfterSeconds = result.GetValue(switches.QuitAfter),
            ScreenshotPath = result.GetValue(switches.Screenshot),
            ScreenshotAt = at,
            ScreenshotFrame = frame,
            ScreenshotDelay = delay ?? 0,
            QuitAt = quitAt,
            DataDirectory = result.GetValue(switches.DataDir),
            Scene = result.GetValue(switches.Scene) ?? "Boot",
            LogFile = result.GetValue(switches.LogFile),
            Window = result.GetValue(switches.Window) ?? ClientOptions.DefaultWindow,
            LogLevel = CommandLineOptions.LevelOf(result.GetValue(switches.LogLevel)),
            SettingArguments = SettingArguments.Read(result, switches.Settings),
        }, null);
    }

    /// <summary>The client's version, with the commit it was built from.</summary>
    public static string Version => CommandLineOptions.VersionOf(typeof(ClientCommandLine).Assembly);

    /// <summary>Every switch and setting, as --help prints them.</summary>
    public static void WriteHelp(TextWriter output) =>
        new Switches(help: true).Root.Parse(["--help"], CommandLineProblems.Configuration).Invoke(new InvocationConfiguration { Output = output });
}
