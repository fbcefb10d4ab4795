/*
 * Checks the mission-complete banner and the markers that show a gained item. The banner tests
 * build a layout row holding an inactive banner, start its sequence and step the stage through
 * pop-in, flash and fold until the row is destroyed; CR_Sequence is non-null just while the
 * sequence runs. The marker tests go through a spawner, which picks the picture by item name and
 * creates a marker that rises, flies off and removes itself. Frames of 1/8 s are exact in binary,
 * so most values can be compared without tolerance.
 */
using System.Numerics;
using Hearth;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;

namespace Quillfort.Shell.Tests.Fx;

public sealed class MissionCompleteTests : IDisposable
{
    readonly LogCapture log = new();
    readonly HeadlessBackend backend = new(1920, 1080);
    readonly Stage stage;

    public MissionCompleteTests()
    {
        // The marker template names its component by a string, so the assembly that holds the type
        // is registered before any template is used.
        ComponentTypes.Register(typeof(UIFX_MissionComplete).Assembly);
        stage = new Stage(backend);
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Builds the banner inside a row of height 200, the value the fold shrinks. The holder is
    /// activated last, with its references set, and the white mask starts hidden so that a test can
    /// see the flash switch it on.
    /// </summary>
    UIFX_MissionComplete Banner()
    {
        var row = new SceneNode("Row", placement: new RectPlacement());
        var layout = row.AddComponent<LayoutElement>();
        layout.PreferredHeight = 200;
        var holder = new SceneNode("Banner", row, new RectPlacement());
        holder.SetActive(false);
        var banner = holder.AddComponent<UIFX_MissionComplete>();
        banner.rootLayout = layout;
        banner.content = new SceneNode("Content", holder, new RectPlacement());
        var mask = new SceneNode("White", holder, new RectPlacement());
        banner.whiteMask = mask.AddComponent<Picture>();
        mask.SetActive(false);
        banner.particleFX = new SceneNode("Sparks", holder);
        holder.SetActive(true);
        return banner;
    }

    [Fact]
    public void The_banner_pops_flashes_folds_and_destroys_its_row_with_the_default_durations()
    {
        var banner = Banner();
        banner.anim1ScaleCurve = Hearth.Presentation.Curve.Linear(0, 0, 1, 1);
        banner.foldHeightCurve = Hearth.Presentation.Curve.Linear(0, 1, 1, 0);
        banner.StartSequence();
        var first = banner.CR_Sequence;
        // A second start while the sequence runs is ignored, which the unchanged CR_Sequence
        // shows.
        banner.StartSequence();
        Assert.Same(first, banner.CR_Sequence);
        Assert.False(banner.particleFX!.ActiveSelf);
        // The first part of the sequence runs inside StartSequence itself, so the scale is already
        // zero on X and Y before any step.
        Assert.Equal(Vector3.Zero with { Z = 1 }, banner.content!.Placement.LocalScale);

        // Frames of 1/8 s: pop-in at 0, 1/8, 1/4; the flash and fold start on the fourth frame and run 1.0 s.
        stage.Step(0.125f);
        Assert.Equal(new Vector3(0.125f / 0.3f, 0.125f / 0.3f, 1), banner.content.Placement.LocalScale);
        stage.Step(0.125f);
        stage.Step(0.125f);
        // At 0.375 s the 0.3 s pop-in is over. The surplus 0.075 s is not carried into the fold,
        // so the height is still the full 200 on this frame.
        Assert.False(banner.content.ActiveSelf);
        Assert.True(banner.whiteMask!.Node.ActiveSelf);
        Assert.True(banner.particleFX.ActiveSelf);
        Assert.Equal(200f, banner.rootLayout!.PreferredHeight);
        stage.Step(0.125f);
        // One frame into the 1.0 s fold the curve gives 1 - 0.125 = 0.875, so the height is 175.
        // Six more frames reach 0.875 s, one short of the end.
        Assert.Equal(200f * 0.875f, banner.rootLayout.PreferredHeight, 3);
        for (var i = 0; i < 6; i++)
            stage.Step(0.125f);
        Assert.False(banner.rootLayout.IsDestroyed);
        Assert.NotNull(banner.CR_Sequence);
        stage.Step(0.125f); // 0.375 s of pop-in, then 1.0 s
        Assert.True(banner.rootLayout.IsDestroyed);
        Assert.Null(banner.CR_Sequence);
        Assert.Equal(11 * 0.125f, Stage.Clock.Time);
    }

    [Fact]
    public void A_banner_of_no_duration_ends_at_once_and_can_start_again()
    {
        var banner = Banner();
        (banner.anim1Duration, banner.anim2Duration, banner.foldHeightExtraDuration) = (0f, 0f, 0f);
        banner.StartSequence();
        Assert.Null(banner.CR_Sequence);
        Assert.True(banner.particleFX!.ActiveSelf);

        // Refused for good before: the field kept the sequence that had already ended.
        banner.particleFX.SetActive(false);
        banner.StartSequence();
        Assert.True(banner.particleFX.ActiveSelf);
        Assert.Null(banner.CR_Sequence);
    }

    [Fact]
    public void A_banner_switched_off_mid_way_can_start_again_and_then_runs_to_its_end()
    {
        var banner = Banner();
        banner.StartSequence();
        stage.Step(0.125f);
        // Deactivating the node abandons the sequence for good: switching it back on does not
        // resume it, and CR_Sequence must be null or the next start would be ignored.
        banner.Node.SetActive(false);
        stage.Step(0.125f);
        banner.Node.SetActive(true);
        Assert.Null(banner.CR_Sequence);

        banner.StartSequence();
        Assert.NotNull(banner.CR_Sequence);
        StageLoop.StepUntil(stage, () => banner.rootLayout!.IsDestroyed);
        Assert.Null(banner.CR_Sequence);
    }

    [Fact]
    public void The_flash_ends_on_its_curves_last_values_and_leaves_no_faint_band()
    {
        var banner = Banner();
        banner.anim2OpacityCurve = Hearth.Presentation.Curve.Linear(0, 1, 1, 0);
        banner.anim2ScaleCurve = Hearth.Presentation.Curve.Linear(0, 1, 1, 1.5f);
        banner.StartSequence();
        // At 60 frames a second the flash's last frame falls 1/15 short of its end: 7 % white stayed for 0.7 s.
        for (var i = 0; i < 25; i++)
            stage.Step(1 / 60f);
        Assert.Equal(0f, banner.whiteMask!.Colour.A);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), banner.whiteMask.Node.Placement.LocalScale);
        Assert.NotNull(banner.CR_Sequence);
    }

    [Fact]
    public void The_screen_scale_is_the_reference_height_over_the_screens() =>
        Assert.Equal(1.7777778f, Banner().GetScreenSizeScale(), 6);

    /// <summary>
    /// The marker rises for 0.25 s and flies for 0.5 s. Its references are node paths inside the
    /// template, so renaming a child means changing the matching ref. The label's opaque colour and
    /// the backing's alpha of 128/255 are the starting values the fade scales down.
    /// </summary>
    static Hearth.Content.Template Marker() => Hearth.Content.Template.Parse("""
        { "name": "Marker", "rect": {},
          "components": [ { "type": "UIFX_MissionComplete_ItemGetInstance", "anim1Duration": 0.25, "anim2Duration": 0.5,
              "sprite": { "ref": "Picture" }, "count": { "ref": "Text" }, "spriteGO": { "ref": "Picture" }, "textGO": { "ref": "Text" },
              "textBG": { "ref": "Text/Back" } } ],
          "children": [ { "name": "Picture", "rect": {}, "components": [ { "type": "Picture" } ] },
                        { "name": "Text", "rect": {}, "components": [ { "type": "TextLabel", "colour": "#FFD000" } ],
                          "children": [ { "name": "Back", "rect": {}, "components": [ { "type": "Picture", "colour": "#00000080" } ] } ] } ] }
        """, "Fx/Marker.json");

    UIFX_MissionCompleteItemGetSpawner Spawner()
    {
        var node = new SceneNode("Spawner", placement: new RectPlacement());
        var spawner = node.AddComponent<UIFX_MissionCompleteItemGetSpawner>();
        spawner.instancePrefab = Marker();
        // Names and sprites are parallel lists matched by index, so both must keep the same order.
        spawner.itemNameList = ["Coin", "Gem"];
        spawner.itemSpriteList = [Sprite("coin"), Sprite("gem")];
        spawner.finalPos = new Vector2(400, 900);
        return spawner;
    }

    /// <summary>
    /// A 4 by 4 texture at four bytes a pixel needs the 64 bytes passed here.
    /// </summary>
    static Sprite Sprite(string name) => new(name, "Sprites/" + name, new Texture(name, "Sprites/" + name, 4, 4, new byte[64]));

    [Fact]
    public void A_marker_rises_then_its_picture_flies_to_the_destination_while_the_label_drifts_and_fades()
    {
        var spawner = Spawner();
        // The name is given in capitals although the list holds "Gem", so the lookup must ignore
        // letter case to reach the second sprite.
        var marker = spawner.SpawnItemGet(new Vector2(100, 50), "GEM", 5)!;
        Assert.Empty(log.Errors);
        Assert.Same(spawner.Node, marker.Node.Parent);
        Assert.Equal("gem", marker.sprite!.Sprite!.Name);
        Assert.Equal("+5", marker.count!.Text);
        Assert.True(marker.textGO!.ActiveSelf);
        Assert.False(marker.spriteGO!.ActiveSelf);

        stage.Step(0.125f);
        // The rise covers 20 units in 0.25 s, so the label is at 50 + 10 = 60 after half of it.
        Assert.Equal(new Vector3(100, 60, 0), marker.textGO.Placement.LocalPosition);
        stage.Step(0.125f); // t = 0.25: the fly-off begins where the rise ended
        Assert.True(marker.spriteGO.ActiveSelf);
        Assert.Equal(new Vector3(100, 70, 0), marker.spriteGO.Placement.LocalPosition);
        stage.Step(0.125f);
        stage.Step(0.125f); // u = 0.5
        // Halfway from (100, 70) to the destination (400, 900) is (250, 485). Meanwhile the label
        // has drifted 100 units up from 70 and its alpha has halved.
        Assert.Equal(new Vector3(250, 485, 0), marker.spriteGO.Placement.LocalPosition);
        Assert.Equal(new Vector3(100, 170, 0), marker.textGO.Placement.LocalPosition);
        Assert.Equal(new Colour(1, 0.8156863f, 0, 0.5f), marker.count.Colour);
        Assert.Equal(0.5f * 128 / 255f, marker.textBG!.Colour.A, 5);
        stage.Step(0.125f);
        Assert.False(marker.IsDestroyed);
        stage.Step(0.125f); // t = 0.75: over
        Assert.True(marker.Node.IsDestroyed);
    }

    [Fact]
    public void An_unknown_item_logs_the_missing_picture_and_takes_the_first()
    {
        // "Scroll" is in neither list: the marker is still created, with the sprite at index 0,
        // and exactly one error is logged.
        var marker = Spawner().SpawnItemGet(Vector2.Zero, "Scroll", 1)!;
        Assert.Equal("coin", marker.sprite!.Sprite!.Name);
        Assert.Equal(["未找到item:[Scroll] 对应的sprite."], log.Errors);
    }
}
