using Hearth.Platform;
using Hearth.Prefs;

namespace Hearth.Tests.Support;

/// <summary>Points the persistent folder at a fresh temporary folder with an empty preference store, and back again.</summary>
public sealed class PersistentFolder : IDisposable
{
    readonly TempDir dir = new();

    public PersistentFolder()
    {
        Preferences.Unload();
        AppPaths.Configure(persistent: dir.Path);
        DeviceFacts.ClearCache();
    }

    /// <summary>The folder as <see cref="AppPaths.Persistent"/> reports it.</summary>
    public string Path => AppPaths.Persistent;

    /// <summary>The temporary folder itself, for pointing back at it after a switch.</summary>
    public string Root => dir.Path;

    public string File(string relative) => dir.File(relative);

    public void Dispose()
    {
        // Unsaved changes belong to this test only; nothing may be written after the folder is gone.
        Preferences.Unload();
        AppPaths.Configure();
        DeviceFacts.ClearCache();
        dir.Dispose();
    }
}
