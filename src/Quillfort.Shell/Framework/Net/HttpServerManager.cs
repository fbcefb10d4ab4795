using Hearth.Web;
using MERODA;

/// <summary>
/// Form posts to the game's HTTP message server. Every request replaces the service's pair of callbacks; answers
/// and failures arrive on the main thread.
/// </summary>
public class HttpServerManager : TarnSingleton<HttpServerManager>
{
    const string NewestMessagePath = "/game/queryNewestMessage";
    const string NewestMessageNumPath = "/game/queryNewestMessageNum";
    const string CaptchaPath = "/user/checkCaptcha";

    static readonly TimeSpan FormConnectTimeout = TimeSpan.FromSeconds(2);
    static readonly TimeSpan PlainConnectTimeout = TimeSpan.FromSeconds(3);

    static string? uid;

    /// <summary>
    /// The player's id, sent as the header uid on form requests when not empty. An id with a line break or a null
    /// character could not go into a header: it is refused here, before any request or callback is touched.
    /// </summary>
    public static string? Uid
    {
        get => uid;
        set
        {
            if (value is not null && value.Any(c => c is '\r' or '\n' or '\0'))
                throw new ArgumentException("The uid contains a line break or a null character", nameof(Uid));
            uid = value;
        }
    }

    /// <summary>Sent as the header appId on the captcha check.</summary>
    public static string appId = "vc715";

    /// <summary>How long a whole request may take; past it the "超时" tip shows.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    Action<string>? OnResponseData;
    Action? OnTimeOutAction;

    /// <summary>The message server for the current mode: the manifest's server online, the public one in Local mode.</summary>
    static string BaseUrl => GameConfig.DevelopMode == GameDevelopMode.Web
        ? CloudResourceServer.ServerURL ?? ""
        : ShellSettings.Current.PublicMessageServerUrl;

    /// <summary>Posts the fields as a UTF-8 form to the message server's path (which starts with "/").</summary>
    public void RequestData(string httpApi, Dictionary<string, string>? fields, Action<string>? onResponseData, Action? onTimeout)
    {
        ArgumentNullException.ThrowIfNull(httpApi);
        OnResponseData = onResponseData;
        OnTimeOutAction = onTimeout;
        var url = BaseUrl + httpApi;
        var request = HttpRequest.PostForm(url);
        if (fields is not null)
        {
            foreach (var (name, value) in fields)
                request.AddField(name, value);
        }
        request.ConnectTimeout = FormConnectTimeout;
        request.Timeout = RequestTimeout;
        if (!IsPollingUrl(url))
            GameDebug.LogShowy("请求BASEURL----   " + url, LogKind.Network);
        if (!string.IsNullOrEmpty(Uid))
            request.AddHeader("uid", Uid);
        if (url == ShellSettings.Current.PublicMessageServerUrl + CaptchaPath)
            request.AddHeader("appId", appId);
        request.Send(OnRequestFinished);
    }

    /// <summary>Fetches the address with GET; no fields, headers or logging.</summary>
    public void RequestData(string url, Action<string>? onResponseData, Action? onTimeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        OnResponseData = onResponseData;
        OnTimeOutAction = onTimeout;
        var request = HttpRequest.Get(url);
        request.ConnectTimeout = PlainConnectTimeout;
        request.Timeout = RequestTimeout;
        request.Send(OnRequestFinished);
    }

    internal void OnRequestFinished(HttpRequest request, HttpResponse? response)
    {
        switch (request.State)
        {
            case RequestState.Finished:
                // Whatever the status: scripts read the server's JSON error bodies and error pages from here.
                string text;
                try
                {
                    // In the charset the server names; bytes in one this client cannot read are no answer.
                    text = response?.Text ?? "";
                }
                catch (InvalidDataException e)
                {
                    Log.Warning($"HttpServerManager: the answer from {request.Url} is not readable: {e.Message}");
                    OnTimeOutAction?.Invoke();
                    break;
                }
                if (!IsPollingUrl(request.Url))
                    Log.Info(text);
                OnResponseData?.Invoke(text);
                break;
            case RequestState.Error:
                GameDebug.LogShowy("无网络", LogKind.Network);
                OnTimeOutAction?.Invoke();
                break;
            case RequestState.Aborted:
                OnTimeOutAction?.Invoke();
                break;
            case RequestState.ConnectionTimedOut:
                UIManager.Instance.ShowTip("TimedOut", TipTitleKind.Attention, TipButtonKind.Retry, null);
                GameDebug.LogShowy("连接服务器超时", LogKind.Network);
                OnTimeOutAction?.Invoke();
                break;
            case RequestState.TimedOut:
                // The user answers the tip; neither callback hears of an overall time-out.
                UIManager.Instance.ShowTip("超时", TipTitleKind.Attention, TipButtonKind.Retry, null);
                break;
        }
    }

    static bool IsPollingUrl(string url)
    {
        var lan = GameConfig.LocalUrl;
        var pub = ShellSettings.Current.PublicMessageServerUrl;
        return url == lan + NewestMessagePath || url == lan + NewestMessageNumPath
            || url == pub + NewestMessagePath || url == pub + NewestMessageNumPath;
    }
}
