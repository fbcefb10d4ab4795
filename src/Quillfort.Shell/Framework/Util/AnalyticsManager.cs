/// <summary>
/// Reports the game's progression events for analytics: a page or a count starts ("MainPage", "TreasureTimes_3"), a
/// level ends ("Level_12_WIN"). Events go to this device's <see cref="AnalyticsSpool"/> and on to the collector at the
/// AnalyticsEndpointUrl setting when one is set. The script calls the static operations from the main thread.
/// </summary>
public sealed class AnalyticsManager : TarnSingleton<AnalyticsManager>
{
    /// <summary>The game events; an event's name is the value's name.</summary>
    public enum CustomEvent
    {
        MainPage = 0,
        FightPage = 1,
        ResultPage = 2,
        RolePage = 3,
        RoleFightTimes = 4,
        TreasureTimes = 5,
        BonusGotTimes = 6,
        PointsGotTime = 7,
        TutorialPass = 8,
    }

    /// <summary>The result of a level.</summary>
    public enum CustomResult
    {
        LOSE = 0,
        WIN = 1,
    }

    // One spool per file: a new instance on the same folder (the next stage of a process) closes the one before it.
    static readonly Dictionary<string, AnalyticsSpool> openSpools = new(StringComparer.Ordinal);
    static readonly Lock spoolGate = new();

    AnalyticsSpool? spool;

    /// <summary>The id of this run's events, shared by all of them.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>This instance's spool, opened on first use.</summary>
    internal AnalyticsSpool Spool => spool ?? Init();

    /// <summary>Sends a start event named after the event, or "{event}_{para}" when <paramref name="para"/> is not -1.</summary>
    public static void AddEventListener(CustomEvent customEvent, int para) =>
        Instance.Send(para == -1 ? EnumText.Of(customEvent) : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", EnumText.Of(customEvent), para), AnalyticsEvent.StatusStart);

    /// <summary>Sends a complete event named "Level_{level}_{result}".</summary>
    public static void AddLevelEvent(int level, CustomResult customResult) =>
        Instance.Send(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level_{0}_{1}", level, EnumText.Of(customResult)), AnalyticsEvent.StatusComplete);

    void Send(string name, string status)
    {
        var e = AnalyticsEvent.Create(SessionId, name, status);
        Spool.Add(e);
        Log.Info($"analytics event {name} ({status})");
    }

    /// <summary>Opens the spool before the first frame, so events of an earlier run start on their way at once.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        Init();
    }

    AnalyticsSpool Init()
    {
        if (spool is not null)
            return spool;
        var endpoint = Endpoint(ShellSettings.Current.AnalyticsEndpointUrl);
        var folder = Path.GetFullPath(AppPaths.Persistent);
        lock (spoolGate)
        {
            if (openSpools.Remove(folder, out var before))
                before.Dispose();
            spool = openSpools[folder] = new AnalyticsSpool(folder, endpoint);
        }
        Log.Info(endpoint is null
            ? $"Analytics events are kept in {spool.SpoolFile}; no AnalyticsEndpointUrl is set, so none is sent"
            : $"Analytics events are kept in {spool.SpoolFile} and sent to {endpoint}");
        return spool;
    }

    /// <summary>The collector's address, or none when the setting is empty or not an http(s) address (said once).</summary>
    internal static Uri? Endpoint(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return null;
        if (Uri.TryCreate(setting.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Log.Warning($"The AnalyticsEndpointUrl setting '{setting}' is not an http or https address; analytics events stay on this device");
        return null;
    }

    protected override void OnQuit() => Close();

    protected override void OnDestroy() => Close();

    void Close()
    {
        if (spool is null)
            return;
        lock (spoolGate)
        {
            spool.Dispose();
            foreach (var (folder, open) in openSpools)
            {
                if (ReferenceEquals(open, spool))
                {
                    openSpools.Remove(folder);
                    break;
                }
            }
        }
        spool = null;
    }
}
