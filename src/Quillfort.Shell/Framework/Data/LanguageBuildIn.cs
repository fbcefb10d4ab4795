/// <summary>
/// Texts built into the shell, for dialogs and failures shown before any table or script is loaded. Each group holds
/// the Japanese, English and Chinese text, in that order.
/// </summary>
public static class LanguageBuildIn
{
    /// <summary>The built-in texts.</summary>
    public enum BuildInKind
    {
        Attention = 0,
        System = 1,
        Error = 2,
        Tip = 3,
        OK = 4,
        Change = 5,
        Retry = 6,
        Close = 7,
        ConnectFail = 8,
        ConnectResourceServerFail = 9,
        CantFindVersionInfo = 10,
        DownloadFail = 11,
        AnalyzeCloudConfigFail = 12,
        DataUpdatePanel = 13,
        Downloading = 14,
        DownloadFinish = 15,
    }

    const int ChineseIndex = 2;

    public static readonly string[] AttentionGroup = ["ヒント", "Note", "注意"];
    public static readonly string[] SystemGroup = ["システムのヒント", "System Prompt", "系统提示"];
    public static readonly string[] ErrorGroup = ["エラー", "Error", "错误"];
    public static readonly string[] TipGroup = ["ヒント", "Tip", "提示"];
    public static readonly string[] OKGroup = ["確定", "OK", "确定"];
    public static readonly string[] ChangeGroup = ["変更", "CHANGE", "变更"];
    public static readonly string[] RetryGroup = ["再試行", "Retry", "重试"];
    public static readonly string[] CloseGroup = ["閉じる", "Close", "关闭"];
    public static readonly string[] ConnectFailGroup = ["サーバの接続に失敗しました。", "Failed to connect to server", "连接服务器失败"];
    public static readonly string[] ConnectResourceServerFailGroup =
    [
        "リソースサーバの接続に失敗しました。携帯電話がネットワークを開くかどうか確認してください。",
        "Connection to the resource server failed. Make sure your cell phone will open the network.",
        "连接资源服务器失败，请检查手机是否打开网络",
    ];
    public static readonly string[] CantFindVersionInfoGroup = ["対応バージョン情報が見つかりませんでした。", "Unable to find corresponding version information", "无法找到对应版本信息"];
    public static readonly string[] DownloadFailGroup = ["ダウンロード失敗", "Download Failed", "下载失败"];
    public static readonly string[] AnalyzeCloudConfigFailGroup = ["解析クラウドの設定に失敗しました。", "Failed to resolve cloud configuration", "解析云配置失败"];
    public static readonly string[] DataUpdatePanelGroup = ["データ更新", "DataUpdatePanel", "数据更新面板"];
    public static readonly string[] DownloadingGroup = ["リソース更新中...", "Downloading...", "下载中.."];
    public static readonly string[] DownloadFinishGroup = ["更新完了", "Download Finish", "下载完毕"];

    // In the order of the kinds, so a kind's value indexes its group.
    static readonly string[][] groups =
    [
        AttentionGroup, SystemGroup, ErrorGroup, TipGroup, OKGroup, ChangeGroup, RetryGroup, CloseGroup,
        ConnectFailGroup, ConnectResourceServerFailGroup, CantFindVersionInfoGroup, DownloadFailGroup,
        AnalyzeCloudConfigFailGroup, DataUpdatePanelGroup, DownloadingGroup, DownloadFinishGroup,
    ];

    /// <summary>The Chinese text of a built-in kind; empty for a value outside the kinds.</summary>
    public static string Mapping(BuildInKind buildInKind)
    {
        var index = (int)buildInKind;
        return index >= 0 && index < groups.Length ? groups[index][ChineseIndex] : "";
    }
}
