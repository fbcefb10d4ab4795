using System.Globalization;
using Hearth.Tweens;
using Hearth.Ui;
using MERODA;

/// <summary>
/// The download panel: drives the download of the list left by the comparison, shows the file count and the speed,
/// commits the server's version file once every file is in place, then closes and lets the boot go on.
/// </summary>
public class ABDownloadManager : TarnSingleton<ABDownloadManager>
{
    /// <summary>The data of one update.</summary>
    public struct HotfixData
    {
        /// <summary>The bundle directory URL of the target release.</summary>
        public string ABPath;

        /// <summary>The names to download.</summary>
        public List<string> downLoadFileNameList;

        /// <summary>The target release's version text.</summary>
        public string TargetVersion;

        public HotfixData(string aBPath, List<string> downLoadFileNameList, string targetVersion)
        {
            ABPath = aBPath;
            this.downLoadFileNameList = downLoadFileNameList;
            TargetVersion = targetVersion;
        }
    }

    /// <summary>The last segment of the device's bundle directory.</summary>
    public const string ServerNewPathPlus = "/AssetBundle/";

    /// <summary>Position of the last file put in place (one-based), written by the download worker.</summary>
    public static int CurNum;

    /// <summary>Length of the latest run's list, written by the download worker.</summary>
    public static int TotalNum;

    /// <summary>The data of the current update.</summary>
    public static HotfixData HotfixDataInfo;

    /// <summary>File-count progress, 0 to 1.</summary>
    public Slider? m_ProgressSlider;

    /// <summary>The status text, then the count of files in place and the list's length.</summary>
    public TextLabel? m_ProgressText;

    /// <summary>The label shown while downloading.</summary>
    public SceneNode? m_DownloadText;

    public TextLabel? m_VersionText;

    public TextLabel? m_TargetVersionText;

    /// <summary>The download speed.</summary>
    public TextLabel? m_Spd;

    /// <summary>The file being downloaded: its name, and its bytes so far of its size.</summary>
    public TextLabel? m_FileText;

    public TextLabel? clientContentText;

    /// <summary>The panel's content, scaled away when the panel closes.</summary>
    public SceneNode? m_ContentGO;

    /// <summary>A finish button, hidden and never shown.</summary>
    public SceneNode? FinishButtonGO;

    /// <summary>The boot's continuation.</summary>
    public Action? OnHotfixFinish;

    /// <summary>The latest per-chunk record, stored by the download worker.</summary>
    public volatile LoadingPara? loadingPara;

    /// <summary>The poller of the bundle download while it runs; its downloader tells the current file's progress.</summary>
    public ABFileDownload? downloadPoller;

    /// <summary>The file count last shown.</summary>
    public int tempNum;

    (string? Name, long Done, long Size) shownFile;

    protected override void OnCreate()
    {
        base.OnCreate();
        FinishButtonGO?.SetActive(false);
        if (m_ProgressText.IsAlive())
            m_ProgressText.Text = "等待下载最新资源";
    }

    /// <summary>Starts downloading the update's list; <paramref name="onHotfixFinish"/> runs after the commit and the close.</summary>
    public void BeginInit(HotfixData data, Action? onHotfixFinish)
    {
        HotfixDataInfo = data;
        VersionBundleUpdate();
        OnHotfixFinish = onHotfixFinish;
    }

    void VersionBundleUpdate()
    {
        var list = HotfixDataInfo.downLoadFileNameList ?? [];
        Log.Info(list.Count.ToString(CultureInfo.InvariantCulture) + "      BBB");
        var poller = ABFileDownload.DownloadFiles(HotfixDataInfo.ABPath, KilnAppPath.persistentDataPath + ServerNewPathPlus,
            DownloadProgressCallback, OnDownloadABFilesFinish, ShowDownloadingDetial, list, OnDownloadFail);
        poller.expectedCRC = ABVersionFile.tempCRCs;
        poller.expectedFiles = ReleaseTrust.ExpectedFiles;
        // A changed file whose signed entry lists a patch from exactly the bytes the comparison read travels as that patch.
        if (ShellSettings.Current.DeltaUpdates)
            poller.patches = DeltaPatch.ChooseFor(list, ReleaseTrust.VerifiedIndex?.ByName,
                name => ABVersionFile.tempDigests.TryGetValue(name, out var held) ? (held.Size, held.Sha256) : null);
        poller.record = ABVersionFile.tempRecord ?? PlacedFileRecord.OfDevice();
        downloadPoller = poller;
    }

