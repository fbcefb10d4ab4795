/*
 * Drives the component that throws a flock of icons from a start point to an end point in two
 * phases: a burst to a random mid point, then a fading glide. The constructor builds one flock
 * with linear curves and known durations, so that positions and opacity can be worked out by hand.
 * Tests spawn icons, step the stage by chosen frames and read activeItemList, while a static event
 * records the sounds played. Static state is reset before and after each test, because the sound
 * table and the event outlive the instance.
 */
using System.Numerics;
using Hearth;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;
using Template;

namespace Quillfort.Shell.Tests.Fx;

[Collection(TestCollections.ShellState)]
public sealed class ItemFlockTests : IDisposable
{
    readonly Stage stage = new();
    readonly List<int> sounds = [];
    readonly UIFX_ItemFlock flock;

    public ItemFlockTests()
    {
        ShellStatics.ResetForNewBoot();
        ThreadManager.Init();
        // The three rows are the sounds the tests expect for icon types 1, 2 and 3, and the
        // recorded numbers are compared with these keys.
        static_sfx_table.Tables = new Dictionary<int, static_sfx_table>
        {
            [7] = new() { OrderId = 7, SfxId = "hit", Discrib = "命中" },
            [89] = new() { OrderId = 89, SfxId = "gem", Discrib = "获得宝石" },
            [90] = new() { OrderId = 90, SfxId = "coin_fly", Discrib = "金币飞入" },
        };
        FxSpawn.SfxPlayed += sounds.Add;
        var root = new SceneNode("Canvas", placement: new RectPlacement());
        // The root stays inactive while the flock is wired, so whatever the component does on
        // activation finds its templates, curves and markers in place.
        root.SetActive(false);
        flock = root.AddComponent<UIFX_ItemFlock>();
        flock.itemPrefab1 = FxFixtures.Icon();
        flock.itemPrefab2 = Hearth.Content.Template.Parse("""{ "name": "Gem", "components": [ { "type": "Picture" } ] }""", "Fx/Gem.json");
        flock.itemPrefab3 = Hearth.Content.Template.Parse("""{ "name": "Coin", "components": [ { "type": "Picture" } ] }""", "Fx/Coin.json");
        // Linear curves make progress equal to elapsed time over duration, and the opacity curve
        // makes alpha one minus the glide's progress.
        flock.anim1Curve = Curve.Linear(0, 0, 1, 1);
        flock.anim2Curve = Curve.Linear(0, 0, 1, 1);
        flock.anim2OpacityCurve = Curve.Linear(0, 1, 1, 0);
        flock.anim1Duration = 0.3f;
        flock.anim2Duration = 0.5f;
        flock.instanceSpawnRoot = new SceneNode("Icons", root, new RectPlacement());
        for (var i = 1; i <= 3; i++)
        {
            var start = new SceneNode($"Start{i}", root, new RectPlacement()) { Placement = { LocalPosition = new Vector3(10 * i, 0, 0) } };
            var end = new SceneNode($"End{i}", root, new RectPlacement()) { Placement = { LocalPosition = new Vector3(0, 100 * i, 0) } };
            // The markers are set by field name through reflection. Renaming startPoint1 to
            // startPoint3 or the endPoint fields still compiles, but fails here with a null
            // reference. Start markers lie at x = 10, 20, 30 and end markers at y = 100, 200, 300.
            typeof(UIFX_ItemFlock).GetField($"startPoint{i}")!.SetValue(flock, start);
            typeof(UIFX_ItemFlock).GetField($"endPoint{i}")!.SetValue(flock, end);
        }
        root.SetActive(true);
    }

    public void Dispose()
    {
        // Removal works because two delegates made from the same list and method compare equal.
        // Left subscribed, the static event would keep feeding this test's list.
        FxSpawn.SfxPlayed -= sounds.Add;
        static_sfx_table.Tables = null;
        stage.Quit();
        stage.Dispose();
        ShellStatics.ResetForNewBoot();
    }

    /// <summary>
    /// Positions come out of float interpolation, so they are compared within a thousandth of a
    /// unit.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    static Vector2 At(UIFX_ItemFlockActiveInstance i) => new(i.GO.Placement.LocalPosition.X, i.GO.Placement.LocalPosition.Y);

