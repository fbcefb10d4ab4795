namespace Hearth.Platform;

/// <summary>
/// One stage's three folders, always with forward slashes and no trailing separator, because game code builds paths
/// by appending "/" and a name. <see cref="AppPaths"/> reads the current stage's.
/// </summary>
public sealed class PathService : Hearth.Frame.IStageService<PathService>
{
    static PathService Hearth.Frame.IStageService<PathService>.Create(Hearth.Frame.StageServices services) => new();

    const string AppFolderName = "Quillfort";

    readonly Lock gate = new();
    string? persistentOverride;
    string? dataOverride;
    string? persistent;
    string? data;

    /// <summary>The application's install folder (read-only in a shipped build).</summary>
    public string Data
    {
        get
        {
            lock (gate)
                return data ??= Normalise(dataOverride ?? AppContext.BaseDirectory);
        }
    }

    /// <summary>The per-user writable data folder; created on first use.</summary>
    public string Persistent
    {
        get
        {
            lock (gate)
            {
                if (persistent is not null)
                    return persistent;
                var path = Normalise(persistentOverride ?? DefaultPersistent());
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Leave the path as it is: writes into it fail later with their own clear errors.
                    Hearth.Logging.Log.Error($"Cannot create the persistent data folder {path}: {e.Message}");
                }
                persistent = path;
                return path;
            }
        }
    }

    /// <summary>The read-only content packaged with the application.</summary>
    public string Packaged => Data + "/Packaged";

    /// <summary>
    /// Points the folders elsewhere (the client's --data-dir, tests). A null argument restores that folder's default.
    /// Preferences pending for the old persistent folder are saved there first; the store then reloads from the new one.
    /// </summary>
    public void Configure(string? persistent = null, string? data = null)
    {
        if (persistent is not null && string.IsNullOrWhiteSpace(persistent))
            throw new ArgumentException("The persistent folder must not be empty", nameof(persistent));
        if (data is not null && string.IsNullOrWhiteSpace(data))
            throw new ArgumentException("The data folder must not be empty", nameof(data));
        BeforeFolderChange?.Invoke();
        lock (gate)
        {
            persistentOverride = persistent is null ? null : Path.GetFullPath(persistent);
            dataOverride = data is null ? null : Path.GetFullPath(data);
            this.persistent = null;
            this.data = null;
        }
    }

    /// <summary>Runs before the folders change; the preference store saves what is pending for the old folder.</summary>
    internal Action? BeforeFolderChange { get; set; }

    /// <summary>The persistent folder if it was already resolved, without creating anything.</summary>
    internal string? PersistentIfResolved
    {
        get
        {
            lock (gate)
                return persistent;
        }
    }

    static string DefaultPersistent()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (System.OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);
        if (System.OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        // XDG says a relative value is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, AppFolderName);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    internal static string Normalise(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return full.Replace('\\', '/');
    }
}
