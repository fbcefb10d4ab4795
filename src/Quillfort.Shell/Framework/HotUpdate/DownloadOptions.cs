/// <summary>
/// The knobs of one downloader: its time limits and how it learns the free space of the save folder. The defaults
/// come from the settings in force; a caller (a test, a tool) may hand in its own.
/// </summary>
public sealed record DownloadOptions
{
    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the server may send nothing, for the response head and for every read of the body.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The slowest a transfer may run and how long one file may take overall.</summary>
    public TransferLimits Transfer { get; init; } = new();

    /// <summary>The largest bundle.version taken, in bytes.</summary>
    public long MaxVersionFileBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Free bytes on the volume of a folder.</summary>
    public Func<string, long> FreeSpaceOf { get; init; } = FreeSpaceOfVolume;

    /// <summary>The options the settings give.</summary>
    public static DownloadOptions From(ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new DownloadOptions
        {
            ConnectTimeout = TimeSpan.FromSeconds(settings.DownloadConnectTimeoutSeconds),
            ReadTimeout = TimeSpan.FromSeconds(settings.DownloadReadTimeoutSeconds),
            Transfer = TransferLimits.From(settings),
            MaxVersionFileBytes = settings.MaxVersionFileBytes,
        };
    }

    /// <summary>The free space the file system reports for the folder's volume.</summary>
    public static long FreeSpaceOfVolume(string path) => new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
}