    [Theory]
    [InlineData(1f, 0.0625f)]
    [InlineData(0.5f, 0.125f)] // half the time scale, twice the real frame: the same game time
    public void An_icon_bursts_glides_and_goes_on_its_own_clock(float timeScale, float frame)
    {
        // An icon clock of 2 with phases of 0.3 s and 0.5 s: a burst of 0.15 s of game time, a glide of 0.25 s, gone on the first frame after 0.4 s.
        flock.randomTimeScale = new Vector2(2, 2);
        Stage.Clock.TimeScale = timeScale;
        flock.SpawnItem1Flock(1, new Vector3(0, 0, 9), new Vector3(400, 800, 9), 1);
        var icon = flock.activeItemList.Single();
        var image = icon.GO.GetComponent<Picture>()!;

        stage.Step(frame); // t = 0.125
        Near(icon.startPoint + (icon.midPoint - icon.startPoint) * (0.125f / 0.3f), At(icon));
        Assert.Equal(0f, icon.GO.Placement.LocalPosition.Z);
        stage.Step(frame);
        stage.Step(frame); // t = 0.375: in the glide, 0.15 of the way
        // The glide began at 0.3, so its progress is (0.375 - 0.3) / 0.5 = 0.15 and the opacity is
        // 1 - 0.15 = 0.85.
        Near(icon.midPoint + (icon.endPoint - icon.midPoint) * 0.15f, At(icon));
        Assert.Equal(0.85f, image.Colour.A, 5);
        for (var i = 0; i < 3; i++)
            stage.Step(frame); // t = 0.75
        // Six frames bring the icon's clock to 0.75, still short of the 0.8 that both phases last,
        // so it must remain listed.
        Assert.False(icon.expired);
        Assert.Same(icon, flock.activeItemList.Single());
        stage.Step(frame); // t = 0.875 > 0.8: 0.4375 s of game time
        Assert.True(icon.expired);
        Assert.Empty(flock.activeItemList);
        Assert.True(icon.GO.IsDestroyed);
        Assert.Equal(0.4375f, Stage.Clock.Time, 5);
    }

    /// <summary>
    /// Both rows yield zero game time, one by a stopped time scale with a real frame, the other by
    /// an empty frame at normal scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0f)]
    public void A_frame_of_no_game_time_leaves_every_icon_where_it_is(float timeScale, float frame)
    {
        flock.SpawnItem1Flock(3, Vector3.Zero, new Vector3(300, 300, 0), 2);
        // One ordinary step puts the icons part way through their burst, so the snapshot holds
        // positions and clocks that any further progress would change.
        stage.Step(0.05f);
        var before = flock.activeItemList.Select(i => (At(i), i.currentTime)).ToArray();
        Stage.Clock.TimeScale = timeScale;
        for (var i = 0; i < 5; i++)
            stage.Step(frame);
        Assert.Equal(before, flock.activeItemList.Select(i => (At(i), i.currentTime)));
    }

    [Fact]
    public void A_new_icon_is_not_drawn_until_its_first_update_has_put_it_in_place()
    {
        flock.Node.AddComponent<UiCanvas>();
        // With no spread the mid point equals the start point, so the first update must place the
        // icon at exactly (200, 300).
        flock.randomRadius1 = 0f;
        stage.Step(0.05f);
        flock.SpawnItem1Flock(1, new Vector3(200, 300, 0), new Vector3(400, 300, 0), 1);
        var icon = Assert.Single(flock.activeItemList).GO;
        bool Drawn() => UiRenderer.Collect(stage).AsSpan().ToArray().Any(d => d.Source.Node == icon);

        // Spawned between two updates: before, the frame drawn now showed it at the spawn root's origin.
        Assert.False(Drawn());
        // A frame of zero length still runs the update, which places and reveals the icon without
        // moving its clock on.
        stage.Step(0f);
        Assert.True(Drawn());
        Assert.Equal(new Vector3(200, 300, 0), icon.Placement.LocalPosition);
    }

    /// <summary>
    /// Type 5 has no entry of its own and falls back to the coin and its sound, the same as type 3.
    /// </summary>
    [Theory]
    [InlineData(1, "Icon", 7)]
    [InlineData(2, "Gem", 89)]
    [InlineData(3, "Coin", 90)]
    [InlineData(5, "Coin", 90)]
    public void The_script_entry_plays_the_types_sound_and_spreads_every_icon_by_the_first_radius(int type, string icon, int row)
    {
        flock.randomRadius1 = 0f;
        // The large second and third radii are decoys: had either been used for its type, the mid
        // points would scatter away from (5, 6).
        flock.randomRadius2 = flock.randomRadius3 = 1000f;
        flock.SpawnItem1Flock(3, new Vector3(5, 6, 7), new Vector3(50, 60, 70), type);

        Assert.Equal([row], sounds);
        Assert.Equal(3, flock.activeItemList.Count);
        Assert.All(flock.activeItemList, i =>
        {
            Assert.Equal(icon, i.GO.Name);
            Assert.Same(flock.instanceSpawnRoot, i.GO.Parent);
            Assert.Equal(new Vector2(5, 6), i.startPoint);
            Assert.Equal(new Vector2(5, 6), i.midPoint);
            Assert.Equal(new Vector2(50, 60), i.endPoint);
            Assert.InRange(i.timeScale, 0.6f, 1.4f);
        });
    }

