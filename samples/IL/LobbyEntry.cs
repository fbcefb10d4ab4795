using System.Collections;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;
using MERODA;
using Template;

namespace IL;

/// <summary>The lobby: the game's name, the heroes of the tables and the ways on from here.</summary>
public sealed class LobbyEntry
{
    /// <summary>The sound the sound button plays, by its row in the sound effect table.</summary>
    const int ClickSoundRow = 1;

    public void Entry()
    {
        var lobby = View.Open("Lobby");
        if (lobby is null)
        {
            UIManager.Instance.ShowTip("大厅界面无法加载", TipTitleKind.Error, TipButtonKind.Confirm, null);
            return;
        }
        AnalyticsManager.AddEventListener(AnalyticsManager.CustomEvent.MainPage, -1);
        View.SetText(lobby, "Header/Title", View.GameName);
        View.SetText(lobby, "Header/Subtitle", View.GameNameChinese + " · 英雄大厅");

        var heroes = Heroes.All();
        View.SetText(lobby, "HeroesCaption", $"我的英雄 ({heroes.Count})");
        var list = lobby.FindChild("Heroes");
        var rows = new List<SceneNode>();
        foreach (var hero in heroes)
        {
            if (View.Open("HeroRow", list) is not { } row)
                break;
            View.SetColour(row, "Badge", Heroes.QualityColour(hero.Quality));
            View.SetText(row, "Badge/Quality", hero.Quality.ToString(System.Globalization.CultureInfo.InvariantCulture));
            View.SetText(row, "Name", $"{hero.ChineseName}  <color={Heroes.QualityColour(hero.Quality)}>{Heroes.QualityName(hero.Quality)}</color>");
            View.SetText(row, "Stats", Heroes.StatLine(hero));
            row.SetActive(false);
            rows.Add(row);
        }

        Gallery.ShowIn(lobby);
        View.OnClick(lobby, "Choose", () => ChooseMarch(heroes));
        View.OnClick(lobby, "Sound", PlaySound);
        View.OnClick(lobby, "Battle", () => Scenes.Load("Game"));
        // Rating opens the game's page in the app store, in the player's browser.
        if (lobby.FindChild("Header/Rate") is { } rateButton)
        {
            var rate = rateButton.AddComponent<RateManager>();
            View.OnClick(lobby, "Header/Rate", () => rate.OnClickRateButton());
        }
        else
        {
            Log.Warning("[IL] Lobby has no button at Header/Rate");
        }

        // The rows come in one after another: a script enumerator, stepped by the engine once per frame.
        var runner = lobby.AddComponent<TarnBehaviour>();
        var domain = ILManager.Appdomain ?? throw new InvalidOperationException("the script runs without a script domain");
        runner.StartSequence(domain.Adapt<IEnumerator>(Reveal(rows)));
    }

    static IEnumerator Reveal(List<SceneNode> rows)
    {
        foreach (var row in rows)
        {
            row.SetActive(true);
            yield return Wait.Seconds(0.08f);
        }
        // The engine's log call is redirected for script code: this line carries the script's stack trace.
        Log.Info($"[IL] 大厅已就绪: {rows.Count} 位英雄");
    }

    static void ChooseMarch(List<static_character_attribute> heroes)
    {
        var leader = heroes.Count > 0 ? heroes[0].ChineseName : "无名英雄";
        UIManager.Instance.ShowTipPickOne(
            $"派遣 {leader} 率队出征？\n确定：立即进入战斗\n取消：留在大厅",
            () => Scenes.Load("Game"),
            () => Log.Warning("[IL] 留在大厅"),
            TipTitleKind.Tip);
    }

    static void PlaySound()
    {
        var row = static_sfx_table.GetTable(ClickSoundRow);
        var name = row is null ? $"#{ClickSoundRow}" : $"「{row.Discrib}」({row.SfxId})";
        // The client has no sound service yet; the button says so instead of staying silent.
        UIManager.Instance.ShowTip($"音效 {name} 暂时无法播放：客户端尚未提供声音功能。", TipTitleKind.Tip, TipButtonKind.Confirm, null);
    }
}
