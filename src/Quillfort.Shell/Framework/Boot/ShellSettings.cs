/// <summary>
/// The shell's settings: server addresses, the trusted script key and the data folder. They come from
/// quillfort.json beside the executable, then QUILLFORT__Name environment variables, then --Name=value.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>Scheme and host of the cloud manifest server; the manifest path is fixed.</summary>
    public string CloudManifestBaseUrl { get; init; } = "http://127.0.0.1:8470";

    /// <summary>The development content server on the local network.</summary>
    public string LanDevServerUrl { get; init; } = "http://127.0.0.1:8470";

    /// <summary>The public message server.</summary>
    public string PublicMessageServerUrl { get; init; } = "http://127.0.0.1:8471";

    public string SocketIoServerUrl { get; init; } = "http://127.0.0.1:8472";

    /// <summary>The page a player is sent to when the installed client is too old.</summary>
    public string ForcedUpdatePageUrl { get; init; } = "http://127.0.0.1:8470/download";

    /// <summary>The app store whose details page the rate button opens; only its scheme and host are used.</summary>
    public string StorePageUrl { get; init; } = "http://127.0.0.1:8470/store";

    /// <summary>The application's identifier in the app store, the id of its details page.</summary>
    public string PackageIdentifier { get; init; } = "com.quillfort.game";

    /// <summary>Where analytics events are posted in batches; empty keeps them in the local spool only.</summary>
    public string AnalyticsEndpointUrl { get; init; } = "";

    /// <summary>
    /// Base64 SubjectPublicKeyInfo of the key that signs the game script and the releases; several, separated by
    /// commas, while keys are rotated (any one verifies). Empty trusts nothing.
    /// </summary>
    public string TrustedScriptKey { get; init; } = "";

    /// <summary>Require signed manifests and release indexes from the first start, not only once one was accepted.</summary>
    public bool RequireSignedReleases { get; init; }

    /// <summary>
    /// Makes the device report a notched screen whatever its size, to see and test the notch adaptation on a desktop;
    /// off, the screen's size decides as on a phone.
    /// </summary>
    public bool NotchedScreen { get; init; }

    /// <summary>
    /// A PEM file of certificate authorities that every secure connection (HTTP, WebSocket, Socket.IO) trusts beside
    /// the system's, for servers with a private CA; empty trusts the system's only.
    /// </summary>
    public string TrustedCaFile { get; init; } = "";

    /// <summary>Seconds between keep-alive pings on the WebSocket game channel.</summary>
    public double WebSocketKeepAliveSeconds { get; init; } = 15;

    /// <summary>Seconds a keep-alive ping of the WebSocket game channel may go unanswered before the connection counts as lost.</summary>
    public double WebSocketKeepAliveTimeoutSeconds { get; init; } = 10;

    /// <summary>How many retries the Socket.IO channel makes to reach its server before it gives up; 0 keeps trying.</summary>
    public int SocketIoReconnectionAttempts { get; init; }

    /// <summary>The persistent data folder; empty means the platform's per-user folder.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The largest payload a received TCP frame may announce, in bytes; anything larger ends the connection.</summary>
    public int MaxTcpFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// How the TCP game connection cuts messages: Plain (each received chunk is one message, the default, as the game
    /// servers send them) or Length (a 4-byte length before every message, for servers that frame).
    /// </summary>
    public TcpFraming TcpFraming { get; init; } = TcpFraming.Plain;

    /// <summary>The largest WebSocket message the game channel keeps, in bytes; larger ones are dropped as bad packets.</summary>
    public int MaxWebSocketMessageBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>How far a compressed packet payload may expand, in bytes; past it the packet counts as malformed.</summary>
    public int MaxDecompressedPayloadBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>The largest a bundle entry may inflate to, in bytes; a bundle with a larger one is refused as damaged.</summary>
    public int MaxBundleEntryBytes { get; init; } = 128 * 1024 * 1024;

    /// <summary>How many times its stored size a bundle entry over 1 MiB may expand; past it the bundle is refused as damaged.</summary>
    public int MaxBundleEntryRatio { get; init; } = 200;

    /// <summary>Seconds a hot-update download may take to open its connection.</summary>
    public double DownloadConnectTimeoutSeconds { get; init; } = 10;

    /// <summary>Seconds a hot-update download may go without receiving anything, for the head and every read.</summary>
    public double DownloadReadTimeoutSeconds { get; init; } = 20;

    /// <summary>Seconds the whole cloud manifest request may take.</summary>
    public double ManifestTimeLimitSeconds { get; init; } = 20;

    /// <summary>The largest cloud manifest read, in bytes; a longer one is not read on and counts as unparseable.</summary>
    public int MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest bundle.version a download takes, in bytes; a longer one fails like any broken download.</summary>
    public int MaxVersionFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The slowest a hot-update download may run, in bytes per second over the speed window, once the window has passed.</summary>
    public int DownloadMinBytesPerSecond { get; init; } = 1024;

    /// <summary>Seconds over which the download speed is judged against its minimum.</summary>
    public double DownloadSpeedWindowSeconds { get; init; } = 30;

    /// <summary>Seconds every file gets on top of the time its size takes at DownloadDeadlineBytesPerSecond.</summary>
    public double DownloadDeadlineBaseSeconds { get; init; } = 60;

    /// <summary>The average speed a file's overall deadline is scaled by, in bytes per second.</summary>
    public int DownloadDeadlineBytesPerSecond { get; init; } = 8 * 1024;
    /// <summary>4× multisampling in the desktop window; off by default, as the flat UI gains nothing from it.</summary>
    public bool Multisampling { get; init; }

    /// <summary>Draw every frame even when nothing on screen changed, for a display that loses the window's content.</summary>
    public bool RedrawEveryFrame { get; init; }

    /// <summary>The settings in force for this process.</summary>
    public static ShellSettings Current { get; set; } = new();

    /// <summary>Reads the settings from flat name/value pairs, keeping defaults for names not given.</summary>
    public static ShellSettings From(Func<string, string?> lookup)
    {
        var d = new ShellSettings();
        return new ShellSettings
        {
            CloudManifestBaseUrl = lookup(nameof(CloudManifestBaseUrl)) ?? d.CloudManifestBaseUrl,
            LanDevServerUrl = lookup(nameof(LanDevServerUrl)) ?? d.LanDevServerUrl,
            PublicMessageServerUrl = lookup(nameof(PublicMessageServerUrl)) ?? d.PublicMessageServerUrl,
            SocketIoServerUrl = lookup(nameof(SocketIoServerUrl)) ?? d.SocketIoServerUrl,
            ForcedUpdatePageUrl = lookup(nameof(ForcedUpdatePageUrl)) ?? d.ForcedUpdatePageUrl,
            StorePageUrl = lookup(nameof(StorePageUrl)) ?? d.StorePageUrl,
            PackageIdentifier = lookup(nameof(PackageIdentifier)) ?? d.PackageIdentifier,
            AnalyticsEndpointUrl = lookup(nameof(AnalyticsEndpointUrl)) ?? d.AnalyticsEndpointUrl,
            TrustedScriptKey = lookup(nameof(TrustedScriptKey)) ?? d.TrustedScriptKey,
            DataDirectory = lookup(nameof(DataDirectory)) ?? d.DataDirectory,
            TrustedCaFile = lookup(nameof(TrustedCaFile)) ?? d.TrustedCaFile,
            WebSocketKeepAliveSeconds = PositiveSeconds(lookup, nameof(WebSocketKeepAliveSeconds), d.WebSocketKeepAliveSeconds),
            WebSocketKeepAliveTimeoutSeconds = PositiveSeconds(lookup, nameof(WebSocketKeepAliveTimeoutSeconds), d.WebSocketKeepAliveTimeoutSeconds),
            SocketIoReconnectionAttempts = Read(lookup, nameof(SocketIoReconnectionAttempts), d.SocketIoReconnectionAttempts,
                (string text, out int value) => int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value),
                "is not a whole number (0 keeps trying)"),
            RequireSignedReleases = YesOrNo(lookup, nameof(RequireSignedReleases), d.RequireSignedReleases),
            MaxTcpFrameBytes = PositiveNumber(lookup, nameof(MaxTcpFrameBytes), d.MaxTcpFrameBytes),
            MaxWebSocketMessageBytes = PositiveNumber(lookup, nameof(MaxWebSocketMessageBytes), d.MaxWebSocketMessageBytes),
            MaxDecompressedPayloadBytes = PositiveNumber(lookup, nameof(MaxDecompressedPayloadBytes), d.MaxDecompressedPayloadBytes),
            MaxBundleEntryBytes = PositiveNumber(lookup, nameof(MaxBundleEntryBytes), d.MaxBundleEntryBytes),
            MaxBundleEntryRatio = PositiveNumber(lookup, nameof(MaxBundleEntryRatio), d.MaxBundleEntryRatio),
            DownloadConnectTimeoutSeconds = PositiveSeconds(lookup, nameof(DownloadConnectTimeoutSeconds), d.DownloadConnectTimeoutSeconds),
            DownloadReadTimeoutSeconds = PositiveSeconds(lookup, nameof(DownloadReadTimeoutSeconds), d.DownloadReadTimeoutSeconds),
            ManifestTimeLimitSeconds = PositiveSeconds(lookup, nameof(ManifestTimeLimitSeconds), d.ManifestTimeLimitSeconds),
            TcpFraming = Framing(lookup, d.TcpFraming),
            MaxManifestBytes = PositiveNumber(lookup, nameof(MaxManifestBytes), d.MaxManifestBytes),
            MaxVersionFileBytes = PositiveNumber(lookup, nameof(MaxVersionFileBytes), d.MaxVersionFileBytes),
            DownloadMinBytesPerSecond = PositiveNumber(lookup, nameof(DownloadMinBytesPerSecond), d.DownloadMinBytesPerSecond),
            DownloadSpeedWindowSeconds = PositiveSeconds(lookup, nameof(DownloadSpeedWindowSeconds), d.DownloadSpeedWindowSeconds),
            DownloadDeadlineBaseSeconds = PositiveSeconds(lookup, nameof(DownloadDeadlineBaseSeconds), d.DownloadDeadlineBaseSeconds),
            DownloadDeadlineBytesPerSecond = PositiveNumber(lookup, nameof(DownloadDeadlineBytesPerSecond), d.DownloadDeadlineBytesPerSecond),
            Multisampling = YesOrNo(lookup, nameof(Multisampling), d.Multisampling),
            RedrawEveryFrame = YesOrNo(lookup, nameof(RedrawEveryFrame), d.RedrawEveryFrame),
            NotchedScreen = YesOrNo(lookup, nameof(NotchedScreen), d.NotchedScreen),
        };
    }

    /// <summary>The setting names, as they are written in files, variables and on the command line.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        nameof(CloudManifestBaseUrl), nameof(LanDevServerUrl), nameof(PublicMessageServerUrl), nameof(SocketIoServerUrl),
        nameof(ForcedUpdatePageUrl), nameof(StorePageUrl), nameof(PackageIdentifier), nameof(AnalyticsEndpointUrl),
        nameof(TrustedScriptKey), nameof(DataDirectory),
        nameof(MaxTcpFrameBytes), nameof(MaxWebSocketMessageBytes), nameof(MaxDecompressedPayloadBytes),
        nameof(MaxBundleEntryBytes), nameof(MaxBundleEntryRatio),
        nameof(DownloadConnectTimeoutSeconds), nameof(DownloadReadTimeoutSeconds), nameof(ManifestTimeLimitSeconds),
        nameof(TcpFraming),
        nameof(RequireSignedReleases),
        nameof(MaxManifestBytes), nameof(MaxVersionFileBytes), nameof(DownloadMinBytesPerSecond), nameof(DownloadSpeedWindowSeconds),
        nameof(DownloadDeadlineBaseSeconds), nameof(DownloadDeadlineBytesPerSecond),
        nameof(Multisampling), nameof(RedrawEveryFrame), nameof(NotchedScreen),
        nameof(TrustedCaFile), nameof(WebSocketKeepAliveSeconds), nameof(WebSocketKeepAliveTimeoutSeconds), nameof(SocketIoReconnectionAttempts),
    ];

    delegate bool Parse<T>(string text, out T value);

    /// <summary>
    /// One setting: absent keeps the default silently; a value that does not parse is reported with what was
    /// expected, and the default kept.
    /// </summary>
    static T Read<T>(Func<string, string?> lookup, string name, T fallback, Parse<T> parse, string expected, string? shownFallback = null)
    {
        var text = lookup(name);
        if (text is null)
            return fallback;
        if (parse(text, out var value))
            return value;
        Log.Warning($"Setting {name}: '{text}' {expected}; keeping {shownFallback ?? $"{fallback}"}");
        return fallback;
    }

    /// <summary>Plain or Length (any case); anything else is reported and the default kept.</summary>
    static TcpFraming Framing(Func<string, string?> lookup, TcpFraming fallback) =>
        Read(lookup, nameof(TcpFraming), fallback,
            (string text, out TcpFraming value) =>
            {
                // By name only: a number or a list of names is not a framing.
                foreach (var known in Enum.GetValues<TcpFraming>())
                {
                    if (string.Equals(text.Trim(), known.ToString(), StringComparison.OrdinalIgnoreCase))
                    {
                        value = known;
                        return true;
                    }
                }
                value = default;
                return false;
            },
            "is neither Plain nor Length");

    /// <summary>true or false (any case); anything else is reported and the default kept.</summary>
    static bool YesOrNo(Func<string, string?> lookup, string name, bool fallback) =>
        Read(lookup, name, fallback, (string text, out bool value) => bool.TryParse(text.Trim(), out value),
            "is not true or false", fallback ? "true" : "false");

    /// <summary>A whole number above zero; anything else is reported and the default kept.</summary>
    static int PositiveNumber(Func<string, string?> lookup, string name, int fallback) =>
        Read(lookup, name, fallback,
            (string text, out int value) => int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value) && value > 0,
            "is not a whole number above zero");

    /// <summary>A number of seconds above zero that a timer can hold; anything else is reported and the default kept.</summary>
    static double PositiveSeconds(Func<string, string?> lookup, string name, double fallback) =>
        Read(lookup, name, fallback,
            (string text, out double value) => double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
                && value > 0 && value <= int.MaxValue / 1000.0,
            "is not a number of seconds above zero");
}
