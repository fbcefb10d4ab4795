using System.Collections;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;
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
        // The lobby draws on a canvas of its own, not on the scene's "Canvas": the pointer is asked about the lobby's.
        if (lobby.GetComponent<UiRaycaster>() is { } raycaster)
            EventProxy.Instance.graphicRaycaster = raycaster;
        View.SetText(lobby, "Top/Header/Title", View.GameName);
        View.SetText(lobby, "Top/Header/Subtitle", View.GameNameChinese + " · 英雄大厅");

        var heroes = Heroes.All();
        View.SetText(lobby, "Top/HeroesCaption", $"我的英雄 ({heroes.Count})");

        Gallery.ShowIn(lobby);
        View.OnClick(lobby, "Choose", () => ChooseMarch(heroes));
        // The sound button's own sound is the one it tries out: row 1 of the sound table.
        View.OnClick(lobby, "Sound", () => SoundManager.Instance.PlaySFX(ClickSoundRow), click: false);
        View.OnClick(lobby, "Battle", () => Scenes.Load("Game"));
        View.OnClick(lobby, "Top/Header/Settings", () => Settings.Open());
        // Rating opens the game's page in the app store, in the player's browser.
        if (lobby.FindChild("Top/Header/Rate") is { } rateButton)
        {
            var rate = rateButton.AddComponent<RateManager>();
            View.OnClick(lobby, "Top/Header/Rate", () => rate.OnClickRateButton());
        }
        else
        {
            Log.Warning("[IL] Lobby has no button at Top/Header/Rate");
        }
        Showcase(lobby, heroes);
        Band(lobby);

        // The music and the rows come in the frames after this one, the rows one after another, each made as it comes
        // in: a script enumerator, stepped by the engine once per frame.
        var runner = lobby.AddComponent<TarnBehaviour>();
        var domain = ILManager.Appdomain ?? throw new InvalidOperationException("the script runs without a script domain");
        runner.StartSequence(domain.Adapt<IEnumerator>(Reveal(lobby.FindChild("Top/Heroes"), heroes)));
        // Built and drawn from this frame on; the rows follow one by one, RevealStep apart, and then it is ready.
        Log.Info($"[IL] 大厅已打开: {heroes.Count} 行英雄逐行出现");
    }

    /// <summary>The time between one hero row coming in and the next: two frames at 60 frames a second.</summary>
    const float RevealStep = 0.03f;

    /// <summary>
    /// Starts the lobby's music in the frame after the lobby opened, then makes the hero rows one per step, RevealStep
    /// apart; the lobby is ready as soon as its last row is in.
    /// </summary>
    static IEnumerator Reveal(SceneNode? list, List<static_character_attribute> heroes)
    {
        yield return null;
        Settings.PlaySceneMusic(() => SoundManager.Instance.PlayBGM(SoundManager.BGMKind.BGM));
        var shown = 0;
        foreach (var hero in heroes)
        {
            if (shown > 0)
                yield return Wait.Seconds(RevealStep);
            if (!AddRow(list, hero))
                break;
            shown++;
        }
        // The engine's log call is redirected for script code: this line carries the script's stack trace.
        Log.Info($"[IL] 大厅已就绪: {shown} 位英雄");
    }

    /// <summary>One hero's row at the end of the list; false when the row template cannot be made.</summary>
    static bool AddRow(SceneNode? list, static_character_attribute hero)
    {
        if (View.Open("HeroRow", list) is not { } row)
            return false;
        // The row is what the pointer finds under it: named after its hero, the long-press line names the hero.
        row.Name = hero.EnglishName;
        View.SetColour(row, "Badge", Heroes.QualityColour(hero.Quality));
        View.SetText(row, "Badge/Quality", hero.Quality.ToString(System.Globalization.CultureInfo.InvariantCulture));
        View.SetText(row, "Name", $"{hero.ChineseName}  <color={Heroes.QualityColour(hero.Quality)}>{Heroes.QualityName(hero.Quality)}</color>");
        View.SetText(row, "Stats", Heroes.StatLine(hero));
        View.OnLongPress(row, () => ShowDetails(hero));
        return true;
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

    /// <summary>The leading hero stands between the list and the buttons, breathing; a click on it plays its fall once.</summary>
    static void Showcase(SceneNode lobby, List<static_character_attribute> heroes)
    {
        if (lobby.FindChild("Showcase") is not { } showcase || showcase.GetComponent<UIAniBase>() is not { } animation)
        {
            Log.Warning("[IL] Lobby has no animated picture at Showcase");
            return;
        }
        View.SetText(lobby, "Showcase/Caption", heroes.Count > 0 ? heroes[0].ChineseName : "");
        animation.IdleAniSprites = View.Frames("Hero/Idle", 4);
        animation.deadAniSprites = View.Frames("Hero/Dead", 4);
        if (animation.IdleAniSprites.Count == 0 || animation.deadAniSprites.Count == 0)
            return;
        animation.PlayAnimation(AnimationState.Idle, AnimationKind.Loop, null);
        View.OnClick(lobby, "Showcase", () =>
            animation.PlayAnimation(AnimationState.Dead, AnimationKind.Once, () => animation.PlayAnimation(AnimationState.Idle, AnimationKind.Loop, null)));
        // The picture grows with the canvas once the canvas has settled.
        var adapter = showcase.AddComponent<UIAdapter>();
        adapter.Mode = UIAdapter.AdapterMode.Overall;
    }

    /// <summary>The band behind the title drifts sideways for as long as the lobby is open; its pattern is one small tile repeated.</summary>
    static void Band(SceneNode lobby)
    {
        if (lobby.FindChild("Top/Header/Band")?.GetComponent<SpriteRenderer>() is not { } band)
        {
            Log.Warning("[IL] Lobby has no band at Top/Header/Band");
            return;
        }
        band.Sprite = ResourceProxy.LoadAsset<Sprite>(ResourceProxy.ResourceKind.Sprites, "Lobby/Band");
        if (band.Sprite is null)
            Log.Warning("[IL] sprite Lobby/Band is missing");
    }

    static void ShowDetails(static_character_attribute hero)
    {
        var skill = "";
        if (static_character_discribe.Tables is { } describes)
        {
            foreach (var row in describes.Values)
            {
                if (row.SkillDiscribe == hero.Skill)
                    skill = row.Content;
            }
        }
        Log.Info($"[IL] 长按英雄: {hero.ChineseName} ({EventProxy.Instance.GetPointName()})");
        UIManager.Instance.ShowTip(
            $"{hero.ChineseName} · {hero.EnglishName}\n{Heroes.QualityName(hero.Quality)}  {Heroes.StatLine(hero)}\n{skill}",
            TipTitleKind.Tip, TipButtonKind.Confirm, null);
    }
}
