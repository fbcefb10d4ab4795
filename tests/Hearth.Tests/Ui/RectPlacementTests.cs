/*
 * Checks how anchors, pivot, offset and size turn into rectangles, and how positions are carried
 * back from the screen or from plain placement writes. Build sets up one canvas with a node for
 * each kind of anchoring, and tests look the nodes up by name. Two vertical directions are in use:
 * ScreenRect counts y down from the top edge, while local rectangles, world corners and the screen
 * points given to RectangleUtility count it up from the bottom. Boxes in the middle of the screen
 * have the same numbers either way, so use an off-centre node to tell them apart.
 */
using System.Drawing;
using System.Numerics;
using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class RectPlacementTests
{
    /// <summary>
    /// Centre box, inset stretch, top bar below the edge, bottom-left corner, a child pinned to the box's top-right,
    /// and a box scaled twice about its centre (turned a quarter, which leaves its bounds alone).
    /// </summary>
    static UiRig Build(int width, int height)
    {
        // The rig is returned without a step, so that callers can also read rectangles before the
        // first layout pass.
        var rig = new UiRig(width, height);
        var box = Box("Box", rig.Root, 0, 0, 200, 100);
        // Node takes the lower anchor, upper anchor, pivot, offset and size. With stretched
        // anchors the size is added to the parent's: 1080 - 40 = 1040, which leaves 20 on each
        // side.
        Node("Inset", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (-40, -40));
        Node("TopBar", rig.Root, (0, 1), (1, 1), (0.5f, 1), (0, -10), (0, 180));
        // Offset upwards from the bottom edge, so its top is 1920 - 40 - 50 = 1830 from the top of
        // the screen.
        Node("Corner", rig.Root, (0, 0), (0, 0), (0, 0), (30, 40), (100, 50));
        // The box ends at x 640 and begins 910 from the top; 5 inwards from that corner and 50
        // wide gives a left edge of 585 and a top of 915.
        Node("Pinned", box, (1, 1), (1, 1), (1, 1), (-5, -5), (50, 20));
        var scaled = Box("Scaled", rig.Root, 0, 0, 100, 100);
        scaled.Placement.LocalScale = new Vector3(2, 2, 1);
        scaled.Placement.LocalEulerAngles = new Vector3(0, 0, 90);
        return rig;
    }

    public static TheoryData<int, int, string, float, float, float, float> Rectangles => new()
    {
        { 1080, 1920, "Canvas", 0, 0, 1080, 1920 },
        { 1080, 1920, "Box", 440, 910, 200, 100 },
        { 1080, 1920, "Inset", 20, 20, 1040, 1880 },
        { 1080, 1920, "TopBar", 0, 10, 1080, 180 },
        { 1080, 1920, "Corner", 30, 1830, 100, 50 },
        { 1080, 1920, "Pinned", 585, 915, 50, 20 },
        { 1080, 1920, "Scaled", 440, 860, 200, 200 },
        { 1920, 1080, "Box", 860, 490, 200, 100 },
        { 1920, 1080, "Inset", 20, 20, 1880, 1040 },
        { 1920, 1080, "TopBar", 0, 10, 1920, 180 },
        { 1920, 1080, "Corner", 30, 990, 100, 50 },
        { 1920, 1080, "Pinned", 1005, 495, 50, 20 },
        { 1920, 1080, "Scaled", 860, 440, 200, 200 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Anchors_pivot_and_size_give_screen_rectangles(int width, int height, string name, float x, float y, float w, float h)
    {
        var rig = Build(width, height);
        // Names are tried as children of the root first and then under Box, where Pinned is.
        var node = name == "Canvas" ? rig.Root : rig.Root.FindChild(name) ?? rig.Root.FindChild("Box/" + name)!;

        // Read at once (worked out on demand) and after a frame (the layout pass): the same rectangle.
        Near(new RectangleF(x, y, w, h), Rect(node).ScreenRect);
        rig.Step();
        Near(new RectangleF(x, y, w, h), Rect(node).ScreenRect);
    }

    [Fact]
    public void Local_rect_is_relative_to_the_pivot_and_follows_a_resized_screen()
    {
        var rig = Build(1080, 1920);
        var inset = Rect(rig.Root.FindChild("Inset")!);
        Near(new RectangleF(-520, -940, 1040, 1880), inset.Rect);
        Near(new RectangleF(-540, -960, 1080, 1920), rig.Canvas.Rect!.Rect);

        rig.Backend.ScreenWidth = 720;
        rig.Backend.ScreenHeight = 1280;
        rig.Step();

        // The inset was fetched before the resize and is read again through the same object: 720 -
        // 40 = 680 wide, half of it on each side of the pivot.
        Near(new RectangleF(-340, -620, 680, 1240), inset.Rect);
        Near(new RectangleF(20, 20, 680, 1240), inset.ScreenRect);
    }

    [Fact]
    public void Set_size_with_current_anchors_keeps_the_anchors()
    {
        var rig = Build(1080, 1920);
        var inset = Rect(rig.Root.FindChild("Inset")!);

        inset.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        inset.SetSizeWithCurrentAnchors(RectAxis.Vertical, 300);

        // The size delta is the wanted size less the span of the anchors: 500 - 1080 = -580 and
        // 300 - 1920 = -1620.
        Assert.Equal(new Vector2(-580, -1620), inset.SizeDelta);
        Assert.Equal(new Vector2(0, 0), inset.AnchorMin);
        Near(new RectangleF(290, 810, 500, 300), inset.ScreenRect);
    }

    [Fact]
    public void World_corners_run_from_bottom_left_clockwise_in_screen_pixels()
    {
        var rig = Build(1080, 1920);
        Span<Vector3> corners = stackalloc Vector3[4];
        Rect(rig.Root.FindChild("Box")!).GetWorldCorners(corners);

        // The order is bottom left, top left, top right, bottom right, with y upwards.
        Assert.Equal(new Vector3(440, 910, 0), corners[0]);
        Assert.Equal(new Vector3(440, 1010, 0), corners[1]);
        Assert.Equal(new Vector3(640, 1010, 0), corners[2]);
        Assert.Equal(new Vector3(640, 910, 0), corners[3]);
    }

    [Fact]
    public void A_plain_local_position_write_becomes_the_anchored_position()
    {
        var rig = Build(1080, 1920);
        var box = rig.Root.FindChild("Box")!;
        rig.Step();

        box.Placement.LocalPosition = new Vector3(100, -50, 0);
        rig.Step();

        // Anchor and both pivots are in the middle here, so the local position and the anchored
        // position are the same numbers.
        Assert.Equal(new Vector2(100, -50), Rect(box).AnchoredPosition);
        Near(new RectangleF(540, 960, 200, 100), Rect(box).ScreenRect);
    }

    [Fact]
    public void Reparenting_a_rect_node_keeping_its_world_place_moves_its_anchored_position()
    {
        var rig = Build(1080, 1920);
        var pinned = rig.Root.FindChild("Box/Pinned")!;
        var before = Rect(pinned).ScreenRect;

        // The anchors now refer to the top-right corner of Inset, so the same place on screen
        // needs another offset: -425, -895 in place of -5, -5.
        pinned.SetParent(rig.Root.FindChild("Inset"));
        rig.Step();

        Near(before, Rect(pinned).ScreenRect);
    }

    [Fact]
    public void Conversions_between_screen_points_and_rectangles()
    {
        var rig = Build(1080, 1920);
        var box = Rect(rig.Root.FindChild("Box")!);
        var scaled = Rect(rig.Root.FindChild("Scaled")!);

        Assert.True(RectangleUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(640, 1010), out var corner));
        Assert.Equal(new Vector2(100, 50), corner);
        Assert.True(RectangleUtility.RectangleContainsScreenPoint(box, new Vector2(445, 915)));
        Assert.False(RectangleUtility.RectangleContainsScreenPoint(box, new Vector2(435, 915)));

        // Turned a quarter and doubled: a screen step right is half a local unit up.
        Assert.True(RectangleUtility.ScreenPointToLocalPointInRectangle(scaled, new Vector2(560, 960), out var turned));
        // The point is 20 pixels right of the centre; turned back by 90 degrees and halved it is
        // (0, -10). The turn leaves rounding errors, hence a tolerance.
        Assert.True(Vector2.Distance(new Vector2(0, -10), turned) < 1e-3f, turned.ToString());

        Assert.True(RectangleUtility.ScreenPointToWorldPointInRectangle(box, new Vector2(3, 4), out var world));
        Assert.Equal(new Vector2(3, 4), RectangleUtility.WorldToScreenPoint(world));
        // Flips y for a screen 1920 high: 1920 - 10 = 1910.
        Assert.Equal(new Vector2(10, 1910), RectangleUtility.FromTopLeft(new Vector2(10, 10), 1920));
    }

    [Fact]
    public void A_node_made_without_a_rect_placement_under_a_canvas_passes_its_parents_rectangle_on()
    {
        var rig = new UiRig(1080, 1920);
        var plain = new SceneNode("Plain", rig.Root);
        plain.Placement.LocalPosition = new Vector3(100, 0, 0);
        var child = Node("Child", plain, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        PictureOn(child);
        rig.Step();

        // The child stretches over the whole canvas although its parent has no rectangle, and
        // moves with the parent's 100 to the right.
        Near(new RectangleF(100, 0, 1080, 1920), Rect(child).ScreenRect);
    }
}