    protected override void OnFrame()
    {
        var cur = Volatile.Read(ref CurNum);
        if (tempNum != cur)
        {
            RefreshBar(cur, Volatile.Read(ref TotalNum));
            tempNum = cur;
        }
        RefreshFile();
    }

    /// <summary>
    /// Shows how far the current file has come, so that a large file's download moves on screen between the file
    /// counts; the line is left as it is when nothing changed.
    /// </summary>
    void RefreshFile()
    {
        if (!m_FileText.IsAlive() || loadingPara is not { } para)
            return;
        var download = downloadPoller.IsAlive() ? downloadPoller.download : null;
        var file = (para.fileName, download?.CurrentFileDone ?? para.initSize, download?.CurrentFileSize ?? para.totalSize);
        if (file == shownFile)
            return;
        shownFile = file;
        m_FileText.Text = $"{file.Item1}  {SizeFormat.Rounded(file.Item2)} / {SizeFormat.Rounded(Math.Max(file.Item3, file.Item2))}";
    }

    /// <summary>Shows a file count as "cur/total" and on the slider.</summary>
    public void RefreshBar(int cur, int total)
    {
        GameDebug.LogShowy("RefreshBar", LogKind.MainThread);
        if (m_ProgressText.IsAlive())
            m_ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, total);
        if (m_ProgressSlider.IsAlive())
            m_ProgressSlider.Value = (float)cur / total;
    }

    /// <summary>Keeps the latest per-chunk record; called on the download worker.</summary>
    public void ShowDownloadingDetial(LoadingPara _para) => loadingPara = _para;

    void DownloadProgressCallback(float progress, string? spd)
    {
        if (spd is not null && m_Spd.IsAlive())
            m_Spd.Text = spd;
    }

    // The downloader's own tip tells the user and offers the retry.
    void OnDownloadFail()
    {
    }

    void OnDownloadABFilesFinish(ABFileDownload? poller)
    {
        GameDebug.LogShowy("资源下载完毕", LogKind.Hotfix);
        StreamingAssetsHelper.Copy(KilnAppPath.persistentDataPath + "/AssetBundle/Temp/bundle.version",
            KilnAppPath.persistentDataPath + "/AssetBundle/bundle.version", OnHotFixResourcesFinish, OnCommitFail);
    }

    void OnCommitFail(string message)
    {
        Log.Info("拷贝失败：" + message);
        if (!this.IsAlive())
            return;
        // A retry rather than a panel that waits forever. Repeating the copy cannot help when its source is gone, so
        // the retry starts the update over: the comparison fetches the server's version file again and lists only
        // what is still missing. Without an update component to run (a download started on its own), the copy repeats.
        UIManager.Instance.ShowTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.DownloadFail) + "\n error:" + message,
            TipTitleKind.Attention, TipButtonKind.Retry, () =>
            {
                if (!this.IsAlive())
                    return;
                if (Scenes.FindAll<CloudResourceServer>().Any(c => c.IsAlive()))
                {
                    Destroy(Node);
                    CloudResourceServer.RunUpdateAgain();
                }
                else
                {
                    OnDownloadABFilesFinish(null);
                }
            });
    }

    void OnHotFixResourcesFinish()
    {
        Log.Info("OnHotFixResourcesFinish");
        if (m_Spd.IsAlive())
            m_Spd.Node.SetActive(false);
        if (m_FileText.IsAlive())
            m_FileText.Node.SetActive(false);
        m_DownloadText?.SetActive(false);
        Log.Info("資源更新完畢 初始化項目");
        CallLater(nameof(OnClickFinishButton), 0.5f);
    }

    /// <summary>Scales the panel away, then runs the boot's continuation and removes the panel.</summary>
    public void OnClickFinishButton()
    {
        var content = m_ContentGO.IsAlive() ? m_ContentGO : Node;
        content.Placement.ScaleTo(0f, 0.25f).OnComplete(() =>
        {
            OnHotfixFinish?.Invoke();
            Destroy(Node);
        });
    }
}
