/// <summary>Screen-shape and device-model questions for the UI adaptation, and the device's unique id.</summary>
public static class DeviceInfo
{
    // Portrait sizes of known notched Android screens.
    static readonly (int Width, int Height)[] NotchedScreens =
    [
        (1440, 2960), (1644, 3840), (1440, 3040), (1080, 2280), (720, 1560), (1080, 2340), (1080, 2376),
    ];

    static readonly (int Width, int Height)[] IphoneXScreens = [(1125, 2436), (1170, 2532)];

    static readonly (int Width, int Height)[] IpadScreens = [(1536, 2048), (2048, 2732), (1668, 2224), (2048, 1536)];

    /// <summary>1 when the screen is at least as wide as 9:16 (match the height), otherwise 0 (match the width).</summary>
    public static int GetScalerMatch()
    {
        var ratio = (float)Screen.Width / Screen.Height;
        return ratio >= 0.5625f ? 1 : 0;
    }

    /// <summary>Whether the screen is a known notched size, or the client's setting says to treat it as notched.</summary>
    public static bool isHasLiuHai => ShellSettings.Current.NotchedScreen || CheckAndroidLiuHai();

    /// <summary>Whether the current screen size, as it stands (portrait), is one of the known notched sizes.</summary>
    public static bool CheckAndroidLiuHai() => IsScreen(NotchedScreens);

    /// <summary>Whether the model name is an iPhone X class phone.</summary>
    public static bool CheckIsIphoneX(string? modelStr) =>
        modelStr is "iPhone10,3" or "iPhone10,6"
        || (modelStr is not null && (modelStr.StartsWith("iPhone11", StringComparison.Ordinal) || modelStr.StartsWith("iPhone12", StringComparison.Ordinal)));

    /// <summary>Whether the model name is an iPhone XR.</summary>
    public static bool CheckIsIphoneXR(string? modelStr) => modelStr == "iPhone11,8";

    /// <summary>Whether the model name is an iPhone 6S.</summary>
    public static bool CheckIsIphone6S(string? modelStr) => modelStr == "iPhone8,1";

    /// <summary>Whether the model name is an iPad.</summary>
    public static bool CheckIsIpad(string? modelStr) => modelStr is not null && modelStr.StartsWith("iPad", StringComparison.Ordinal);

    /// <summary>Whether the screen has an iPhone X class size (for trying layouts on a development machine).</summary>
    public static bool EditorCheckIsIphoneX() => IsScreen(IphoneXScreens);

    /// <summary>Whether the screen has an iPad size (for trying layouts on a development machine).</summary>
    public static bool EditorCheckIsIpad() => IsScreen(IpadScreens);

    /// <summary>Whether this device is an iPhone X class phone, by its model name; logged.</summary>
    public static bool isiPhoneX => Logged("是否是iphoneX:", CheckIsIphoneX(DeviceFacts.Model));

    /// <summary>Whether this device is an iPad, by its model name; logged.</summary>
    public static bool isIpad => Logged("是否是ipad:", CheckIsIpad(DeviceFacts.Model));

    /// <summary>Whether this device is an iPhone XR, by its model name; logged.</summary>
    public static bool IsIphoneXR => Logged("是否是iphoneXR:", CheckIsIphoneXR(DeviceFacts.Model));

    /// <summary>Whether this device is an iPhone 6S, by its model name.</summary>
    public static bool IsIphone6S => CheckIsIphone6S(DeviceFacts.Model);

    /// <summary>The device's unique identifier.</summary>
    public static string GetUID() => DeviceFacts.UniqueId;

    static bool IsScreen((int Width, int Height)[] sizes)
    {
        var size = (Screen.Width, Screen.Height);
        return Array.IndexOf(sizes, size) >= 0;
    }

    static bool Logged(string label, bool result)
    {
        GameDebug.LogShowy(label + result, LogKind.MainThread);
        return result;
    }
}
