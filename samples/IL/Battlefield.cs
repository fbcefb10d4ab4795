using System.Collections;
using System.Numerics;
using Hearth;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;

namespace IL;

/// <summary>
/// The battle that plays by itself: three rounds in which the hero's attack clip fires a shot through the monsters,
/// each hit flashing its monster white and taking hit points off, then the mission-complete banner, the reward
/// markers and the coins flying to the counter.
/// </summary>
sealed class Battlefield
{
    const int Rounds = 3;

    readonly SceneNode view;
    readonly List<Foe> foes = [];
    readonly int ourPower;
    readonly int theirPower;
    // Where the five heroes stand: the leader in front, the others beside and behind.
    static readonly Vector3[] HeroPlaces =
    [
        new(-0.7f, -4.6f, 0), new(-1.9f, -4.6f, 0), new(-3.1f, -4.6f, 0), new(-1.3f, -3.85f, 1.2f), new(-2.5f, -3.85f, 1.2f),
    ];

    EmptyAniEvent? hero;
    readonly List<Animator> heroMoves = [];
    VFXProjectileController? shots;
    VFXAnimationTrigger? muzzle;
    Animator? towerMoves;
    VFXOnOffSwitch? towerGlow;
    /// <summary>
    /// A field and not a local of Run, because Fire reads it when the animation event arrives.
    /// </summary>
    int round;
    int coins;

    sealed class Foe(string name, int hp, SceneNode model, EmptyAniEvent relay, SceneNode aim, Animator? moves)
    {
        public readonly string Name = name;
        public readonly int MaxHp = hp;
        public int Hp = hp;
        public readonly SceneNode Model = model;
        public readonly EmptyAniEvent Relay = relay;
        public readonly SceneNode Aim = aim;
        public readonly Animator? Moves = moves;
    }

    Battlefield(SceneNode view, int ourPower, int theirPower)
    {
        this.view = view;
        this.ourPower = ourPower;
        this.theirPower = theirPower;
    }

    /// <summary>Sets the field up under the battle view and starts the rounds.</summary>
    public static void Play(SceneNode view, List<global::Template.static_monster_attribute> monsters, int ourPower, int theirPower)
    {
        var field = new Battlefield(view, ourPower, theirPower);
        field.Build(monsters);
        // The sequence belongs to a component on the view. Build has to come first, since Run
        // reads the foes and animators it sets.
        var runner = view.AddComponent<TarnBehaviour>();
        var domain = ILManager.Appdomain ?? throw new InvalidOperationException("the script runs without a script domain");
        runner.StartSequence(domain.Adapt<IEnumerator>(field.Run()));
    }

