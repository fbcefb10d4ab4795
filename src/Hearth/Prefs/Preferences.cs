namespace Hearth.Prefs;

/// <summary>
/// The key-value store for settings that survive a restart. Values keep their type (int, float, text). The store lives
/// in one file in the persistent folder, replaced atomically; the stage writes it at the end of a frame in which
/// something changed, and at quit. Safe from any thread. Works on the current stage's store.
/// </summary>
public static class Preferences
{
    /// <summary>The store's file name inside the persistent folder.</summary>
    public const string FileName = PreferenceService.FileName;

    static PreferenceService Current => Hearth.Frame.StageServices.Current.Preferences;

    /// <summary>The stored integer, or the default when the key is absent or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <summary>Stores an integer under the key.</summary>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>The stored float, or the default when the key is absent or holds another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    /// <summary>The stored text, or the default when the key is absent or holds another type.</summary>
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>Whether the key holds a value of any type.</summary>
    public static bool HasKey(string key) => Current.HasKey(key);

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes the store to disk now if anything changed since it was last written.</summary>
    public static void Save() => Current.Save();

    /// <summary>End of frame and quit: writes only when something changed, and never loads the store to find out.</summary>
    internal static void FlushIfDirty() => Current.FlushIfDirty();

    /// <summary>Forgets the loaded store without writing it, as a new process would start.</summary>
    internal static void Unload() => Current.Unload();
}
