using System.Globalization;

/// <summary>
/// The shell's category logger: information-level lines tagged "[Kind]---" and coloured with the kind's colour tag.
/// A master switch silences everything; the one-kind filter lets a single kind through alone.
/// </summary>
public static class GameDebug
{
    /// <summary>Master switch: false silences every line.</summary>
    public static bool showLog = true;

    /// <summary>When true, only lines of <see cref="forceLog"/> pass the kind filter.</summary>
    public static bool forceSwitch;

    /// <summary>The one kind let through while <see cref="forceSwitch"/> is on.</summary>
    public static LogKind forceLog = LogKind.MainThread;

    /// <summary>The yellow of the main-flow lines.</summary>
    static readonly Colour FlowYellow = new(1f, 0.921569f, 0.015686f);

    public static bool ForceSwitch
    {
        get => forceSwitch;
        set => forceSwitch = value;
    }

    public static LogKind ForceLog
    {
        get => forceLog;
        set => forceLog = value;
    }

    /// <summary>Writes "[Kind]---" and the content in the kind's colour.</summary>
    public static void LogShowy(string? logContent, LogKind logKind)
    {
        if (Passes(logKind))
            WriteKind(logContent, logKind);
    }

    /// <summary>Writes "[Kind]---" and the content in the kind's colour; the content is not formatted when the line is off.</summary>
    public static void LogShowy(ref LogText logContent, LogKind logKind)
    {
        var text = logContent.Take(Passes(logKind));
        if (text is not null)
            WriteKind(text, logKind);
    }

    /// <summary>Writes the content in the given colour, without a prefix; only the master switch applies.</summary>
    public static void LogShowy(string? logContent, Colour color)
    {
        if (showLog)
            Log.Info(Coloured(logContent, color));
    }

    /// <summary>Writes the content in the given colour, without a prefix; only the master switch applies.</summary>
    public static void LogShowy(ref LogText logContent, Colour color)
    {
        var text = logContent.Take(showLog);
        if (text is not null)
            Log.Info(Coloured(text, color));
    }

    /// <summary>Writes "[name  :   value]" in the kind's colour, without a prefix.</summary>
    public static void LogProperty(string? pName, object? property, LogKind logKind)
    {
        if (!Passes(logKind))
            return;
        Log.Info(Coloured("[" + pName + "  :   " + property?.ToString() + "]", LogKindToColor(logKind)));
    }

    /// <summary>Writes the content as an Error-kind line (information level, red).</summary>
    public static void LogError(string? logContent) => LogShowy(logContent, LogKind.Error);

    /// <summary>Writes the content as an Error-kind line (information level, red).</summary>
    public static void LogError(ref LogText logContent) => LogShowy(ref logContent, LogKind.Error);

    /// <summary>Writes the content as a HostVM-kind line.</summary>
    public static void LogIL(string? logContent) => LogShowy(logContent, LogKind.HostVM);

    /// <summary>Writes the content as a HostVM-kind line.</summary>
    public static void LogIL(ref LogText logContent) => LogShowy(ref logContent, LogKind.HostVM);

    /// <summary>Writes a main-flow step in yellow, without a prefix; only the master switch applies.</summary>
    public static void LogFlow(string? logContent) => LogShowy("主流程 => " + logContent, FlowYellow);

    /// <summary>Writes a main-flow step in yellow, without a prefix; only the master switch applies.</summary>
    public static void LogFlow(ref LogText logContent)
    {
        var text = logContent.Take(showLog);
        if (text is not null)
            LogShowy("主流程 => " + text, FlowYellow);
    }

    /// <summary>"[Kind]---"; a value outside the known kinds shows its number.</summary>
    public static string PrefixLog(LogKind logKind) => "[" + EnumText.Of(logKind) + "]---";

    /// <summary>The kind's colour; white for a value outside the known kinds.</summary>
    public static Colour LogKindToColor(LogKind logKind) => logKind switch
    {
        LogKind.MainThread => new Colour(1f, 0.85f, 1f),
        LogKind.Network => new Colour(0f, 1f, 0.5f),
        LogKind.Hotfix => new Colour(0f, 0.38f, 1f),
        LogKind.ABPackage => new Colour(0f, 0.2f, 0.6f),
        LogKind.ABLoader => new Colour(1f, 0f, 1f),
        LogKind.Tab => new Colour(0f, 0.5f, 0f),
        LogKind.IL => new Colour(0.4f, 0f, 0.1f),
        LogKind.Error => new Colour(1f, 0f, 0f),
        LogKind.Share => new Colour(0.2f, 0f, 0.2f),
        LogKind.Account => new Colour(0.3f, 0f, 0.3f),
        LogKind.HostVM => new Colour(0.7f, 1f, 0.7f),
        LogKind.Property => new Colour(0f, 0.7f, 0f),
        LogKind.Fight => new Colour(1f, 0.3f, 0f),
        LogKind.Push => new Colour(1f, 0.8f, 1f),
        _ => new Colour(1f, 1f, 1f),
    };

    /// <summary>Six upper-case hex digits RRGGBB: each channel times 255 in single precision, rounded half to even.</summary>
    internal static string ColourTag(Colour colour) =>
        string.Concat(Channel(colour.R).ToString("X2", CultureInfo.InvariantCulture), Channel(colour.G).ToString("X2", CultureInfo.InvariantCulture), Channel(colour.B).ToString("X2", CultureInfo.InvariantCulture));

    static int Channel(float value)
    {
        float scaled = value * 255f;
        if (float.IsNaN(scaled))
            return 0;
        return (int)Math.Clamp(float.Round(scaled, MidpointRounding.ToEven), 0f, 255f);
    }

    static bool Passes(LogKind logKind) => showLog && (!forceSwitch || logKind == forceLog);

    static void WriteKind(string? content, LogKind logKind) =>
        Log.Info(PrefixLog(logKind) + Coloured(content, LogKindToColor(logKind)));

    // The tag is assembled first and the content put in after, so braces in the content are written as they are.
    static string Coloured(string? content, Colour colour) =>
        "<color=#" + ColourTag(colour) + ">" + content + "</color>";
}
