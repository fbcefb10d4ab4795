/// <summary>
/// The directories the shell works with: downloaded bundles, version files, the script assembly, picture and quiz
/// caches. Filled once at boot from the engine's paths; read-only afterwards.
/// </summary>
public static class KilnAppPath
{
    const string RegionCode = "CN";
    const string AssetsSuffix = "/Assets";

    static string? s_PersistentDataPath;
    static string? s_StreamingAssetsPath;
    static DevicePlatform? s_Platform;
    static string? assetBundlePath;
    static string? platformDataPersistencePath;
    static string? assetBundleLocalPath;
    static string? bundleLocalPath;
    static string? assetBundleConfigTempPath;
    static string? ilpath;
    static string? webGraphicsPath;
    static string? webGraphicsConfigTempPath;
    static string? quizLibPath;

    /// <summary>The engine's persistent (writable) data folder.</summary>
    public static string persistentDataPath => Ready(s_PersistentDataPath);

    /// <summary>The engine's packaged (streaming) content folder.</summary>
    public static string streamingAssetsPath => Ready(s_StreamingAssetsPath);

    /// <summary>The platform the client runs on.</summary>
    public static DevicePlatform platform => s_Platform ?? throw NotReady();

    /// <summary>The install folder's Bundle directory.</summary>
    public static string AssetBundlePath => Ready(assetBundlePath);

    /// <summary>The bare persistent folder, without a trailing slash; callers append "/AssetBundle/" themselves.</summary>
    public static string PlatformDataPersistencePath => Ready(platformDataPersistencePath);

    /// <summary>Local bundles, the local bundle.version and the script assembly.</summary>
    public static string AssetBundleLocalPath => Ready(assetBundleLocalPath);

    /// <summary>The persistent Bundle directory.</summary>
    public static string BundleLocalPath => Ready(bundleLocalPath);

    /// <summary>Where the server's version files wait before they are committed.</summary>
    public static string AssetBundleConfigTempPath => Ready(assetBundleConfigTempPath);

    /// <summary>The script build's folder on a development machine.</summary>
    public static string ILPath => Ready(ilpath);

    /// <summary>The symbol file sits beside the assembly, so this is the same folder as <see cref="ILPath"/>.</summary>
    public static string PdbPath => Ready(ilpath);

    /// <summary>Cached pictures.</summary>
    public static string WebGraphicsPath => Ready(webGraphicsPath);

    /// <summary>Where the picture list waits before it is committed.</summary>
    public static string WebGraphicConfigTempPath => Ready(webGraphicsConfigTempPath);

    /// <summary>The quiz library cache.</summary>
    public static string QuizLibPath => Ready(quizLibPath);

    /// <summary>The install folder without its last seven characters (its "/Assets" on a development machine).</summary>
    public static string ApplicationPath => ApplicationPathOf(AppPaths.Data);

    /// <summary>Fills the table from the engine's paths. Creates no directory; calling it again gives the same values.</summary>
    public static void Init()
    {
        s_Platform = DeviceFacts.Platform;
        s_StreamingAssetsPath = AppPaths.Packaged;
        s_PersistentDataPath = AppPaths.Persistent;
        assetBundlePath = AppPaths.Data + "/Bundle/";
        platformDataPersistencePath = s_PersistentDataPath;
        assetBundleLocalPath = platformDataPersistencePath + "/AssetBundle/";
        assetBundleConfigTempPath = assetBundleLocalPath + "Temp/";
        bundleLocalPath = platformDataPersistencePath + "/Bundle/";
        ilpath = ApplicationPath + "/HotFix/";
        Log.Info(ilpath);
        webGraphicsPath = platformDataPersistencePath + string.Format(System.Globalization.CultureInfo.InvariantCulture, "/Grallery/{0}/", RegionCode);
        webGraphicsConfigTempPath = webGraphicsPath + "Temp/";
        quizLibPath = platformDataPersistencePath + string.Format(System.Globalization.CultureInfo.InvariantCulture, "/QuestionBank/{0}/", RegionCode);
    }

    internal static string ApplicationPathOf(string dataPath)
    {
        var path = dataPath.Replace('\\', '/');
        // The cut is by length, not by name: a folder not ending in "/Assets" loses its last seven characters too.
        return path[..Math.Max(0, path.Length - AssetsSuffix.Length)];
    }

    // Before Init every value is missing; refusing the read keeps a caller from building a path at the file system root.
    static string Ready(string? value) => value ?? throw NotReady();

    static InvalidOperationException NotReady() =>
        new("KilnAppPath.Init has not run yet; the directory table is empty");

    /// <summary>Empties the table, as at process start.</summary>
    internal static void Reset()
    {
        s_PersistentDataPath = s_StreamingAssetsPath = assetBundlePath = platformDataPersistencePath = null;
        assetBundleLocalPath = bundleLocalPath = assetBundleConfigTempPath = ilpath = null;
        webGraphicsPath = webGraphicsConfigTempPath = quizLibPath = null;
        s_Platform = null;
    }
}
