using System.Reflection;

/// <summary>
/// The update decision: publishes the message server's address, has the comparison decide whether the device is
/// current, and either lets the boot go on or opens the update panel and starts the download.
/// </summary>
public class HotfixResources : TarnBehaviour
{
    /// <summary>What the update panel shows: the target release and the panel's style.</summary>
    public class FinalUpdateInfo
    {
        /// <summary>Copies of the target release's version text and release text.</summary>
        public AppUpdateInfo? FinalAppUpdateInfo;

        /// <summary>Always <see cref="HotfixTipBoard.UpdatePanelStyle.SelectUpdateStyle"/>.</summary>
        public HotfixTipBoard.UpdatePanelStyle panelStyle;
    }

    /// <summary>The manifest's releases.</summary>
    public AppUpdateInfo[]? gameAppUpdateInfo;

    /// <summary>The first release whose version text equals the installed application's; the decision does not use it.</summary>
    public AppUpdateInfo? curVersionInfo;

    Action? chooseUpdate;

    /// <summary>The installed application's version text.</summary>
    public static string InstalledVersion { get; } = ReadInstalledVersion();

    /// <summary>Runs the update decision for a parsed manifest.</summary>
    public void DisposeHotfix(CloudManifest manifest, Action? onHotfixFinish)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        gameAppUpdateInfo = manifest.appUpdateInfos;
        curVersionInfo = gameAppUpdateInfo?.FirstOrDefault(i => string.Equals(i?.versionNumber, InstalledVersion, StringComparison.Ordinal));
        chooseUpdate = null;
        GameConfig.urlConfig ??= new UrlConfig();
        GameConfig.urlConfig.ServerUrl = manifest.serverPath + "/";
        GameDebug.LogShowy("通过下载服务器配置文件 跟本地配置文件对比 => 检测是否有需要更新内容", LogKind.Hotfix);
        var versionFile = Node.AddComponent<ABVersionFile>();
        versionFile.CheckDownloadABFiles(manifest, () =>
        {
            GameDebug.LogShowy("一致 -> 进入游戏", LogKind.Hotfix);
            onHotfixFinish?.Invoke();
        }, () =>
        {
            GameDebug.LogShowy("不一致 -> 更新面板出现", LogKind.Hotfix);
            PopUpHotfix(GetTargetInfo(), OnChooseUpdate, onHotfixFinish);
        }, onHotfixFinish);
    }

    // One callback per decision: it starts the download from the main-thread queue, not inside the panel's set-up.
    Action OnChooseUpdate => chooseUpdate ??= () => ThreadManager.PostAction(() =>
    {
        if (this.IsAlive())
            Node.AddComponent<ABVersionFile>().DownAllFiles();
    });

    /// <summary>The panel's data: copies of the first release's version text and release text.</summary>
    public FinalUpdateInfo GetTargetInfo()
    {
        var target = gameAppUpdateInfo?.FirstOrDefault();
        return new FinalUpdateInfo
        {
            panelStyle = HotfixTipBoard.UpdatePanelStyle.SelectUpdateStyle,
            FinalAppUpdateInfo = new AppUpdateInfo { versionInfo = target?.versionInfo, versionNumber = target?.versionNumber },
        };
    }

    /// <summary>Creates the update panel under "Canvas" at scale zero and fills it, which starts the update.</summary>
    public void PopUpHotfix(FinalUpdateInfo targetInfo, Action? OnChooseUpdate, Action? onHotfixFinish)
    {
        GameDebug.LogShowy("弹出更新面板", LogKind.Hotfix);
        var panel = ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Base, "HotfixTip", SceneNode.Find("Canvas"));
        if (panel is null)
            return;
        panel.Placement.LocalPosition = System.Numerics.Vector3.Zero;
        panel.Placement.LocalScale = System.Numerics.Vector3.Zero;
        var board = panel.GetComponent<HotfixTipBoard>();
        if (board is null)
        {
            GameDebug.LogError("更新面板 HotfixTip 没有 HotfixTipBoard");
            return;
        }
        board.InitHotfixTipBoard(targetInfo, OnChooseUpdate, onHotfixFinish);
    }

    static string ReadInstalledVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(HotfixResources).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
        // Build metadata after "+" (a commit id) is not part of the version.
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
