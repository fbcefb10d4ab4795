using System.Text;
using Hearth;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
using MERODA;

namespace IL;

/// <summary>The game scene: a simple battle view of our heroes against the monsters of the tables.</summary>
public sealed class GameEntry
{
    /// <summary>The sample has one battle, its first level.</summary>
    const int Level = Settings.RewardLevel;

    /// <summary>The battle's music, by its row in the sound table.</summary>
    const int BattleMusicRow = 13;

    public void Entry()
    {
        var battle = View.Open("Battle");
        if (battle is null)
        {
            UIManager.Instance.ShowTip("战斗界面无法加载", TipTitleKind.Error, TipButtonKind.Confirm, () => Scenes.Load("Lobby"));
            return;
        }
        AnalyticsManager.AddEventListener(AnalyticsManager.CustomEvent.FightPage, -1);
        // Under the battle's music, the second lobby track loops quietly: the camp behind the lines.
        Settings.PlaySceneMusic(() => SoundManager.Instance.PlayBGM(BattleMusicRow), ambience: nameof(SoundManager.BGMKind.BGM2));
        BattleCamera();
        var heroes = Heroes.All();
        var monsters = Heroes.Monsters();

        var ours = new StringBuilder("<color=#7FB8FF>我方</color>\n\n");
        foreach (var hero in heroes)
            ours.Append(hero.ChineseName).Append('\n').Append("<color=#8FA3C0>").Append(Heroes.StatLine(hero)).Append("</color>\n\n");
        var theirs = new StringBuilder("<color=#FF8A7A>敌方</color>\n\n");
        foreach (var monster in monsters)
            theirs.Append(monster.ChineseName).Append('\n').Append("<color=#8FA3C0>").Append($"生命 {monster.Hp}  攻击 {monster.Dph}").Append("</color>\n\n");

        View.SetText(battle, "Title", "战斗");
        View.SetText(battle, "Field/Ours", ours.ToString().TrimEnd());
        View.SetText(battle, "Field/Theirs", theirs.ToString().TrimEnd());
        int ourPower = 0, theirPower = 0;
        foreach (var hero in heroes)
            ourPower += hero.Dph;
        foreach (var monster in monsters)
            theirPower += monster.Dph;
        View.SetText(battle, "Round", $"第 1 回合 · 攻击力 {ourPower} 对 {theirPower}");
        Battlefield.Play(battle, monsters, ourPower, theirPower);
        View.OnClick(battle, "Back", () =>
        {
            // Leaving the battle view ends the level: the side with more attack power carries it.
            AnalyticsManager.AddLevelEvent(Level, ourPower >= theirPower ? AnalyticsManager.CustomResult.WIN : AnalyticsManager.CustomResult.LOSE);
            Settings.BattleEnded();
            Scenes.Load("Lobby");
        });
    }

    /// <summary>The battlefield's camera looks down on the field, fitted to the screen's shape.</summary>
    static void BattleCamera()
    {
        var node = new SceneNode("BattleCamera");
        var camera = node.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColour = new Colour(0.1f, 0.07f, 0.06f);
        node.AddComponent<CameraFov>();
        TransformUtility.ScenceCamera = camera;
        Log.Info($"[IL] 战斗镜头: 正交大小 {camera.OrthographicSize.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}");
    }
}