    void Build(List<global::Template.static_monster_attribute> monsters)
    {
        var eye = new SceneNode("BattleCamera");
        eye.Placement.Position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.OrthographicSize = 8;
        camera.BackgroundColour = new Colour(0.102f, 0.071f, 0.063f);
        if (ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Models, "Tower") is { } tower)
        {
            tower.Placement.Position = new Vector3(-3.75f, -4.25f, 2.2f);
            towerMoves = tower.GetComponent<Animator>();
            towerGlow = tower.GetComponent<VFXOnOffSwitch>();
            if (towerGlow is not null)
                towerGlow.vfxPrefab = ResourceProxy.LoadAsset<Hearth.Content.Template>(ResourceProxy.ResourceKind.Fxs, "Muzzle");
            if (tower.GetComponent<TowerAniEvent>() is { } towerEvents)
                towerEvents.onAttackHitAction = () => towerGlow?.PlayVFX();
        }
        // Five heroes: the leader in front, nearest the monsters, who fires the shot; the others stand in two rows.
        for (var i = 0; i < HeroPlaces.Length; i++)
        {
            if (ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Models, "Hero") is not { } model)
            {
                Log.Warning("[IL] the hero model is missing: the battle plays without its attacks");
                break;
            }
            model.Placement.Position = HeroPlaces[i];
            if (model.GetComponent<Animator>() is { } moves)
                heroMoves.Add(moves);
            if (i > 0)
            {
                model.Name = $"Hero{i + 1}";
                if (model.GetComponent<SkinnedRenderer>() is { } look)
                    look.Model = ResourceProxy.LoadAssetWithPostfix<Model>(ResourceProxy.ResourceKind.Models, $"Hero{i + 1}", "glb") ?? look.Model;
                continue;
            }
            hero = model.GetComponent<EmptyAniEvent>();
            shots = model.GetComponent<VFXProjectileController>();
            muzzle = model.GetComponent<VFXAnimationTrigger>();
            if (shots is not null)
            {
                shots.projectilePrefab = ResourceProxy.LoadAsset<Hearth.Content.Template>(ResourceProxy.ResourceKind.Projectiles, "Shot");
                shots.hitFXPrefab = ResourceProxy.LoadAsset<Hearth.Content.Template>(ResourceProxy.ResourceKind.Fxs, "Hit");
            }
            if (muzzle is not null)
                muzzle.vfxPrefab = ResourceProxy.LoadAsset<Hearth.Content.Template>(ResourceProxy.ResourceKind.Fxs, "Muzzle");
            if (hero is not null)
                hero.onAttackHitAction = Fire;
        }
        for (var i = 0; i < Math.Min(3, monsters.Count); i++)
        {
            if (ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Models, "Monster") is not { } body || body.GetComponent<EmptyAniEvent>() is not { } relay)
                continue;
            body.Name = $"Monster{i + 1}";
            body.Placement.Position = new Vector3(0.55f + 1.3f * i, -4.6f, 0);
            if (i > 0 && body.GetComponent<SkinnedRenderer>() is { } look)
                look.Model = ResourceProxy.LoadAssetWithPostfix<Model>(ResourceProxy.ResourceKind.Models, $"Monster{i + 1}", "glb") ?? look.Model;
            // The shot and its sparks meet the monster at its chest, in front of it (towards the camera), not inside it.
            var aim = new SceneNode("Aim", body);
            aim.Placement.Position = body.Placement.Position + new Vector3(0, 0.8f, -0.9f);
            foes.Add(new Foe(monsters[i].ChineseName, Math.Max(1, monsters[i].Hp), body, relay, aim, body.GetComponent<Animator>()));
        }
        ShowFoes();
    }

    IEnumerator Run()
    {
        // The scene is still being made when the script's entry runs: its backdrop exists from the next frame on.
        yield return null;
        // The scene's own backdrop and caption would cover the field; the camera clears to the same dark instead.
        foreach (var canvas in Scenes.FindAll<UiCanvas>())
        {
            if (canvas.Node != view && canvas.Node.FindChild("Background") is { } backdrop && backdrop.GetComponent<Picture>() is not null)
            {
                backdrop.SetActive(false);
                canvas.Node.FindChild("Title")?.SetActive(false);
            }
        }

        yield return Wait.Seconds(0.6f);
        for (round = 1; round <= Rounds; round++)
        {
            View.SetText(view, "Round", $"第 {round} 回合 · 攻击力 {ourPower} 对 {theirPower}");
            // The attack clip's hit event reaches the relay, which hands it to Fire below.
            foreach (var moves in heroMoves)
                moves.SetTrigger("Attack");
            if (round == 1)
                towerMoves?.SetTrigger("Attack");
            yield return Wait.Seconds(0.25f);
            // The shot is in flight for one leg per monster; each hit lands as the shot reaches its monster.
            var legs = shots?.reachTargetTimeEach ?? 0.35f;
            for (var k = 0; k < foes.Count; k++)
            {
                yield return Wait.Seconds(legs);
                Hit(foes[k]);
            }
            yield return Wait.Seconds(1.1f);
        }
        View.SetText(view, "Round", "战斗胜利 · 三回合全部完成");
        Reward();
        // The counter takes the coins as the flock reaches it.
        yield return Wait.Seconds(1.2f);
        coins += 120;
        View.SetText(view, "Coins", $"金币 {coins}");
    }

    void Fire()
    {
        Log.Info($"[IL] 第 {round} 回合: 英雄出击");
        muzzle?.TriggerVFX();
        if (shots is null)
            return;
        shots.targetPositionList = [];
        foreach (var foe in foes)
        {
            if (foe.Hp > 0)
                shots.targetPositionList.Add(foe.Aim);
        }
        shots.TriggerVFX();
    }

    void Hit(Foe foe)
    {
        foe.Relay.TurnWhiteFx();
        // Every round takes a third of what the monster had at the start, so the third round ends it.
        foe.Hp = Math.Max(0, foe.Hp - (foe.MaxHp + Rounds - 1) / Rounds);
        // A monster with no life left falls and stays down; one still standing flinches.
        if (foe.Hp == 0)
        {
            foe.Moves?.SetTrigger("Die");
            Log.Info($"[IL] {foe.Name} 倒下");
        }
        else
        {
            foe.Moves?.SetTrigger("Hit");
            Log.Info($"[IL] {foe.Name} 中弹: 生命 {foe.Hp} / {foe.MaxHp}");
        }
        ShowFoes();
    }

    void ShowFoes()
    {
        var text = new System.Text.StringBuilder("<color=#FF8A7A>敌方</color>\n\n");
        foreach (var foe in foes)
        {
            var colour = foe.Hp == 0 ? "#6A5A55" : foe.Hp * 2 < foe.MaxHp ? "#FFB35C" : "#8FA3C0";
            text.Append(foe.Name).Append('\n').Append("<color=").Append(colour).Append('>')
                .Append(System.Globalization.CultureInfo.InvariantCulture, $"生命 {foe.Hp} / {foe.MaxHp}").Append("</color>\n\n");
        }
        View.SetText(view, "Field/Theirs", text.ToString().TrimEnd());
    }

    /// <summary>
    /// Banner and flock are looked up separately, so either can be absent without stopping the
    /// other.
    /// </summary>
    void Reward()
    {
        var coinSprite = ResourceProxy.LoadAsset<Sprite>(ResourceProxy.ResourceKind.Sprites, "Items/Coin");
        var gemSprite = ResourceProxy.LoadAsset<Sprite>(ResourceProxy.ResourceKind.Sprites, "Items/Gem");
        if (view.FindChild("Banner/Row") is { } row && row.GetComponent<UIFX_MissionComplete>() is { } banner)
        {
            row.SetActive(true);
            if (ResourceProxy.Instantiate(ResourceProxy.ResourceKind.Fxs, "BannerSparks") is { } sparks)
            {
                sparks.Placement.Position = new Vector3(0, -0.7f, -1);
                banner.particleFX = sparks;
            }
            banner.StartSequence();
            if (banner.uiItemGetSpawner is { } spawner)
            {
                spawner.itemSpriteList = [coinSprite, gemSprite];
                spawner.SpawnItemGet(new Vector2(-160, -40), "Coin", 120);
                spawner.SpawnItemGet(new Vector2(160, -40), "Gem", 3);
            }
        }
        if (view.GetComponent<UIFX_ItemFlock>() is { } flock)
        {
            var from = new Vector3(0, -80, 0);
            var to = new Vector3(380, 850, 0);
            flock.SpawnItem1Flock(12, from, to, 1);
            flock.SpawnItem1Flock(5, from, to, 2);
            // Coins and gems share one list, so the sprite is chosen by the icon's name; a name
            // that does not start with "Gem" gets the coin.
            foreach (var icon in flock.activeItemList)
            {
                if (icon.GO.GetComponent<Picture>() is { } picture)
                    picture.Sprite = icon.GO.Name.StartsWith("Gem", StringComparison.Ordinal) ? gemSprite : coinSprite;
            }
        }
        Log.Info($"[IL] 任务完成: {Rounds} 回合, 金币 +120, 宝石 +3");
    }
}
