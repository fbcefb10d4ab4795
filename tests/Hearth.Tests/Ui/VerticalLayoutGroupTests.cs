/*
 * Checks how VerticalLayoutGroup places and sizes the children of a full-screen column. Build sets
 * up the same four rows for each test, which may change the group or a row before stepping the
 * rig, because rectangles are read only after a step. Expected values are window coordinates on a
 * 1080 x 1920 screen.
 */
using System.Drawing;
using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class VerticalLayoutGroupTests
{
    /// <summary>
    /// Rows keeps the hidden row at index 2, so C is at index 3 even while the layout skips it.
    /// </summary>
    sealed record Column(UiRig Rig, VerticalLayoutGroup Group, SceneNode[] Rows);

    /// <summary>A full-screen column: a row preferring 50, a row of its own 30, an inactive row, a row preferring 20.</summary>
    static Column Build()
    {
        var rig = new UiRig();
        var column = Node("Column", rig.Root, (0, 0), (1, 1), (0.5f, 0.5f), (0, 0), (0, 0));
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.PaddingTop = 10;
        group.PaddingLeft = 5;
        group.PaddingRight = 5;
        group.PaddingBottom = 6;
        var a = Box("A", column, 0, 0, 200, 100);
        // The preferred height differs from the rect's own 100, so the result shows which of the
        // two was used.
        a.AddComponent<LayoutElement>().PreferredHeight = 50;
        var b = Box("B", column, 0, 0, 200, 30);
        // The height of 999 makes it obvious if an inactive row is counted.
        var hidden = Box("Hidden", column, 0, 0, 200, 999);
        hidden.SetActive(false);
        var c = Node("C", column, (0, 0), (1, 0), (0, 0), (0, 0), (0, 80));
        c.AddComponent<LayoutElement>().PreferredHeight = 20;
        return new Column(rig, group, [a, b, hidden, c]);
    }

    [Fact]
    public void Stacks_active_children_top_down_with_padding_spacing_and_preferred_heights()
    {
        var (rig, group, rows) = Build();
        rig.Step();

        // Width is 1080 - 5 - 5 = 1070. Tops run 10, then 10 + 50 + 4 = 64, then 64 + 30 + 4 = 98.
        Near(new RectangleF(5, 10, 1070, 50), Rect(rows[0]).ScreenRect);
        Near(new RectangleF(5, 64, 1070, 30), Rect(rows[1]).ScreenRect);
        Near(new RectangleF(5, 98, 1070, 20), Rect(rows[3]).ScreenRect);
        // 10 + 50 + 4 + 30 + 4 + 20 + 6: both paddings, three rows and two gaps, with nothing for
        // the hidden row.
        Assert.Equal(124, group.ContentHeight);

        // Showing the hidden row pushes the next one down by its height and a gap.
        rows[2].SetActive(true);
        rig.Step();
        Near(new RectangleF(5, 98, 1070, 999), Rect(rows[2]).ScreenRect);
        Near(new RectangleF(5, 1101, 1070, 20), Rect(rows[3]).ScreenRect);
    }

    [Fact]
    public void Without_child_control_the_children_keep_their_own_sizes()
    {
        var (rig, group, rows) = Build();
        group.ChildControlHeight = false;
        group.ChildControlWidth = false;
        rig.Step();

        // Preferred heights no longer count: A keeps 100, so B starts at 10 + 100 + 4 = 114 and C
        // at 114 + 30 + 4 = 148.
        Near(new RectangleF(5, 10, 200, 100), Rect(rows[0]).ScreenRect);
        Near(new RectangleF(5, 114, 200, 30), Rect(rows[1]).ScreenRect);
        // C stretched across the column: its width is the column's, its own height 80.
        Near(new RectangleF(5, 148, 1080, 80), Rect(rows[3]).ScreenRect);
    }

    [Fact]
    public void Ignored_elements_keep_their_place()
    {
        var (rig, _, rows) = Build();
        rows[1].AddComponent<LayoutElement>().IgnoreLayout = true;
        rig.Step();

        // B stays centred on (540, 960) as Box placed it, and C moves up to 10 + 50 + 4 = 64, with
        // no gap left for B.
        Near(new RectangleF(440, 945, 200, 30), Rect(rows[1]).ScreenRect);
        Near(new RectangleF(5, 64, 1070, 20), Rect(rows[3]).ScreenRect);
    }
}
