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

    public string StorePageUrl { get; init; } = "http://127.0.0.1:8470/store";

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs the game script; empty trusts nothing.</summary>
    public string TrustedScriptKey { get; init; } = "";

    /// <summary>The persistent data folder; empty means the platform's per-user folder.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The largest payload a received TCP frame may announce, in bytes; anything larger ends the connection.</summary>
    public int MaxTcpFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The largest WebSocket message the game channel keeps, in bytes; larger ones are dropped as bad packets.</summary>
    public int MaxWebSocketMessageBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>How far a compressed packet payload may expand, in bytes; past it the packet counts as malformed.</summary>
    public int MaxDecompressedPayloadBytes { get; init; } = 64 * 1024 * 1024;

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
            TrustedScriptKey = lookup(nameof(TrustedScriptKey)) ?? d.TrustedScriptKey,
            DataDirectory = lookup(nameof(DataDirectory)) ?? d.DataDirectory,
            MaxTcpFrameBytes = PositiveNumber(lookup, nameof(MaxTcpFrameBytes), d.MaxTcpFrameBytes),
            MaxWebSocketMessageBytes = PositiveNumber(lookup, nameof(MaxWebSocketMessageBytes), d.MaxWebSocketMessageBytes),
            MaxDecompressedPayloadBytes = PositiveNumber(lookup, nameof(MaxDecompressedPayloadBytes), d.MaxDecompressedPayloadBytes),
            Multisampling = YesOrNo(lookup, nameof(Multisampling), d.Multisampling),
            RedrawEveryFrame = YesOrNo(lookup, nameof(RedrawEveryFrame), d.RedrawEveryFrame),
        };
    }

    /// <summary>The setting names, as they are written in files, variables and on the command line.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        nameof(CloudManifestBaseUrl), nameof(LanDevServerUrl), nameof(PublicMessageServerUrl), nameof(SocketIoServerUrl),
        nameof(ForcedUpdatePageUrl), nameof(StorePageUrl), nameof(TrustedScriptKey), nameof(DataDirectory),
        nameof(MaxTcpFrameBytes), nameof(MaxWebSocketMessageBytes), nameof(MaxDecompressedPayloadBytes),
        nameof(Multisampling), nameof(RedrawEveryFrame),
    ];

    /// <summary>true or false (any case); anything else is reported and the default kept.</summary>
    static bool YesOrNo(Func<string, string?> lookup, string name, bool fallback)
    {
        var text = lookup(name);
        if (text is null)
            return fallback;
        if (bool.TryParse(text.Trim(), out var value))
            return value;
        Log.Warning($"Setting {name}: '{text}' is not true or false; keeping {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>A whole number above zero; anything else is reported and the default kept.</summary>
    static int PositiveNumber(Func<string, string?> lookup, string name, int fallback)
    {
        var text = lookup(name);
        if (text is null)
            return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0)
            return value;
        Log.Warning($"Setting {name}: '{text}' is not a whole number above zero; keeping {fallback}");
        return fallback;
    }
}
