using Hearth.Ui;

namespace MERODA;

/// <summary>Shows tip boards: every call creates a fresh board from its template, fills it and stores the callbacks.</summary>
public class UIManager : TarnSingleton<UIManager>
{
    /// <summary>A one-button board from the built-in template; every shell failure uses Attention with Retry.</summary>
    public void ShowTip(string content, TipTitleKind title, TipButtonKind buttonName, Action? onClickAction)
    {
        var prompt = CreateBoard(ResourceProxy.ResourceKind.Base, "Tip");
        prompt.InitBoard(content, MappingTitle(title), MappingButton(buttonName), onClickAction);
    }

    /// <summary>A two-choice board with a title, from the downloaded UI bundle.</summary>
    public void ShowTipPickOne(string content, Action? onChooseOk, Action? onChooseCancle, TipTitleKind title)
    {
        var prompt = CreateBoard(ResourceProxy.ResourceKind.UIPrefabs, "TipPickOne");
        prompt.InitBoard(content, onChooseOk, onChooseCancle, MappingTitle(title));
    }

    /// <summary>A two-choice board whose texts are the numbered texts 129 and 127.</summary>
    public void ShowTipAD(Action? onChooseOk, Action? onChooseCancle)
    {
        var prompt = CreateBoard(ResourceProxy.ResourceKind.UIPrefabs, "TipPickOneP");
        prompt.InitBoard(string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageString.GetString(129), 0), onChooseOk, onChooseCancle);
        var keep = prompt.Node.FindChild("Background/Keep/Text")?.GetComponent<TextLabel>();
        if (keep.IsAlive())
            keep.Text = LanguageString.GetString(127);
    }

    /// <summary>A two-choice board with a caller-given caption; keyNum is accepted and not used.</summary>
    public void ShowTipAD2(string content, string btnText, int keyNum, Action? onChooseOk, Action? onChooseCancle)
    {
        var prompt = CreateBoard(ResourceProxy.ResourceKind.UIPrefabs, "TipPickOneP");
        prompt.InitBoard(content, btnText, keyNum, onChooseOk, onChooseCancle);
    }

    /// <summary>The built-in title text of a title kind; an unknown kind logs and gives "".</summary>
    public string MappingTitle(TipTitleKind titleKind)
    {
        switch (titleKind)
        {
            case TipTitleKind.Attention:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.Attention);
            case TipTitleKind.System:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.System);
            case TipTitleKind.Error:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.Error);
            case TipTitleKind.Tip:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.Tip);
            case TipTitleKind.Change:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.Change);
            default:
                GameDebug.LogError("MappingTtile方法映射不足");
                return "";
        }
    }

    /// <summary>The caption of a button kind; Retry is the fixed text "重试"; an unknown kind logs and gives "".</summary>
    public string MappingButton(TipButtonKind titleButton)
    {
        switch (titleButton)
        {
            case TipButtonKind.Confirm:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.OK);
            case TipButtonKind.Retry:
                return "重试";
            case TipButtonKind.Quit:
                return LanguageString.GetStringBuildIn(LanguageBuildIn.BuildInKind.Close);
            default:
                GameDebug.LogError("MappingButton方法映射不足");
                return "";
        }
    }

    static UIPrompt CreateBoard(ResourceProxy.ResourceKind kind, string name)
    {
        var board = ResourceProxy.Instantiate(kind, name, null)
            ?? throw new InvalidOperationException($"The tip template {kind}/{name} cannot be created");
        return board.GetComponent<UIPrompt>()
            ?? throw new InvalidOperationException($"The tip template {kind}/{name} has no UIPrompt on its root");
    }
}
