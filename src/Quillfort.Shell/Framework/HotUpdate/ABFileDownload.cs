/// <summary>
/// The download poller: a component on a node of its own that starts a <see cref="FileDownload"/>, reports its
/// progress every frame, and on completion calls back and removes its node.
/// </summary>
public class ABFileDownload : Behaviour
{
    /// <summary>The base URL handed to the downloader.</summary>
    public string url = "";

    /// <summary>The save directory handed to the downloader.</summary>
    public string savePath = "";

    /// <summary>Per-frame progress and speed text; may be none.</summary>
    public Action<float, string?>? progressCallback;

    /// <summary>Called with this component once every file is in place; may be none.</summary>
    public Action<ABFileDownload>? doneCallback;

    /// <summary>Handed to the downloader as its per-chunk callback.</summary>
    public Action<LoadingPara>? downloadingCallback;

    /// <summary>Handed to the downloader; never set here.</summary>
    public Action<FileDisc>? actionFileDisc;

    /// <summary>Handed to the downloader as its failure callback.</summary>
    public Action? downloadFailCallback;

    /// <summary>The downloader while it runs.</summary>
    public FileDownload? download;

    /// <summary>The names to fetch.</summary>
    public List<string> downLoadFileNameList = [];

    /// <summary>The checksums the fetched files must have, by name; none checks nothing.</summary>
    public IReadOnlyDictionary<string, uint>? expectedCRC;

    /// <summary>The signed release index's files the fetched files must match; none checks nothing.</summary>
    public IReadOnlyDictionary<string, ReleaseIndexFile>? expectedFiles;

    /// <summary>The patch to fetch instead of each named file (see <see cref="FileDownload.Patches"/>); none fetches every file whole.</summary>
    public IReadOnlyDictionary<string, DeltaPatch>? patches;

    /// <summary>The device's record of placed files, for a poller that fills the bundle directory; none otherwise.</summary>
    public PlacedFileRecord? record;

    /// <summary>The downloader's time limits and free-space source; none takes the settings'.</summary>
    public DownloadOptions? options;

    /// <summary>The downloader's message at completion.</summary>
    public string err = "";

    public string spd = "";

    /// <summary>The downloader's message at completion.</summary>
    public string Err => err;

    /// <summary>A poller on a new node "HttpDownloadGO" for a list of files, with progress and failure callbacks.</summary>
    public static ABFileDownload DownloadFiles(string url, string savePath, Action<float, string?>? progressCallback,
        Action<ABFileDownload>? doneCallback, Action<LoadingPara>? downloadingCallback, List<string> downLoadFileNameList,
        Action? failCallBack)
    {
        var poller = new SceneNode("HttpDownloadGO").AddComponent<ABFileDownload>();
        poller.url = url;
        poller.savePath = savePath;
        poller.progressCallback = progressCallback;
        poller.doneCallback = doneCallback;
        poller.downloadingCallback = downloadingCallback;
        poller.downLoadFileNameList = downLoadFileNameList;
        poller.downloadFailCallback = failCallBack;
        return poller;
    }

    /// <summary>A poller on a new node "ABDownloader-version" for the single file "bundle.version".</summary>
    public static ABFileDownload DownloadVersionFile(string url, string savePath, Action<ABFileDownload>? doneCallback)
    {
        var poller = new SceneNode("ABDownloader-version").AddComponent<ABFileDownload>();
        poller.url = url;
        poller.savePath = savePath;
        poller.doneCallback = doneCallback;
        poller.downLoadFileNameList = [AppBundleBuild.CRCFile];
        return poller;
    }

    protected override void OnStart()
    {
        Log.Info("0:" + savePath + "    " + url);
        download = new FileDownload(savePath, url, actionFileDisc, downLoadFileNameList, downloadingCallback, downloadFailCallback)
        {
            ExpectedCRC = expectedCRC,
            ExpectedFiles = expectedFiles,
            Record = record,
            Patches = patches,
        };
        if (options is not null)
            download.Options = options;
        download.DownloadNewAssetBundleFiles();
    }

    protected override void OnFrame()
    {
        var current = download;
        if (current is null)
            return;
        var t = Stage.Clock.TimeSinceSceneLoad;
        progressCallback?.Invoke(current.Progress, current.GetDownSpeedDescription(t));
        if (current.IsError)
            current.ActionDownloadFail?.Invoke();
        if (!current.IsDone)
            return;
        err = current.Err;
        if (current.Patched is { Files: > 0 } patched)
            Log.Info(FormattableString.Invariant($"Delta update: {patched.Files} files from patches, {patched.PatchBytes} bytes fetched instead of {patched.WholeBytes}"));
        if (err.Length == 0)
            progressCallback?.Invoke(1f, current.GetDownSpeedDescription(t));
        download = null;
        doneCallback?.Invoke(this);
        Destroy(Node);
    }

    protected override void OnDestroy()
    {
        // A poller taken away mid-run (a scene change, the stage stopping) takes its worker with it.
        download?.Abort();
        download = null;
    }
}
