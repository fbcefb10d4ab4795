/*
 * Checks the built-in texts and the conversion of codes into text, both of which go through static
 * state. The constructor turns logging on before a test, and Dispose puts a Chinese processor back
 * after it, so a test may install its own processor or none. Built-in kinds are looked up in
 * per-kind text groups, while a LanguageString hands its code to whichever processor is set at the
 * moment it is converted.
 */
using static LanguageBuildIn;

namespace Quillfort.Shell.Tests.Data;

[Collection(TestCollections.ShellState)]
public sealed class LanguageStringTests : IDisposable
{
    public LanguageStringTests()
    {
        GameDebug.showLog = true;
        GameDebug.ForceSwitch = false;
    }

    public void Dispose() => LanguageString.SetProcessor(new ChineseLanguage());

    /// <summary>
    /// Marks its output with a prefix, so a result such as "en:7" proves the text came through this
    /// processor and was not the bare code.
    /// </summary>
    sealed class Tagging : ILanguage
    {
        public string? GetText(string? code) => "en:" + code;
    }

    /// <summary>
    /// The three texts stand in the order of the group arrays: Japanese, English, Chinese.
    /// </summary>
    public static TheoryData<BuildInKind, string, string, string> Texts => new()
    {
        { BuildInKind.Attention, "ヒント", "Note", "注意" },
        { BuildInKind.System, "システムのヒント", "System Prompt", "系统提示" },
        { BuildInKind.Error, "エラー", "Error", "错误" },
        { BuildInKind.Tip, "ヒント", "Tip", "提示" },
        { BuildInKind.OK, "確定", "OK", "确定" },
        { BuildInKind.Change, "変更", "CHANGE", "变更" },
        { BuildInKind.Retry, "再試行", "Retry", "重试" },
        { BuildInKind.Close, "閉じる", "Close", "关闭" },
        { BuildInKind.ConnectFail, "サーバの接続に失敗しました。", "Failed to connect to server", "连接服务器失败" },
        {
            BuildInKind.ConnectResourceServerFail,
            "リソースサーバの接続に失敗しました。携帯電話がネットワークを開くかどうか確認してください。",
            "Connection to the resource server failed. Make sure your cell phone will open the network.",
            "连接资源服务器失败，请检查手机是否打开网络"
        },
        { BuildInKind.CantFindVersionInfo, "対応バージョン情報が見つかりませんでした。", "Unable to find corresponding version information", "无法找到对应版本信息" },
        { BuildInKind.DownloadFail, "ダウンロード失敗", "Download Failed", "下载失败" },
        { BuildInKind.AnalyzeCloudConfigFail, "解析クラウドの設定に失敗しました。", "Failed to resolve cloud configuration", "解析云配置失败" },
        { BuildInKind.DataUpdatePanel, "データ更新", "DataUpdatePanel", "数据更新面板" },
        { BuildInKind.Downloading, "リソース更新中...", "Downloading...", "下载中.." },
        { BuildInKind.DownloadFinish, "更新完了", "Download Finish", "下载完毕" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachKindHoldsItsThreeTextsAndAnswersInChinese(BuildInKind kind, string japanese, string english, string chinese)
    {
        // The group is found by name, so BuildInKind.OK needs a public static field OKGroup;
        // renaming either side alone makes the lookup null and the test fail.
        var group = (string[])typeof(LanguageBuildIn).GetField(kind + "Group")!.GetValue(null)!;

        Assert.Equal([japanese, english, chinese], group);
        Assert.Equal(chinese, Mapping(kind));
        Assert.Equal(chinese, LanguageString.GetStringBuildIn(kind));
    }

    [Fact]
    public void KindsAreNumberedInTableOrder()
    {
        Assert.Equal(16, Enum.GetValues<BuildInKind>().Length);
        // Comparing with 0 to 15 catches gaps, duplicates and a kind inserted out of place.
        Assert.Equal(Enumerable.Range(0, 16), Enum.GetValues<BuildInKind>().Select(k => (int)k));
        // These numbers are not indexes into a text group: Chinese is 0 here, but its text is at
        // index 2 there.
        Assert.Equal([0, 1, 2], new[] { LanguageType.Chinese, LanguageType.English, LanguageType.Japanese }.Select(t => (int)t));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AValueOutsideTheKindsIsEmptyAndSilent(int value)
    {
        var log = new LogCapture();

        Assert.Equal("", LanguageString.GetStringBuildIn((BuildInKind)value));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void CodesBecomeTextThroughTheCurrentProcessor()
    {
        Assert.Equal("7", (string)new LanguageString(7));
        Assert.Equal("-42", new LanguageString(-42).ToString());
        Assert.Equal("任意文字", (string)new LanguageString("任意文字"));
        Assert.Null(new LanguageString().code);
        // A default value has a null code, yet converts to an empty string and not to null.
        Assert.Equal("", (string)new LanguageString());

        LanguageString.SetProcessor(new Tagging());

        Assert.Equal("en:7", (string)new LanguageString(7));
        Assert.Equal("en:7", new LanguageString(7).ToString());
    }

    [Fact]
    public void WithoutAProcessorEveryConversionLogsAndIsEmpty()
    {
        LanguageString.SetProcessor(null);
        var log = new LogCapture();

        Assert.Equal("", (string)new LanguageString("a"));
        Assert.Equal("", new LanguageString(3).ToString());

        // One line per conversion: the cast and ToString each report the missing processor.
        Assert.Equal(["[Error]---<color=#FF0000>lang is null</color>", "[Error]---<color=#FF0000>lang is null</color>"], log.Lines);
    }

    [Fact]
    public void NumberedTextsAreEmptyAndANonNumberCodeFails()
    {
        Assert.Equal("", LanguageString.GetString(5));
        Assert.Equal("", LanguageString.GetString(129));
        Assert.Equal("", LanguageString.GetString(new LanguageString(12)));
        // The code is parsed as a number before any lookup, so "abc" raises where "12" gives an
        // empty text.
        Assert.Throws<FormatException>(() => LanguageString.GetString(new LanguageString("abc")));
    }
}
