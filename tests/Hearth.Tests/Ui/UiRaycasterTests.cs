using System.Numerics;
using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class UiRaycasterTests
{
    /// <summary>
    /// Canvas (order 0): Back panel, Front box over it, and over the same point a hidden node, a non-target picture,
    /// a disabled picture and a box turned 45 degrees whose bounds (not shape) cover the point.
    /// An earlier-made canvas with order 5 has Top over the point; an order-9 canvas without a raycaster has Ignored.
    /// </summary>
    static (UiRig Rig, Vector2 Point) Build()
    {
        var rig = new UiRig();
        var top = NewCanvas("Overlay", sortOrder: 5);
        top.Node.SetAsFirstSibling();
        PictureOn(Box("Top", top.Node, 0, 0, 100, 100));
        PictureOn(Box("Ignored", NewCanvas("Silent", sortOrder: 9, raycaster: false).Node, 0, 0, 100, 100));

        var back = Node("Back", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        PictureOn(back);
        PictureOn(Box("Front", back, 0, 0, 300, 300));
        var hidden = Box("Hidden", back, 0, 0, 300, 300);
        PictureOn(hidden);
        hidden.SetActive(false);
        PictureOn(Box("Ghost", back, 0, 0, 300, 300)).RaycastTarget = false;
        PictureOn(Box("Off", back, 0, 0, 300, 300)).Enabled = false;
        var turned = Box("Turned", back, 0, 0, 100, 100);
        turned.Placement.LocalEulerAngles = new Vector3(0, 0, 45);
        PictureOn(turned);
        rig.Step();
        // Inside the turned box's bounds (it reaches 70.7 from the centre) but outside its shape.
        return (rig, new Vector2(540 + 60, 960 + 60));
    }

    [Fact]
    public void Hits_come_top_most_first_across_canvases_skipping_inactive_disabled_and_non_targets()
    {
        var (rig, point) = Build();
        var hits = new List<UiHit>();

        rig.Events.RaycastAll(point, hits);

        Assert.Equal(["Front", "Back"], hits.Select(h => h.Node.Name));
        hits.Clear();
        rig.Events.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["Top", "Turned", "Front", "Back"], hits.Select(h => h.Node.Name));
    }

    [Fact]
    public void A_raycaster_casts_only_into_its_own_canvas()
    {
        var (rig, _) = Build();
        var hits = new List<UiHit>();

        rig.Root.GetComponent<UiRaycaster>()!.Raycast(new Vector2(540, 960), hits);

        Assert.Equal(["Turned", "Front", "Back"], hits.Select(h => h.Node.Name));
        Assert.All(hits, h => Assert.Same(rig.Canvas, h.Canvas));
    }

    [Fact]
    public void Sort_order_and_activity_changes_count_without_a_new_frame()
    {
        var (rig, _) = Build();
        var hits = new List<UiHit>();
        var overlay = SceneNode.Find("Overlay")!.GetComponent<UiCanvas>()!;

        overlay.SortOrder = -1;
        SceneNode.Find("Front")!.SetActive(false);
        rig.Events.RaycastAll(new Vector2(540, 960), hits);

        Assert.Equal(["Turned", "Back", "Top"], hits.Select(h => h.Node.Name));
    }

    [Fact]
    public void Equal_sort_orders_follow_the_hierarchy()
    {
        var rig = new UiRig();
        PictureOn(Box("Mine", rig.Root, 0, 0, 10, 10));
        var later = NewCanvas("Later");
        PictureOn(Box("Theirs", later.Node, 0, 0, 10, 10));
        var hits = new List<UiHit>();

        rig.Events.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["Theirs", "Mine"], hits.Select(h => h.Node.Name));

        later.Node.SetAsFirstSibling();
        hits.Clear();
        rig.Step();
        rig.Events.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["Mine", "Theirs"], hits.Select(h => h.Node.Name));
    }
}