    [Fact]
    public void Spawning_none_still_plays_the_sound_and_the_default_radius_bounds_the_burst()
    {
        // The sound belongs to the call and not to the icons, so a count of zero still plays row
        // 7.
        flock.SpawnItem1Flock(0, Vector3.Zero, Vector3.One, 1);
        Assert.Equal([7], sounds);
        Assert.Empty(flock.activeItemList);

        // The radii are left untouched here, so 150 is the component's default. In an even spread
        // over the disc about a quarter of the points lie within half the radius, so 200 icons
        // make a miss in the checks below practically impossible.
        flock.SpawnItem1Flock(200, Vector3.Zero, Vector3.One, 3);
        Assert.All(flock.activeItemList, i => Assert.InRange(i.midPoint.Length(), 0f, 150f));
        // Spread over the whole disc, not its rim or one side.
        Assert.Contains(flock.activeItemList, i => i.midPoint.Length() < 75f);
        Assert.Contains(flock.activeItemList, i => i.midPoint.X < 0) ;
        Assert.Contains(flock.activeItemList, i => i.midPoint.X > 0);
    }

    [Fact]
    public void The_set_up_flock_flies_three_coins_between_the_type_3_markers_with_their_radius_and_no_sound()
    {
        // Only the third radius is zero, so mid points exactly on Start3 at (30, 0) show that the
        // coins use their own radius.
        flock.randomRadius1 = flock.randomRadius2 = 1000f;
        flock.randomRadius3 = 0f;
        flock.SpawnItemFlock();
        Assert.Empty(sounds);
        Assert.Equal(3, flock.activeItemList.Count);
        Assert.All(flock.activeItemList, i =>
        {
            Assert.Equal("Coin", i.GO.Name);
            Assert.Equal(new Vector2(30, 0), i.midPoint);
            Assert.Equal(new Vector2(0, 300), i.endPoint);
        });

        // The arguments count types 1, 2 and 3 in that order. No step has run since the first
        // call, so its three coins still head the list.
        flock.SpawnItemFlock(1, 2, 0);
        Assert.Equal(["Coin", "Coin", "Coin", "Icon", "Gem", "Gem"], flock.activeItemList.Select(i => i.GO.Name));
    }

    [Fact]
    public void The_demonstration_fade_runs_half_a_second_and_a_spawn_ends_it()
    {
        var demo = new SceneNode("Demo", flock.Node, new RectPlacement()).AddComponent<Picture>();
        // The picture has to be set before activation for the fade to start with it, so a separate
        // inactive flock is built instead of reusing the active one.
        var other = new SceneNode("Other", placement: new RectPlacement());
        other.SetActive(false);
        var second = other.AddComponent<UIFX_ItemFlock>();
        second.demoImage = demo;
        other.SetActive(true);
        // The fade lasts 0.5 s, so one frame of 0.125 s leaves 1 - 0.25 = 0.75. Four frames reach
        // zero and a fifth must not go past it.
        stage.Step(0.125f); // starts: the first step sees this frame's time
        Assert.Equal(0.75f, demo.Colour.A, 5);
        for (var i = 0; i < 3; i++)
            stage.Step(0.125f);
        Assert.Equal(0f, demo.Colour.A, 5);
        stage.Step(0.125f);
        Assert.Equal(0f, demo.Colour.A, 5);

        demo.Colour = Colour.White;
        var third = new SceneNode("Third", placement: new RectPlacement());
        third.SetActive(false);
        var flock3 = third.AddComponent<UIFX_ItemFlock>();
        flock3.demoImage = demo;
        third.SetActive(true);
        stage.Step(0.125f);
        // Even a spawn of no icons ends the fade: the alpha stays at 0.75 after the next frame,
        // where a running fade would have brought it to 0.5.
        flock3.SpawnItemFlock(0, 0, 0);
        stage.Step(0.125f);
        Assert.Equal(0.75f, demo.Colour.A, 5);
    }
}
