namespace Hearth.Platform;

/// <summary>
/// The three folders the game works with, always with forward slashes and no trailing separator,
/// because game code builds paths by appending "/" and a name. Reads the current stage's folders.
/// </summary>
public static class AppPaths
{
    static PathService Current => Hearth.Frame.StageServices.Current.Paths;

    /// <summary>The application's install folder (read-only in a shipped build).</summary>
    public static string Data => Current.Data;

    /// <summary>The per-user writable data folder; created on first use.</summary>
    public static string Persistent => Current.Persistent;

    /// <summary>The read-only content packaged with the application.</summary>
    public static string Packaged => Current.Packaged;

    /// <summary>
    /// Points the folders elsewhere (the client's --data-dir, tests). A null argument restores that folder's default.
    /// Preferences pending for the old persistent folder are saved there first; the store then reloads from the new one.
    /// </summary>
    public static void Configure(string? persistent = null, string? data = null) => Current.Configure(persistent, data);

    /// <summary>The persistent folder if it was already resolved, without creating anything.</summary>
    internal static string? PersistentIfResolved => Current.PersistentIfResolved;

    internal static string Normalise(string path) => PathService.Normalise(path);
}
