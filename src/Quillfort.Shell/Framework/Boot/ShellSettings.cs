using System.Reflection;

/// <summary>
/// The shell's settings: server addresses, the trusted script key, limits and the data folder. They come from
/// quillfort.json beside the executable, then QUILLFORT__Name environment variables, then --Name=value. A setting is
/// a property with a <see cref="SettingAttribute"/> saying what it means; its default is the property's initial value,
/// and its type says what it takes. Nothing else is needed: the readers, the help and the shipped settings file all
/// work from <see cref="Catalog"/>.
/// </summary>
public sealed record ShellSettings
{
    [Setting("Scheme and host of the cloud manifest server; the manifest path is fixed.")]
    public string CloudManifestBaseUrl { get; init; } = "http://127.0.0.1:8470";

    [Setting("The development content server on the local network.")]
    public string LanDevServerUrl { get; init; } = "http://127.0.0.1:8470";

    [Setting("The public message server.")]
    public string PublicMessageServerUrl { get; init; } = "http://127.0.0.1:8471";

    [Setting("The Socket.IO server of the game's live channel.")]
    public string SocketIoServerUrl { get; init; } = "http://127.0.0.1:8472";

    [Setting("The page a player is sent to when the installed client is too old.")]
    public string ForcedUpdatePageUrl { get; init; } = "http://127.0.0.1:8470/download";

    [Setting("The app store whose details page the rate button opens; only its scheme and host are used.")]
    public string StorePageUrl { get; init; } = "http://127.0.0.1:8470/store";

    [Setting("The application's identifier in the app store, the id of its details page.")]
    public string PackageIdentifier { get; init; } = "com.quillfort.game";

    [Setting("Where analytics events are posted in batches; empty keeps them in the local spool only.")]
    public string AnalyticsEndpointUrl { get; init; } = "";

    [Setting("Base64 SubjectPublicKeyInfo of the key that signs the game script and the releases; several, separated by commas, while keys are rotated (any one verifies). Empty trusts nothing.")]
    public string TrustedScriptKey { get; init; } = "";

    [Setting("Require signed manifests and release indexes from the first start, not only once one was accepted.")]
    public bool RequireSignedReleases { get; init; }

    [Setting("With signed releases in force, fetch a changed file as the patch the release index lists from the exact copy the device holds, and fall back to the whole file if the patch fails; off, every changed file is fetched whole.")]
    public bool DeltaUpdates { get; init; } = true;

    [Setting("Makes the device report a notched screen whatever its size, to see and test the notch adaptation on a desktop; off, the screen's size decides as on a phone.")]
    public bool NotchedScreen { get; init; }

    [Setting("A PEM file of certificate authorities that every secure connection (HTTP, WebSocket, Socket.IO) trusts beside the system's, for servers with a private CA; empty trusts the system's only.")]
    public string TrustedCaFile { get; init; } = "";

    [Setting("Seconds between keep-alive pings on the WebSocket game channel.")]
    public double WebSocketKeepAliveSeconds { get; init; } = 15;

    [Setting("Seconds a keep-alive ping of the WebSocket game channel may go unanswered before the connection counts as lost.")]
    public double WebSocketKeepAliveTimeoutSeconds { get; init; } = 10;

    [Setting("How many retries the Socket.IO channel makes to reach its server before it gives up; 0 keeps trying.", Minimum = 0)]
    public int SocketIoReconnectionAttempts { get; init; }

    [Setting("The persistent data folder; empty means the platform's per-user folder.")]
    public string DataDirectory { get; init; } = "";

    [Setting("The largest payload a received TCP frame may announce, in bytes; anything larger ends the connection.")]
    public int MaxTcpFrameBytes { get; init; } = 16 * 1024 * 1024;

    [Setting("How the TCP game connection cuts messages: Plain (each received chunk is one message, as the game servers send them) or Length (a 4-byte length before every message, for servers that frame).")]
    public TcpFraming TcpFraming { get; init; } = TcpFraming.Plain;

    [Setting("The largest WebSocket message the game channel keeps, in bytes; larger ones are dropped as bad packets.")]
    public int MaxWebSocketMessageBytes { get; init; } = 16 * 1024 * 1024;

    [Setting("How far a compressed packet payload may expand, in bytes; past it the packet counts as malformed.")]
    public int MaxDecompressedPayloadBytes { get; init; } = 64 * 1024 * 1024;

    [Setting("The largest a bundle entry may inflate to, in bytes; a bundle with a larger one is refused as damaged.")]
    public int MaxBundleEntryBytes { get; init; } = 128 * 1024 * 1024;

    [Setting("How many times its stored size a bundle entry over 1 MiB may expand; past it the bundle is refused as damaged.")]
    public int MaxBundleEntryRatio { get; init; } = 200;

    [Setting("The most one bundle's expanding entries may inflate to in all, in bytes; a bundle whose entries claim more is refused as damaged.")]
    public long MaxBundleInflatedBytes { get; init; } = 512L * 1024 * 1024;

    [Setting("Seconds a hot-update download may take to open its connection.")]
    public double DownloadConnectTimeoutSeconds { get; init; } = 10;

    [Setting("Seconds a hot-update download may go without receiving anything, for the head and every read.")]
    public double DownloadReadTimeoutSeconds { get; init; } = 20;

    [Setting("Seconds the whole cloud manifest request may take.")]
    public double ManifestTimeLimitSeconds { get; init; } = 20;

