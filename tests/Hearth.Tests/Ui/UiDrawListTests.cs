/*
 * Checks the flat list that UiRenderer.Collect makes from a stage's canvases: which components
 * give an item, in what order, and with what rectangle, colour and state. Each UI test builds a
 * small tree with UiRig, steps the stage, collects, and compares the items with positions worked
 * out by hand. Nodes are placed from their parent's centre with y up, while item rectangles count
 * from the top left with y down, so the expected numbers flip y.
 */
using System.Drawing;
using System.Numerics;
using Hearth.Content;
using Hearth.Presentation;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class UiDrawListTests
{
    [Fact]
    public void A_small_canvas_draws_in_sort_and_hierarchy_order_with_states_text_fill_and_rotation()
    {
        var rig = new UiRig(540, 960);
        var scaler = rig.Root.AddComponent<CanvasScaler>();
        // On this 540 × 960 screen the canvas units come out halved: the title's 600 × 80 at font
        // size 40 is expected as 300 × 40 at 20. The other expected sizes on this canvas follow
        // the same factor.
        scaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
        var sprite = new Sprite("box", "Sprites/box", new Texture("box", "Sprites/box", 2, 2, new byte[16]));

        // Drawn last although made first: a higher sort order.
        var over = NewCanvas("Over", sortOrder: 1);
        PictureOn(Box("Badge", over.Node, 0, 0, 100, 100), Colour.Red);

        var panel = Node("Panel", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        PictureOn(panel, new Colour(0, 0, 0, 0.5f)).Sprite = sprite;
        var title = Box("Title", panel, 0, 400, 600, 80).AddComponent<TextLabel>();
        title.Text = "<color=#FF0000>3</color>/5";
        title.FontSize = 40;
        title.Alignment = TextAlignment.MiddleCenter;
        var buttonNode = Box("Go", panel, 0, -400, 200, 100);
        PictureOn(buttonNode);
        var button = buttonNode.AddComponent<Button>();
        var sliderNode = Box("Bar", panel, 0, 0, 800, 40);
        // Made with no width of its own; the slider's value sets how far it reaches. The bar is
        // 400 pixels wide on screen, so 0.25 gives the 100 expected below.
        var fill = Node("Fill", sliderNode, (0, 0), (0, 1), (0, 0.5f), (0, 0), (0, 0));
        PictureOn(fill, Colour.Green);
        var slider = sliderNode.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Value = 0.25f;
        var turned = Box("Turned", panel, 0, 200, 100, 50);
        turned.Placement.LocalEulerAngles = new Vector3(0, 0, 90);
        PictureOn(turned);
        var off = PictureOn(Box("Off", panel, 0, 0, 10, 10));
        off.Enabled = false;
        rig.Step();
        // Pointer positions have y up: the button's centre is 200 pixels below the middle of the
        // screen, at 480 - 200 = 280. No step follows, so the hovered state must already show in
        // the next collection.
        rig.Events.Pointer(PointerEvent.MouseId, new Vector2(270, 280), PointerPhase.Move);

        var list = UiRenderer.Collect(rig.Stage);

        // "Bar" is missing because it has no picture of its own, and "Off" because its picture is
        // disabled. The checks below rely on these positions in the list.
        Assert.Equal(["Panel", "Title", "Go", "Fill", "Turned", "Badge"], ToArray(list).Select(i => i.Source.Node.Name));
        var items = ToArray(list);
        Assert.Equal(UiDrawKind.Picture, items[0].Kind);
        Assert.Same(sprite, items[0].Sprite);
        Near(new RectangleF(0, 0, 540, 960), items[0].Rect);
        Assert.Equal(0.5f, items[0].Colour.A);

        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal("<color=#FF0000>3</color>/5", items[1].Text);
        Assert.Equal(20f, items[1].FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, items[1].Alignment);
        // The centre is 200 pixels above the middle, so 280 from the top; half the height of 40
        // less gives 260.
        Near(new RectangleF(120, 260, 300, 40), items[1].Rect);
        Assert.Equal(["3", "/5"], title.Runs.Select(r => r.Text));

        Assert.Equal(ButtonVisualState.Hovered, items[2].State);
        Assert.Equal(button.HoveredColour, items[2].Colour);
        Near(new RectangleF(220, 655, 100, 50), items[2].Rect);

        Assert.Null(items[3].Sprite);
        Near(new RectangleF(70, 470, 100, 20), items[3].Rect);

        // A quarter turn counter-clockwise: drawn unturned about its pivot, then turned -90 degrees on screen.
        Assert.Equal(-90f, items[4].Rotation, 3);
        Assert.Equal(new Vector2(270, 380), items[4].Pivot);
        Near(new RectangleF(245, 367.5f, 50, 25), items[4].Rect);
        Assert.Equal(0f, items[0].Rotation);

        // Pressing shows on the next collection; the list object is reused.
        rig.Events.Pointer(PointerEvent.MouseId, new Vector2(270, 280), PointerPhase.Down);
        rig.Step();
        var again = UiRenderer.Collect(rig.Stage);
        Assert.Same(list, again);
        Assert.Equal(ButtonVisualState.Pressed, again[2].State);
        Assert.Equal(button.PressedColour, again[2].Colour);
    }

    [Fact]
    public void A_stage_without_ui_gives_an_empty_list()
    {
        // Made directly, since UiRig would add a canvas and an event system.
        var stage = new Hearth.Frame.Stage();
        stage.Step(0.016f);

        Assert.Equal(0, UiRenderer.Collect(stage).Count);
    }

    [Fact]
    public void Renderers_and_emitters_on_canvas_rectangles_draw_in_their_place_the_texture_tiled_and_moved_by_its_offset()
    {
        var rig = new UiRig(540, 960);
        var sprite = new Sprite("band", "Sprites/band", new Texture("band", "Sprites/band", 10, 10, new byte[400]));
        var panel = Node("Panel", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        PictureOn(panel);
        // Without a scaler one unit is one pixel, so a band of 300 × 20 over a 10 × 10 texture
        // needs 30 × 2 tiles.
        var band = Box("Band", panel, 0, 100, 300, 20).AddComponent<SpriteRenderer>();
        band.Sprite = sprite;
        band.SharedMaterial = new Material(Shader.Find(Shader.SpriteName));
        band.Material!.MainTextureOffset = new Vector2(-0.25f, 0);
        var spark = Box("Spark", panel, 100, -100, 10, 10).AddComponent<ParticleEmitter>();
        spark.StartSpeed = 0;
        spark.StartSize = 6;
        // With no emission over time and no speed, the single particle from Emit stays at its
        // node's centre, (370, 580) from the top left; its size of 6 puts the corner at (367,
        // 577).
        spark.RateOverTime = 0;
        spark.Emit(1);
        PictureOn(Box("Over", panel, 0, 100, 50, 50));
        // Off a canvas rectangle a renderer belongs to the scene, not to the canvas.
        new Hearth.Scene.SceneNode("Loose").AddComponent<SpriteRenderer>().Sprite = sprite;
        var hidden = Box("Hidden", panel, 0, 0, 10, 10).AddComponent<SpriteRenderer>();
        hidden.Sprite = sprite;
        hidden.Enabled = false;
        rig.Step();

        var items = ToArray(UiRenderer.Collect(rig.Stage));

        Assert.Equal(["Panel", "Band", "Spark", "Over"], items.Select(i => i.Source.Node.Name));
        Assert.Equal((UiDrawKind.Tiled, new Vector2(-0.25f, 0), new Vector2(30, 2)), (items[1].Kind, items[1].TextureOffset, items[1].Tiles));
        Assert.Same(sprite, items[1].Sprite);
        Near(new RectangleF(120, 370, 300, 20), items[1].Rect);
        Assert.Equal(UiDrawKind.Particle, items[2].Kind);
        Near(new RectangleF(367, 577, 6, 6), items[2].Rect);
    }

    [Fact]
    public void A_canvas_particle_changes_colour_and_size_over_its_life_as_one_in_the_scene_does()
    {
        var rig = new UiRig(540, 960);
        var panel = Node("Panel", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        var spark = Box("Spark", panel, 0, 0, 10, 10).AddComponent<ParticleEmitter>();
        spark.StartSpeed = 0;
        spark.StartSize = 8;
        spark.StartLifetime = 1;
        spark.RateOverTime = 0;
        spark.StartColour = new Colour(1, 1, 0, 1);
        spark.EndColour = new Colour(1, 0, 0, 0);
        // Falls from full size to a quarter, which is 1 - 0.75 × age: half way through, the size
        // is 8 × 0.625 = 5.
        spark.SizeOverLifetime = Curve.Linear(0, 1, 1, 0.25f);
        spark.Emit(1);
        rig.Step();
        // Half way through its second of life.
        for (var i = 0; i < 31; i++)
            rig.Step();

        var item = Assert.Single(ToArray(UiRenderer.Collect(rig.Stage)), i => i.Kind == UiDrawKind.Particle);
        // 32 steps of 0.016 seconds make about 0.51 of the one-second life. The expected values
        // use the particle's actual age, so they don't depend on whether the first step counts;
        // the range only proves that it is near the middle.
        var age = spark.LiveParticles[0].NormalisedAge;
        Assert.InRange(age, 0.45f, 0.55f);
        Assert.Equal(8 * (1 - 0.75f * age), item.Rect.Width, 3);
        Assert.Equal(1 - age, item.Colour.G, 3);
        Assert.Equal(1 - age, item.Colour.A, 3);
        // Ties the canvas item to the emitter's own Appearance, so the two cannot drift apart
        // unnoticed.
        Assert.Equal(spark.Appearance(spark.LiveParticles[0]), (item.Colour, item.Rect.Width));
    }

    /// <summary>
    /// Copies the items out, because the list object is reused: items taken before a later Collect
    /// keep their values, and the array can be used with LINQ, which a span cannot.
    /// </summary>
    static UiDrawItem[] ToArray(UiDrawList list) => list.AsSpan().ToArray();
}
