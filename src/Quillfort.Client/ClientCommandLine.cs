using System.Globalization;

namespace Quillfort.Client;

/// <summary>The client's own switches; everything of the form --Name=value is a setting.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDirectory { get; init; }
    public string Scene { get; init; } = "Boot";
    public string? LogFile { get; init; }
    public bool Help { get; init; }

    /// <summary>The --Name=value arguments, handed to the settings.</summary>
    public IReadOnlyList<string> SettingArguments { get; init; } = [];
}

public static class ClientCommandLine
{
    public const string Usage = """
        usage: quillfort-client [options] [--<Setting>=value ...]
          --headless             run without a window
          --frames N             quit after N frames
          --quit-after SECONDS   quit after this many seconds
          --screenshot FILE      write a PNG of the last frame before quitting
          --data-dir DIR         the persistent data folder
          --scene NAME           the first scene (default Boot)
          --log-file FILE        write the log here instead of Logs/client.log
          --help                 show this text
        settings: CloudManifestBaseUrl, LanDevServerUrl, PublicMessageServerUrl, SocketIoServerUrl,
                  ForcedUpdatePageUrl, StorePageUrl, TrustedScriptKey, DataDirectory
        """;

    /// <summary>Parses the command line; a bad argument gives a message instead of options.</summary>
    public static (ClientOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                var eq = arg.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                    return arg[(eq + 1)..];
                return i + 1 < args.Count ? args[++i] : null;
            }
            var name = arg.Split('=', 2)[0];
            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return (null, "--frames needs a whole number of at least 1");
                    options = options with { Frames = frames };
                    break;
                case "--quit-after":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
                        return (null, "--quit-after needs a number of seconds");
                    options = options with { QuitAfterSeconds = seconds };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot)
                        return (null, "--screenshot needs a file name");
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir)
                        return (null, "--data-dir needs a folder");
                    options = options with { DataDirectory = dir };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene)
                        return (null, "--scene needs a scene name");
                    options = options with { Scene = scene };
                    break;
                case "--log-file":
                    if (Value() is not { Length: > 0 } logFile)
                        return (null, "--log-file needs a file name");
                    options = options with { LogFile = logFile };
                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains('=', StringComparison.Ordinal) && arg.Length > 3 && arg[2] != '=')
                    {
                        settings.Add(arg);
                        break;
                    }
                    return (null, $"unknown argument \"{arg}\"");
            }
        }
        return (options with { SettingArguments = settings }, null);
    }
}
