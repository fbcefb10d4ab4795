/*
 * Checks that JSON templates with "rect" blocks turn into laid-out, clickable UI nodes. A test
 * parses the text, instantiates the result while a UiRig stage exists, and steps the rig where it
 * needs layout. Screen rectangles are then compared in window coordinates, with the origin at the
 * top left and y down. Malformed rects are expected to fail already in Parse, before any node is
 * made.
 */
using System.Drawing;
using System.Numerics;
using Hearth.Content;
using Hearth.Scene;
using Hearth.Ui;
using static Hearth.Tests.Ui.UiRig;

namespace Hearth.Tests.Ui;

public sealed class UiTemplateTests
{
    /// <summary>
    /// Two levels of rects under a scaling canvas. Title leaves out its anchors and pivot and
    /// relies on the centred defaults, and its third position number is a z depth.
    /// </summary>
    const string Board = """
        {
          "name": "Canvas",
          "rect": {},
          "components": [
            { "type": "UiCanvas", "sortOrder": 3 },
            { "type": "CanvasScaler", "mode": "ScaleWithScreenSize", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 1 },
            { "type": "UiRaycaster" },
            { "type": "ClickProbe" }
          ],
          "children": [
            { "name": "Panel",
              "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -100], "size": [-80, 400] },
              "components": [ { "type": "Picture", "colour": "#20304080" } ],
              "children": [
                { "name": "Title", "rect": { "position": [0, 50, 2], "size": [600, 80], "rotation": 0, "scale": 1 },
                  "components": [ { "type": "TextLabel", "text": "Hello", "fontSize": 48, "alignment": "MiddleCenter", "raycastTarget": false } ] },
                { "name": "Ok", "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "position": [0, 20], "size": [200, 80] },
                  "components": [
                    { "type": "Picture" },
                    { "type": "Button", "onClick": [ { "target": "", "component": "ClickProbe", "method": "Clicked" } ] }
                  ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The board names ClickProbe by type name, so its assembly must be registered before Parse.
    /// xUnit builds the class anew for each case, so registering the same assembly repeatedly has
    /// to work.
    /// </summary>
    public UiTemplateTests() => ComponentTypes.Register(typeof(ClickProbe).Assembly);

    [Fact]
    public void A_template_with_rect_nodes_is_laid_out_and_clickable()
    {
        var rig = new UiRig(540, 960);
        var root = Template.Parse(Board, "Test/Board.json").Instantiate()!;
        rig.Step();

        var canvas = root.GetComponent<UiCanvas>()!;
        Assert.Equal(3, canvas.SortOrder);
        // Matching is fully by height, so the factor is 960 / 1920 = 0.5, and the canvas still
        // measures 1080 x 1920 units.
        Assert.Equal(0.5f, canvas.ScaleFactor);
        var panel = Rect(root.FindChild("Panel")!);
        Assert.Equal(new Vector2(0, 1), panel.AnchorMin);
        // In canvas units the panel is 1080 - 80 = 1000 wide and 400 high, 40 from the left and
        // 100 below the top; halving gives 20, 50, 500, 200.
        Near(new RectangleF(20, 50, 500, 200), panel.ScreenRect);
        var title = root.FindChild("Panel/Title")!;
        // The panel's centre is at window (270, 150). Fifty units up is 25 pixels, so the 300 x 40
        // title is centred on (270, 125).
        Near(new RectangleF(120, 105, 300, 40), Rect(title).ScreenRect);
        Assert.Equal(2f, title.Placement.LocalPosition.Z);
        Assert.False(title.GetComponent<TextLabel>()!.RaycastTarget);
        // The panel's bottom edge is at 250; the button stands 10 pixels above it and is 40 high,
        // so it spans 200 to 240.
        Near(new RectangleF(220, 200, 100, 40), Rect(root.FindChild("Panel/Ok")!).ScreenRect);

        rig.Click(rig.At(270, 220));

        Assert.Equal(["binding"], root.GetComponent<ClickProbe>()!.Journal);
    }

    [Fact]
    public void A_rect_template_root_keeps_its_anchors_under_a_parent()
    {
        var rig = new UiRig();
        var template = Template.Parse("""
            { "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "position": [0, 30], "size": [-20, 100], "scale": [2, 2] } }
            """, "Test/Bar.json");

        var bar = template.Instantiate(rig.Root)!;
        rig.Step();

        Assert.Same(rig.Root, bar.Parent);
        Assert.Equal(new Vector2(0, 30), Rect(bar).AnchoredPosition);
        // A scale of two numbers leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), bar.Placement.LocalScale);
        // 1060 x 100 about a bottom-centre pivot 30 up, doubled.
        Near(new RectangleF(-520, 1690, 2120, 200), Rect(bar).ScreenRect);
    }

    /// <summary>
    /// A wrong count is reported at the array itself, a wrong element at its index. Rotation may be
    /// a single number, as in the board, or three, but not two.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": { "anchor": [0, 0] } }""", "$.rect.anchor", "unknown key")]
    [InlineData("""{ "rect": [1, 2] }""", "$.rect", "expected an object")]
    [InlineData("""{ "children": [ { "rect": { "size": [1, 2, 3] } } ] }""", "$.children[0].rect.size", "got 3 values")]
    [InlineData("""{ "rect": { "pivot": [0, "x"] } }""", "$.rect.pivot[1]", "expected a number")]
    [InlineData("""{ "rect": { "rotation": [0, 0] } }""", "$.rect.rotation", "expected an array of 3 numbers")]
    public void Bad_rects_name_the_place(string json, string path, string problem)
    {
        _ = new UiRig();
        var e = Assert.Throws<ContentFormatException>(() => Template.Parse(json, "Test/Bad.json"));

        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_instance_gets_its_own_rectangle()
    {
        var rig = new UiRig();
        var template = Template.Parse("""{ "name": "Chip", "rect": { "size": [10, 10] } }""", "Test/Chip.json");
        var a = template.Instantiate(rig.Root)!;
        var b = template.Instantiate(rig.Root)!;

        // Changing one instance must reach neither its sibling nor the template, so the placement
        // has to be built per Instantiate call.
        Rect(a).SizeDelta = new Vector2(50, 50);

        Assert.NotSame(a.Placement, b.Placement);
        Assert.Equal(new Vector2(10, 10), Rect(b).SizeDelta);
        Assert.IsType<RectPlacement>(SceneNode.Find("Chip")!.Placement);
    }
}
