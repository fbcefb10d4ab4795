/// <summary>
/// The game's settings in the engine's preference store, named by enumeration value instead of a free text key: the
/// key is the value's name ("Music", "QuestionOrder"). No caching and no flushing here; the store does both.
/// </summary>
public static class PlayerprefManager
{
    /// <summary>Settings stored as 32-bit integers.</summary>
    public enum PlayerPrefIntType
    {
        Music = 0,
        Sound = 1,
        DeviceHeight = 2,
        GameLanguage = 3,
        GameMode = 4,
        CloudCheck = 5,
    }

    /// <summary>Settings stored as floats (none yet).</summary>
    public enum PlayerPrefFloatType
    {
    }

    /// <summary>Settings stored as text.</summary>
    public enum PlayerPrefStringType
    {
        QuestionOrder = 0,
    }

    /// <summary>The stored integer, 0 when absent.</summary>
    public static int GetDataInt(PlayerPrefIntType playerPrefType) => Preferences.GetInt(EnumText.Of(playerPrefType), 0);

    /// <summary>The stored integer, <paramref name="defaultValue"/> when absent.</summary>
    public static int GetDataInt(PlayerPrefIntType playerPrefType, int defaultValue) => Preferences.GetInt(EnumText.Of(playerPrefType), defaultValue);

    /// <summary>Stores the integer.</summary>
    public static void SetDataInt(PlayerPrefIntType playerPrefType, int v) => Preferences.SetInt(EnumText.Of(playerPrefType), v);

    /// <summary>The stored float, 0 when absent.</summary>
    public static float GetDataFloat(PlayerPrefFloatType playerPrefType) => Preferences.GetFloat(EnumText.Of(playerPrefType), 0f);

    /// <summary>Stores the float.</summary>
    public static void SetDataFloat(PlayerPrefFloatType playerPrefType, float v) => Preferences.SetFloat(EnumText.Of(playerPrefType), v);

    /// <summary>The stored text, empty when absent.</summary>
    public static string GetDataString(PlayerPrefStringType playerPrefType) => Preferences.GetString(EnumText.Of(playerPrefType), "");

    /// <summary>Stores the text; none is stored as the empty text.</summary>
    public static void SetDataString(PlayerPrefStringType playerPrefType, string? v) => Preferences.SetString(EnumText.Of(playerPrefType), v ?? "");

    /// <summary>Removes the integer setting.</summary>
    public static void DeleteData(PlayerPrefIntType playerPrefType) => Preferences.DeleteKey(EnumText.Of(playerPrefType));

    /// <summary>Removes the float setting.</summary>
    public static void DeleteData(PlayerPrefFloatType playerPrefType) => Preferences.DeleteKey(EnumText.Of(playerPrefType));

    /// <summary>Removes the text setting.</summary>
    public static void DeleteData(PlayerPrefStringType playerPrefType) => Preferences.DeleteKey(EnumText.Of(playerPrefType));
}
