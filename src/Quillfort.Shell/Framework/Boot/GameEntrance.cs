using System.Collections;
using Hearth.Web;
using MERODA;

/// <summary>
/// The boot component: prepares the process, starts the hot update, then loads the tables, then the script, and
/// hands control to the script's entry. Lives for the whole run on a node that survives scene loads.
/// </summary>
public class GameEntrance : TarnSingleton<GameEntrance>
{
    /// <summary>Set by the script once its own start-up is done; the shell never sets it.</summary>
    public static bool GameInitFinish;

    /// <summary>Elapsed-time counter for the script; <see cref="SendRequest2"/> resets it.</summary>
    public float passTime;

    /// <summary>A constant for the script.</summary>
    public readonly float BANTIME = 1.0f;

    Action? tableStep;
    Action? scriptReadyStep;

    /// <summary>A new, empty dictionary on every read.</summary>
    public Dictionary<string, string> GetLanguageDict => [];

    protected override void OnCreate()
    {
        Scenes.KeepAcrossLoads(Node);
        PreCall();
        // Singleton registration; a second boot component is removed at the end of the frame but still runs its steps.
        base.OnCreate();
        InitCommon();
        InitManager();
    }

    /// <summary>The frame rate the game runs at.</summary>
    public void PreCall() => Stage.TargetFrameRate = 60;

    /// <summary>Process settings and core services.</summary>
    public void InitCommon()
    {
        Stage.RunInBackground = true;
        Stage.SleepTimeout = SleepTimeouts.NeverSleep;
        GameConfig.Init();
        ThreadManager.Init();
        KilnAppPath.Init();
        // Before any download starts, so only leftovers of an earlier process are taken.
        StaleTemporaries.Remove(KilnAppPath.AssetBundleLocalPath);
    }

    /// <summary>Starts the hot update; its completion is the next boot step.</summary>
    public void InitManager()
    {
        var cloud = Node.AddComponent<CloudResourceServer>();
        cloud.OnHotfixFinish = OnHotfixModuleFinish;
    }

    /// <summary>The hot update is done: load the tables.</summary>
    public void OnHotfixModuleFinish()
    {
        GameDebug.LogShowy("热更结束", LogKind.Hotfix);
        TabManager.ThreadLoad(tableStep ??= TableStep, OnTableFailed);
    }

    void TableStep() => ILManager.Instance.InitILManager(scriptReadyStep ??= ScriptReady);

    /// <summary>
    /// A table that does not parse stops the boot here: starting the script with half its tables would fail later
    /// and far from the cause. The tables bundle that holds it is dropped, and the tip's retry runs the update again,
    /// which fetches the bundle anew and then loads the tables; the tip names the table.
    /// </summary>
    void OnTableFailed(string table)
    {
        GameDebug.LogError("静态表加载失败: " + table);
        var serverAtFault = LocalRepair.Drop(ResourceProxy.ResourceKind.Tabs.ToString().ToLowerInvariant());
        UIManager.Instance.ShowTip(LocalRepair.TipText($"游戏数据表 {table} 无法读取，请重试", serverAtFault), TipTitleKind.Attention, TipButtonKind.Retry,
            () => LocalRepair.Retry(OnHotfixModuleFinish));
    }

    void ScriptReady()
    {
        Log.Info("init finish");
        // The script's entry builds the lobby: it runs in the next frame, so the frame that checked and loaded the
        // script does not build the lobby as well and the main thread never holds both at once.
        StartSequence(EnterScript());
    }

    static IEnumerator EnterScript()
    {
        yield return null;
        ILManager.Instance.InvokeMethod("HotEntry", "Entry", []);
        // The start allocates less than the collector's first budget, so without this nothing it left behind (the
        // update's requests and manifests, the tables' bytes, the script's checks, the first scene's build) is ever
        // collected: it all stays resident for the whole run, several megabytes. Once the first scene has had half a
        // second of frames to come in, one full collection gives those pages back; it takes a few milliseconds once.
        for (var frame = 0; frame < SettleFrames; frame++)
            yield return null;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Frames after the script's entry before the start's leftovers are collected.</summary>
    const int SettleFrames = 30;

    /// <summary>Logs a request time-out.</summary>
    public void OnTimeOut() => GameDebug.LogShowy("请求超时", LogKind.Network);

    /// <summary>An HTTP GET with a 0.5 s connect time-out; the completion gets the request and the response.</summary>
    public void SendRequest(string url, Action<HttpRequest, HttpResponse?> onFinished)
    {
        var request = HttpRequest.Get(url);
        request.ConnectTimeout = TimeSpan.FromSeconds(0.5);
        request.Send(onFinished);
    }

    /// <summary>The same request as <see cref="SendRequest"/>, then the elapsed-time counter restarts.</summary>
    public void SendRequest2(string url, Action<HttpRequest, HttpResponse?> onFinished)
    {
        SendRequest(url, onFinished);
        passTime = 0;
    }

    /// <summary>A ready-made completion for those requests that logs the outcome.</summary>
    public void OnRequestCRCFinished(HttpRequest request, HttpResponse? response)
    {
        switch (request.State)
        {
            case RequestState.ConnectionTimedOut:
                OnTimeOut();
                GameDebug.LogShowy("OnRequestCRCFinished 请求配置文件超时", LogKind.MainThread);
                return;
            case RequestState.Error:
                GameDebug.LogShowy("OnRequestCRCFinished 请求配置文件失败", LogKind.MainThread);
                return;
        }
        if (response is null)
        {
            GameDebug.LogShowy($"OnRequestCRCFinished 请求未完成: {request.State}", LogKind.MainThread);
            return;
        }
        if (response.IsSuccess)
            GameDebug.LogShowy("OnRequestCRCFinished 请求配置文件成功", LogKind.MainThread);
        else
            GameDebug.LogShowy(string.Format(System.Globalization.CultureInfo.InvariantCulture, "请求配置文件失败,success:{0},stateCode:{1}", response.IsSuccess, response.StatusCode), LogKind.MainThread);
    }
}
