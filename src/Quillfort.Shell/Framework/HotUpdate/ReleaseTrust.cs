using System.Text.Json;
using System.Text.Json.Nodes;
using Hearth.Platform;

/// <summary>
/// What this device has learned to demand of the releases it is given, kept in its data folder: once it has accepted
/// a signed manifest, signed releases are in force for good (as they are from the start when the setting
/// RequireSignedReleases is on), and a signed manifest older than the newest one it accepted is refused. Also holds
/// the release index verified for the current update, which every downloaded file is checked against.
/// </summary>
public static class ReleaseTrust
{
    /// <summary>The state file's name in the data folder, beside the bundle directory rather than in it.</summary>
    public const string StateFileName = "release-trust.json";

    static readonly object gate = new();
    static State? cached;
    static string? cachedPath;
    static volatile ReleaseIndex? verifiedIndex;

    sealed record State(bool SignedManifestAccepted, long HighestManifestSequence, DateTimeOffset? NewestReleaseTime = null);

    /// <summary>The state file of the current data folder.</summary>
    public static string StatePath => Path.Combine(KilnAppPath.persistentDataPath, StateFileName);

    /// <summary>True when every manifest and release must carry a good signature.</summary>
    public static bool InForce => ShellSettings.Current.RequireSignedReleases || Load().SignedManifestAccepted;

    /// <summary>The highest manifestSequence of a signed manifest this device accepted; 0 before the first.</summary>
    public static long HighestManifestSequence => Load().HighestManifestSequence;

    /// <summary>
    /// The newest time of a release index this device verified; a clock earlier than it is plainly wrong. None before
    /// the first.
    /// </summary>
    public static DateTimeOffset? NewestReleaseTime => Load().NewestReleaseTime;

    /// <summary>The index verified for the current update; none when signed releases are not in force.</summary>
    public static ReleaseIndex? VerifiedIndex
    {
        get => verifiedIndex;
        set => verifiedIndex = value;
    }

    /// <summary>
    /// What each downloaded file must match: the verified index's files, none when signed releases are not in force,
    /// and an empty table (so that every file is refused) when they are but no index was verified.
    /// </summary>
    public static IReadOnlyDictionary<string, ReleaseIndexFile>? ExpectedFiles =>
        VerifiedIndex?.ByName ?? (InForce ? new Dictionary<string, ReleaseIndexFile>() : null);

    /// <summary>Records a signed manifest as accepted, raising the highest sequence seen.</summary>
    public static void AcceptSignedManifest(long sequence)
    {
        lock (gate)
        {
            var now = Load();
            Save(now with { SignedManifestAccepted = true, HighestManifestSequence = Math.Max(now.HighestManifestSequence, sequence) });
        }
    }

    /// <summary>Records the time of a release index whose signature held, when it is the newest seen.</summary>
    public static void NoteVerifiedRelease(DateTimeOffset time)
    {
        lock (gate)
        {
            var now = Load();
            if (now.NewestReleaseTime is { } known && known >= time)
                return;
            Save(now with { NewestReleaseTime = time });
        }
    }

    static void Save(State next)
    {
        if (next == Load())
            return;
        Directory.CreateDirectory(KilnAppPath.persistentDataPath);
        var json = new JsonObject
        {
            ["signedManifestAccepted"] = next.SignedManifestAccepted,
            ["highestManifestSequence"] = next.HighestManifestSequence,
        };
        if (next.NewestReleaseTime is { } time)
            json["newestReleaseTime"] = time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        AtomicFile.WriteAllBytes(StatePath, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
        cached = next;
        cachedPath = StatePath;
    }

    /// <summary>Forgets what was read, for a new boot or another data folder.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            cached = null;
            cachedPath = null;
            verifiedIndex = null;
        }
    }

    static State Load()
    {
        lock (gate)
        {
            var path = StatePath;
            if (cached is not null && cachedPath == path)
                return cached;
            cached = Read(path);
            cachedPath = path;
            return cached;
        }
    }

    static State Read(string path)
    {
        if (!File.Exists(path))
            return new State(false, 0);
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
            var accepted = root?["signedManifestAccepted"]?.GetValue<bool>() ?? false;
            var sequence = root?["highestManifestSequence"]?.GetValue<long>() ?? 0;
            DateTimeOffset? released = root?["newestReleaseTime"]?.GetValue<string>() is { } text
                && DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed)
                    ? parsed
                    : null;
            return new State(accepted, sequence, released);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // A state that cannot be read must not quietly lower the device's guard: signatures stay required.
            Log.Error($"The release trust state {path} cannot be read ({e.Message}); signed releases stay required");
            return new State(true, 0);
        }
    }
}
