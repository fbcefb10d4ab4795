using Hearth.Platform;
using Hearth.Prefs;

namespace Quillfort.Testing;

/// <summary>
/// Points the persistent folder at a fresh temporary folder with an empty preference store, and back again. Without a
/// stage yet, it makes the services the test's stage will then be made with.
/// </summary>
public sealed class PersistentFolder : IDisposable
{
    readonly TempDir dir = new();

    public PersistentFolder()
    {
        if (Hearth.Frame.StageServices.Ambient is null)
            _ = new Hearth.Frame.StageServices();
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