    [Setting("The largest cloud manifest read, in bytes; a longer one is not read on and counts as unparseable.")]
    public int MaxManifestBytes { get; init; } = 1024 * 1024;

    [Setting("The largest bundle.version a download takes, in bytes; a longer one fails like any broken download.")]
    public int MaxVersionFileBytes { get; init; } = 16 * 1024 * 1024;

    [Setting("The slowest a hot-update download may run, in bytes per second over the speed window, once the window has passed.")]
    public int DownloadMinBytesPerSecond { get; init; } = 1024;

    [Setting("Seconds over which the download speed is judged against its minimum.")]
    public double DownloadSpeedWindowSeconds { get; init; } = 30;

    [Setting("Seconds every file gets on top of the time its size takes at DownloadDeadlineBytesPerSecond.")]
    public double DownloadDeadlineBaseSeconds { get; init; } = 60;

    [Setting("The average speed a file's overall deadline is scaled by, in bytes per second.")]
    public int DownloadDeadlineBytesPerSecond { get; init; } = 8 * 1024;

    [Setting("4× multisampling in the desktop window; off by default, as the flat UI gains nothing from it.")]
    public bool Multisampling { get; init; }

    [Setting("Draw every frame even when nothing on screen changed, for a display that loses the window's content.")]
    public bool RedrawEveryFrame { get; init; }

    [Setting("Longest a changed preference waits to be written while the game runs (0 to 86400 seconds); changes meanwhile are gathered into one write off the main thread, the quit writes at once, and a crash loses at most this long of changes.", Minimum = 0, Maximum = 86400)]
    public double PreferenceFlushSeconds { get; init; } = 1;

    /// <summary>The settings in force for this process.</summary>
    public static ShellSettings Current { get; set; } = new();

    // Any thread may make it (the client's start has a worker make it beside the command line's first steps); a
    // thread that asks meanwhile makes its own rather than wait, and the first one made is kept.
    static readonly Lazy<IReadOnlyList<SettingInfo>> catalog = new(MakeCatalog, LazyThreadSafetyMode.PublicationOnly);

    /// <summary>Every setting, in the order the properties are declared.</summary>
    public static IReadOnlyList<SettingInfo> Catalog => catalog.Value;

    /// <summary>The setting names, as they are written in files, variables and on the command line.</summary>
    public static IReadOnlyList<string> Names => [.. Catalog.Select(s => s.Name)];

    /// <summary>The setting of that name, whatever its case, or null.</summary>
    public static SettingInfo? Find(string name) =>
        Catalog.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Reads the settings from flat name/value pairs, keeping defaults for names not given; a value that does not
    /// parse throws, naming the setting, the value and what it takes.
    /// </summary>
    public static ShellSettings From(Func<string, string?> lookup)
    {
        var given = Catalog.Select(s => (s.Name, Text: lookup(s.Name))).Where(g => g.Text is not null)
            .Select(g => new GivenSetting(g.Name, g.Text, "setting"));
        var settings = Read(given, out var problems);
        return problems.Count == 0 ? settings : throw new FormatException(problems[0]);
    }

    /// <summary>
    /// The settings from values given in order (a later one wins); each value that names no setting or does not
    /// parse is one line in problems, starting with where it came from, and leaves the default in place.
    /// </summary>
    public static ShellSettings Read(IEnumerable<GivenSetting> given, out List<string> problems)
    {
        problems = [];
        var settings = new ShellSettings();
        foreach (var value in given)
        {
            if (Problem(value, out var setting, out var parsed) is { } problem)
                problems.Add($"{value.Origin}: {problem}");
            else
                setting!.Set(settings, parsed);
        }
        return settings;
    }

    /// <summary>What is wrong with one given value, or null when it names a setting and parses.</summary>
    public static string? Problem(GivenSetting value, out SettingInfo? setting, out object? parsed)
    {
        parsed = null;
        // Nested keys come from an object or a list in the file, or a QUILLFORT__A__B variable.
        var parts = value.Name.Split(':');
        setting = Find(parts[0]);
        if (setting is null)
        {
            var near = CommandLineProblems.Nearest(parts[0], Names);
            return $"unknown setting \"{parts[0]}\"" + (near is null ? "" : $" (did you mean {near}?)");
        }
        if (parts.Length > 1)
            return $"setting {setting.Name}: a list or an object is not {setting.Expected}";
        if (value.Value is null)
            return $"setting {setting.Name}: null is not {setting.Expected}" + (setting.Expected == "a text" ? " (write \"\" for none)" : "");
        return setting.TryParse(value.Value, out parsed) ? null : setting.Refusal(value.Value);
    }

    static SettingInfo[] MakeCatalog()
    {
        var defaults = new ShellSettings();
        var list = new List<SettingInfo>();
        foreach (var property in typeof(ShellSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            // A record's own members (EqualityContract) are not settings; every other property must say what it means.
            if (property.GetCustomAttribute<SettingAttribute>() is { } attribute)
                list.Add(new SettingInfo(property, attribute, defaults));
            else if (property.SetMethod is not null)
                throw new InvalidOperationException($"ShellSettings.{property.Name} has no [Setting(\"what it means\")]");
        }
        return [.. list];
    }
}

/// <summary>One setting's value as a source gave it: the name as written, the text (null for a JSON null), and where it came from.</summary>
public sealed record GivenSetting(string Name, string? Value, string Origin);
