/*
 * Defines the play subcommand: its options, their help texts and the mapping from a parsed command
 * line to the PlayOptions that PlayCommand.RunAsync receives. Create only describes the command;
 * building, serving and launching wait until its action is invoked with a parse result. The two
 * phases share the option objects: the action's closure looks values up by the same instances that
 * were added to the command. The client's own settings take a parallel route through
 * SettingArguments and travel in PlayOptions.Settings.
 */
using System.CommandLine;
using Quillfort.Tools.Commands;

namespace Quillfort.Tools.Cli;

/// <summary>quillfort play [options] [--Setting=value ...]</summary>
internal static class PlayCli
{
    public static Command Create(ToolIo io)
    {
        // A further option takes three edits: a local here, a place in the command's initializer
        // and an assignment in PlayOptions. Without the second the parser does not know the name;
        // without the third the value is accepted and then dropped.
        var headless = CommandLineOptions.Flag("--headless", "run the client without a window");
        var quitAfter = CommandLineOptions.Seconds("--quit-after", "the client quits after this many seconds");
        var frames = CommandLineOptions.Number("--frames", "N", "the client quits after N frames", 1);
        var screenshot = CommandLineOptions.Text("--screenshot", "FILE", "the client writes a PNG of its last frame");
        var screenshotAt = CommandLineOptions.Text("--screenshot-at", "TEXT", "the client takes the --screenshot when a log line containing TEXT is written, then quits");
        var screenshotFrame = CommandLineOptions.Number("--screenshot-frame", "N", "the client takes the --screenshot of frame N, then quits", 1);
        var screenshotDelay = CommandLineOptions.Seconds("--screenshot-delay", "with --screenshot-at or --screenshot-frame: this many seconds of the game after the line or frame, stepped in whole frames however long they take");
        var scene = CommandLineOptions.Text("--scene", "NAME", "the client's first scene (default Boot)");
        var logFile = CommandLineOptions.Text("--log-file", "FILE", "the client's log file (default Logs/client.log in the device folder)");
        var dataDir = CommandLineOptions.Text("--data-dir", "DIR", "the client's device folder (default HOME/play/device)");
        // The range starts at 0 because 0 stands for any free port, so `--port 0` and no --port
        // give the same PlayOptions.Port.
        var port = CommandLineOptions.Number("--port", "N", "the release server's port on 127.0.0.1 (default any free port)", 0, 65535, "-p");
        var window = CommandLineOptions.WindowSize("--window", "the client window's size when it opens (default 540x960)");
        var logLevel = CommandLineOptions.LogLevel();
        var quiet = ToolArgs.Quiet();
        var verbose = ToolArgs.Verbose();
        var home = CommandLineOptions.Text("--home", "DIR", "where play keeps its key, release and device folders (default ~/.local/share/Quillfort)");
        var command = new Command("play",
            "Build the sample release (tables, bundles, samples/IL signed with a development key made on first use in "
            + "HOME/dev-keys), serve it on loopback and run the client on it until its window closes. Any "
            + "--<Setting>=value is passed on to the client; quillfort-client --help lists the settings with their "
            + "meanings, defaults and allowed values.")
        {
            headless, quitAfter, frames, screenshot, screenshotAt, screenshotFrame, screenshotDelay, scene, logFile, logLevel, dataDir, window, port, home, quiet, verbose,
        };
        // Keep this one collection for both uses: its options are added to the command below and
        // handed to SettingArguments.Read in the action. The parser finds results by option
        // instance, so options from a second CreateOptions call would not match what was parsed.
        var settings = SettingArguments.CreateOptions();
        foreach (var setting in settings)
            command.Add(setting);
        // Values are read here rather than above because they exist only once a command line is
        // parsed. With `play --frames 300`, Frames is 300, Screenshot is null and Port falls back
        // to 0.
        command.SetAction(parse =>
            PlayCommand.RunAsync(new PlayOptions
            {
                Headless = parse.GetValue(headless),
                QuitAfterSeconds = parse.GetValue(quitAfter),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                ScreenshotAt = parse.GetValue(screenshotAt),
                ScreenshotFrame = parse.GetValue(screenshotFrame),
                ScreenshotDelay = parse.GetValue(screenshotDelay),
                Scene = parse.GetValue(scene),
                LogFile = parse.GetValue(logFile),
                DataDirectory = parse.GetValue(dataDir),
                Port = parse.GetValue(port) ?? 0,
                Home = parse.GetValue(home),
                Window = parse.GetValue(window),
                LogLevel = parse.GetValue(logLevel),
                Quiet = parse.GetValue(quiet),
                Verbose = parse.GetValue(verbose),
                Settings = SettingArguments.Read(parse, settings),
            }, io));
        return command;
    }
}
