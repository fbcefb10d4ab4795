/// <summary>
/// The shell's built-in configuration: the server mode, the development server address and the records the game
/// script fills at run time.
/// </summary>
public static class GameConfig
{
    // A build setting: the shipped client talks to the public servers. Tests of the development path set it.
    internal static GameDevelopMode developMode = GameDevelopMode.Web;

    /// <summary>Which servers the client talks to; the shipped build answers Web.</summary>
    public static GameDevelopMode DevelopMode => developMode;

    /// <summary>Whether the game script checks the cloud configuration.</summary>
    public static bool CloudCheck => true;

    /// <summary>Test-mode flag for the game script.</summary>
    public static bool IsTestMode;

    /// <summary>The development server on the local network, used instead of the manifest's server in Local mode.</summary>
    public static string LocalUrl => ShellSettings.Current.LanDevServerUrl;

    /// <summary>Set by <see cref="Init"/>; read through <see cref="GameUrlConfig"/>.</summary>
    public static UrlConfig? urlConfig;

    /// <summary>Development paths of the script build; only the game script sets it.</summary>
    public static ILConfig? iLConfig;

    /// <summary>The player's location, filled by the game script.</summary>
    public static LocationInfo locationInfo;

    /// <summary>The WebSocket endpoint, filled by the game script and read by the WebSocket channel.</summary>
    public static WsInfo WSInfo;

    static GameConfig()
    {
        IsTestMode = false;
        locationInfo = new LocationInfo();
        WSInfo = new WsInfo();
    }

    /// <summary>The server address captured at start-up.</summary>
    public static UrlConfig? GameUrlConfig => urlConfig;

    /// <summary>The script build's development paths, if the game script set them.</summary>
    public static ILConfig? GameILConfig => iLConfig;

    /// <summary>Where an optional loose configuration text file would sit.</summary>
    public static string gameConfigPath => AppPaths.Data + "/Resources/GameConfig.txt";

    /// <summary>Whether that file exists, tested on every read.</summary>
    public static bool isExistConfig => File.Exists(gameConfigPath);

    /// <summary>
    /// Captures the message server's address as it stands now. At boot the manifest has not been read yet, so this
    /// copy is empty and stays so: later changes to the server address do not reach it.
    /// </summary>
    public static void Init()
    {
        urlConfig = new UrlConfig { ServerUrl = CloudResourceServer.ServerURL ?? "" };
    }
}
