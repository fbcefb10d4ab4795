using System.Text.Json;
using Hearth.Web;
using MERODA;

/// <summary>
/// Fetches the cloud manifest Game.json, publishes the message server's address and hands the manifest to the update
/// decision. <see cref="OnHotfixFinish"/> runs once, when the device holds the newest bundles.
/// </summary>
public partial class CloudResourceServer : TarnBehaviour
{
    /// <summary>Seconds the manifest request may take to connect.</summary>
    public const float TIMEOUT = 3.0f;

    /// <summary>The fixed path of the manifest on its server.</summary>
    public const string ManifestPath = "/GameConfig/Quillfort/Game.json";


    /// <summary>The boot's continuation.</summary>
    public Action? OnHotfixFinish;

    HttpRequest? request;
    readonly ManifestSignatureCheck manifestCheck = new();

    /// <summary>Seconds the whole manifest request may take; the setting's value unless the owner sets another.</summary>
    public double RequestTimeLimit { get; set; } = ShellSettings.Current.ManifestTimeLimitSeconds;

    /// <summary>The cloud manifest URL: the configured server followed by the fixed path.</summary>
    public string CloudFilePath => ShellSettings.Current.CloudManifestBaseUrl.TrimEnd('/') + ManifestPath;

    /// <summary>Stores the boot's continuation.</summary>
    public void InitCloudSever(Action onHotfixFinish) => OnHotfixFinish = onHotfixFinish;

    protected override void OnStart() => RequestManifestFile();

    protected override void OnDestroy()
    {
        request?.Abort();
        manifestCheck.Abort();
    }

    /// <summary>
    /// Runs the whole update again from the manifest on the live update component, for a failure whose own step
    /// cannot succeed by repeating it (a commit whose source is gone, a local file dropped after failing its check).
    /// The boot's continuation runs again once the device is current. False when no update component is alive.
    /// </summary>
    public static bool RunUpdateAgain()
    {
        var live = Scenes.FindAll<CloudResourceServer>().FirstOrDefault(c => c.IsAlive());
        if (live is null)
            return false;
        GameDebug.LogShowy("重新开始热更新", LogKind.Hotfix);
        live.RequestManifestFile();
        return true;
    }

    /// <summary>Starts one manifest request.</summary>
    public void RequestManifestFile()
    {
        GameDebug.LogShowy("开始请求配置文件", LogKind.Hotfix);
        var next = HttpRequest.Get(CloudFilePath);
        next.ConnectTimeout = TimeSpan.FromSeconds(TIMEOUT);
        next.Timeout = TimeSpan.FromSeconds(RequestTimeLimit);
        next.MaxBodyBytes = ShellSettings.Current.MaxManifestBytes;
        request = next;
        next.Send(OnRequestFinished);
    }

    void OnRequestFinished(HttpRequest finished, HttpResponse? response)
    {
        if (!this.IsAlive())
            return;
        if (FetchFailure.Failed(finished, response))
        {
            // A refused certificate is a server that answered: saying "No server" would send the reader the wrong way.
            Log.Warning((FetchFailure.IsCertificateRefusal(finished) ? "The" : "No server: the")
                + $" cloud manifest {finished.Url} could not be fetched: {FetchFailure.Cause(finished, response)}");
        }
        switch (finished.State)
        {
            case RequestState.ConnectionTimedOut:
                GameDebug.LogShowy("请求配置文件超时 - 提示再次请求", LogKind.Hotfix);
                RequestConfigFail();
                return;
            case RequestState.Error:
                GameDebug.LogShowy("请求配置文件失败 - 提示再次请求", LogKind.Hotfix);
                RequestConfigFail();
                return;
        }
        if (response is { IsSuccess: true })
        {
            GameDebug.LogShowy("请求配置文件成功 - 开始解析配置文件", LogKind.MainThread);
            CloudManifest manifest;
            try
            {
                manifest = CloudManifestText.Parse(response);
            }
            catch (Exception e)
            {
                ShowRetryTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.AnalyzeCloudConfigFail) + "\n" + e);
                return;
            }
            if (!HasUsableRelease(manifest, out var problem))
            {
                // Without a release there is nothing to compare; the user gets a retry rather than a frozen screen.
                GameDebug.LogShowy("配置文件没有可用的版本: " + problem, LogKind.Hotfix);
                ShowRetryTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.CantFindVersionInfo) + "\n" + problem);
                return;
            }
            // Nothing of the manifest is acted on before its signature and sequence are settled.
            manifestCheck.Check(this, CloudFilePath, TimeSpan.FromSeconds(RequestTimeLimit), response.Bytes, manifest, () => UseManifest(manifest), () =>
            {
                if (this.IsAlive())
                    RequestManifestFile();
            }, reason => ShowRetryTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.AnalyzeCloudConfigFail) + "\n" + reason));
            return;
        }
        if (finished.State == RequestState.Finished && response is not null)
        {
            GameDebug.LogShowy(string.Format("请求配置文件失败,success:{0},stateCode:{1}", response.IsSuccess, response.StatusCode), LogKind.MainThread);
            // Beside the log line, a retry: an error status would otherwise leave the start-up frozen without a word.
            ShowRetryTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.AnalyzeCloudConfigFail) + "\nHTTP " + response.StatusCode);
            return;
        }
        if (finished.State == RequestState.TimedOut)
        {
            GameDebug.LogShowy("请求配置文件超时 - 提示再次请求", LogKind.Hotfix);
            RequestConfigFail();
        }
    }

    void UseManifest(CloudManifest manifest)
    {
        Node.AddComponent<HotfixResources>().DisposeHotfix(manifest, OnHotfixFinish);
        ServerURL = (GameConfig.DevelopMode == GameDevelopMode.Local ? GameConfig.LocalUrl : manifest.serverPath) ?? "";
        Log.Info("serverurl:" + ServerURL);
    }

    /// <summary>The retry tip after a time-out or a transport error.</summary>
    void RequestConfigFail()
    {
        UIManager.Instance.ShowTip(LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.AnalyzeCloudConfigFail),
            TipTitleKind.Attention, TipButtonKind.Retry, () =>
            {
                Log.Info("click");
                if (this.IsAlive())
                    RequestManifestFile();
            });
    }

    void ShowRetryTip(string content) =>
        UIManager.Instance.ShowTip(content, TipTitleKind.Attention, TipButtonKind.Retry, () =>
        {
            if (this.IsAlive())
                RequestManifestFile();
        });

    /// <summary>True when the first release names a version that can be a path segment on the bundle server.</summary>
    static bool HasUsableRelease(CloudManifest manifest, out string problem)
    {
        problem = "";
        var first = manifest.appUpdateInfos is { Length: > 0 } infos ? infos[0] : null;
        if (first is null)
            problem = "appUpdateInfos 为空";
        else if (string.IsNullOrWhiteSpace(first.versionNumber))
            problem = "appUpdateInfos[0].versionNumber 为空";
        else if (first.versionNumber.IndexOfAny(['/', '\\', '?', '#']) >= 0 || first.versionNumber is "." or "..")
            problem = "appUpdateInfos[0].versionNumber 不能用作路径: \"" + first.versionNumber + "\"";
        return problem.Length == 0;
    }
}
