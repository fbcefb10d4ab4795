/// <summary>
/// The shell's process-wide state that the game's own design keeps in statics (singletons, the thread queue's
/// holders, the debug switches, the hot update's hand-over and counters, the tables and bundles, the script domain),
/// put back as a process starts it, in one place, for a new boot in the same process.
/// </summary>
public static class ShellStatics
{
    /// <summary>Back to the state a fresh process boots from. Main thread, with no boot under way.</summary>
    public static void ResetForNewBoot()
    {
        GameDebug.showLog = true;
        GameDebug.forceSwitch = false;
        GameDebug.forceLog = LogKind.MainThread;
        GameConfig.developMode = GameDevelopMode.Web;
        GameConfig.IsTestMode = false;
        GameConfig.urlConfig = null;
        GameConfig.iLConfig = null;
        GameConfig.locationInfo = new LocationInfo();
        GameConfig.WSInfo = new WsInfo();
        GameEntrance.GameInitFinish = false;
        CloudResourceServer.ServerURL = "";
        ABVersionFile.tempList = [];
        ABVersionFile.tempServerPath = null;
        ABVersionFile.tempTargetVersionNumber = null;
        ABVersionFile.tempAction = null;
        ABVersionFile.tempCRCs = new Dictionary<string, uint>(StringComparer.Ordinal);
        ABVersionFile.tempRecord = null;
        ABVersionFile.tempDigests = new Dictionary<string, FileDigest>(StringComparer.Ordinal);
        LocalRepair.Reset();
        ReleaseTrust.Reset();
        ABDownloadManager.CurNum = 0;
        ABDownloadManager.TotalNum = 0;
        ABDownloadManager.HotfixDataInfo = default;
        StaticDataManager.inited = false;
        StaticDataManager.DataCount = 0;
        StaticDataManager.LoadedCount = 0;
        HttpServerManager.Uid = null;
        ShellSettings.Current = new ShellSettings();
        KilnAppPath.Reset();
        TabManager.Reset();
        ResourceBundle.Reset();
        ILManager.Reset();
    }
}
