using MERODA;
using Hearth.Scene;

namespace IL;

/// <summary>The mine scene has no content in the sample yet: say so and go back to the lobby.</summary>
public sealed class CaveEntry
{
    public void Entry() =>
        UIManager.Instance.ShowTip("矿场尚未开放，敬请期待", TipTitleKind.Tip, TipButtonKind.Confirm, () => Scenes.Load("Lobby"));
}
