/*
 * Checks that JSON text parsed by Template.Parse builds the right node tree when instantiated:
 * placement, component fields, references between nodes and looked-up assets. The constructor
 * creates a stage and registers the probe component types, and xUnit runs it anew before each
 * test. Several tests share the Tree text, while the field and asset tests write their own JSON
 * and hand Template.Parse the Assets lookup. The probe components keep created... values beside
 * their live fields, which lets a test check what OnCreate could already see.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class TemplateTests
{
    /// <summary>
    /// Refs in this tree are resolved from the file's root, wherever the component sits: inside
    /// Panel, "." still means Tip and "Panel/Title" still means the grandchild. A ref to a node can
    /// also fill a component field, as "peer" does with Panel's ProbeGauge; "anyPeer" names the
    /// component it wants. The tests depend on these exact names and numbers.
    /// </summary>
    const string Tree = """
        {
          "name": "Tip",
          "placement": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2 },
          "components": [ { "type": "ProbeGauge", "title": "root", "other": { "ref": "Panel/Title" },
                            "peer": { "ref": "Panel" }, "label": { "ref": "Panel/Title" } } ],
          "children": [
            { "name": "Panel", "placement": { "position": [0, 1] },
              "components": [ { "type": "ProbeGauge", "title": "panel", "other": { "ref": "." },
                                "anyPeer": { "ref": "Panel/Title", "component": "ProbeLabel" } } ],
              "children": [
                { "name": "Title", "components": [ { "type": "ProbeLabel", "fontSize": 24, "text": "Hello" } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "ProbeGauge", "title": "hidden" } ] }
              ] }
          ]
        }
        """;

    public TemplateTests()
    {
        // The stage is not kept because building it is enough: static names such as Scenes.Roots
        // then reach this stage, so a test does not see the roots of another.
        _ = new Stage();
        // The JSON names components by type string, so the probe types must be known before a test
        // builds a template.
        ProbeTypes.Register();
    }

    /// <summary>
    /// The second argument labels the template. The missing-asset test below shows such a label at
    /// the head of the error line.
    /// </summary>
    static Template Parse(string json) => Template.Parse(json, "Test/Tip.json");

    [Fact]
    public void Instantiates_at_the_top_level_with_placement_tree_and_fields_seen_by_OnCreate()
    {
        var root = Parse(Tree).Instantiate()!;

        Assert.Null(root.Parent);
        Assert.Contains(root, Scenes.Roots);
        Assert.Equal("Tip", root.Name);
        AssertClose(new Vector3(1, 2, 3), root.Placement.Position);
        // The file gives scale as the single number 2, which has to spread to all three axes.
        AssertClose(new Vector3(2), root.Placement.LossyScale);
        AssertClose(new Vector3(0, 90, 0), root.Placement.LocalEulerAngles);
        Assert.Equal(["Title", "Hidden"], root.FindChild("Panel")!.Children.Select(c => c.Name));

        var gauge = root.GetComponent<ProbeGauge>()!;
        var title = root.FindChild("Panel/Title")!;
        Assert.Equal("root", gauge.createdTitle);
        // The root's component refers to a node two levels below it, so the whole tree must exist
        // and refs must be filled before the root's OnCreate runs.
        Assert.Same(title, gauge.createdOther);
        Assert.Same(root.FindChild("Panel")!.GetComponent<ProbeGauge>(), gauge.createdPeer);
        Assert.True(gauge.createdInHierarchy);
        Assert.Equal(24, title.GetComponent<ProbeLabel>()!.fontSize);
        Assert.Equal("Hello", title.GetComponent<ProbeLabel>()!.text);

        // An inactive node in the file stays inactive, its components waiting for their first activation.
        var hidden = root.FindChild("Panel/Hidden")!;
        Assert.False(hidden.ActiveSelf);
        // Zero creates shows that OnCreate has not run yet. After SetActive(true) it runs and
        // finds the title from the file, so field values are kept through the inactive time.
        Assert.Equal(0, hidden.GetComponent<ProbeGauge>()!.creates);
        hidden.SetActive(true);
        Assert.Equal("hidden", hidden.GetComponent<ProbeGauge>()!.createdTitle);
    }

    [Fact]
    public void Under_a_parent_the_root_keeps_its_world_placement()
    {
        var parent = new SceneNode("Parent");
        // The parent is moved, scaled and turned so that reading the file's placement as local
        // would give visibly different world values.
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        parent.Placement.LocalScale = new Vector3(4);
        parent.Placement.LocalEulerAngles = new Vector3(0, 0, 90);

        var root = Parse(Tree).Instantiate(parent)!;

        Assert.Same(parent, root.Parent);
        Assert.DoesNotContain(root, Scenes.Roots);
        AssertClose(new Vector3(1, 2, 3), root.Placement.Position);
        AssertClose(new Vector3(2), root.Placement.LossyScale);
        // The world scale of 2 under a parent scaled by 4 needs a local scale of 2 / 4 = 0.5.
        AssertClose(new Vector3(0.5f), root.Placement.LocalScale);
        AssertClose(new Vector3(0, 90, 0), root.Placement.EulerAngles);
        // Children keep their local placement relative to the root.
        AssertClose(new Vector3(0, 1, 0), root.FindChild("Panel")!.Placement.LocalPosition);
        Assert.True(root.GetComponent<ProbeGauge>()!.createdInHierarchy);
    }

    [Fact]
    public void References_point_into_each_instance_of_their_own_file()
    {
        // Both instances come from one parsed template, so a reference resolved once and stored in
        // the template would make the second instance point into the first.
        var template = Parse(Tree);
        var first = template.Instantiate()!;
        var second = template.Instantiate()!;

        foreach (var root in new[] { first, second })
        {
            var panel = root.FindChild("Panel")!;
            var title = root.FindChild("Panel/Title")!;
            var gauge = root.GetComponent<ProbeGauge>()!;
            Assert.Same(title, gauge.other);
            Assert.Same(panel.GetComponent<ProbeGauge>(), gauge.peer);
            Assert.Same(title.GetComponent<ProbeLabel>(), gauge.label);
            // Panel's own component holds the ref ".", and it gives the instance's root, not
            // Panel.
            Assert.Same(root, panel.GetComponent<ProbeGauge>()!.other);
            Assert.Same(title.GetComponent<ProbeLabel>(), panel.GetComponent<ProbeGauge>()!.anyPeer);
        }
        Assert.NotSame(first.FindChild("Panel/Title"), second.FindChild("Panel/Title"));
    }

    [Fact]
    public void Every_field_kind_is_set()
    {
        var template = Template.Parse("""
            {
              "name": "All",
              "components": [ {
                "type": "ProbeGauge",
                "count": -7, "ratio": 0.25, "big": 1e300, "id": 9007199254740993, "level": 255, "maybe": null,
                "title": "t", "on": true,
                "v2": [1, 2], "v3": { "x": 1, "y": 2, "z": 3 }, "v4": [1, 2, 3, 4],
                "turn": [0, 0, 0, 1], "spin": [0, 90, 0],
                "tint": "#FF000080", "shade": [0, 0.5, 1],
                "mood": "Angry", "sides": "Left, Right",
                "numbers": [1, 2, 3], "words": ["a", "b"], "points": [[1, 2], { "x": 3, "y": 4 }],
                "nodes": [{ "ref": "" }, { "ref": "Child" }],
                "Speed": 3.5,
                "icon": { "asset": "Sprites/Icon" }, "badge": { "asset": "Sprites/Icon" },
                "notes": { "asset": "Text/Notes" }, "ding": null
              } ],
              "children": [ { "name": "Child" } ]
            }
            """, "Test/All.json", assets: Assets);

        var root = template.Instantiate()!;
        var g = root.GetComponent<ProbeGauge>()!;

        Assert.Equal(-7, g.count);
        Assert.Equal(0.25f, g.ratio);
        // 1e300 lies far outside the range of a float, so this fails if the number passes through
        // one on its way to the double field.
        Assert.Equal(1e300, g.big);
        // This is 2^53 + 1, the first whole number a double cannot hold. Reading it through a
        // double would give a neighbouring value.
        Assert.Equal(9007199254740993L, g.id);
        Assert.Equal(255, g.level);
        Assert.Null(g.maybe);
        Assert.Equal("t", g.title);
        Assert.True(g.on);
        Assert.Equal(new Vector2(1, 2), g.v2);
        Assert.Equal(new Vector3(1, 2, 3), g.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.v4);
        Assert.Equal(Quaternion.Identity, g.turn);
        // A turn of 90 degrees about Y carries +X to -Z. Testing the effect on a vector avoids
        // comparing quaternions, where q and -q are the same rotation.
        AssertClose(Vector3.Transform(Vector3.UnitX, g.spin), -Vector3.UnitZ);
        // The last two hex digits are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), g.tint);
        // Only three numbers are given for "shade", so alpha falls back to 1.
        Assert.Equal(new Colour(0, 0.5f, 1, 1), g.shade);
        Assert.Equal(Mood.Angry, g.mood);
        Assert.Equal(Sides.Left | Sides.Right, g.sides);
        Assert.Equal([1, 2, 3], g.numbers!);
        Assert.Equal(["a", "b"], g.words!);
        // The two points are written in different forms, one as an array and one as an object, so
        // a list may mix them.
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], g.points!);
        // List entries resolve in file order: the first ref gives the root itself, the second its
        // child.
        Assert.Equal([root, root.FindChild("Child")!], g.nodes!);
        Assert.Equal(3.5f, g.Speed);
        Assert.Equal(2, g.icon!.Width);
        // Assets wraps the one static icon in the sprite, so the texture field and the sprite
        // field must end at the same object.
        Assert.Same(g.icon, g.badge!.Texture);
        Assert.Equal("notes", g.notes!.Text);
        Assert.Null(g.ding);

        // Collections are fresh for every instance.
        var again = template.Instantiate()!.GetComponent<ProbeGauge>()!;
        // A list shared through the template would let a change in one instance show up in the
        // next.
        Assert.NotSame(g.numbers, again.numbers);
        Assert.NotSame(g.words, again.words);
    }

    static readonly Texture icon = new("Icon", "Sprites/Icon", 2, 1, new byte[8]);

    /// <summary>
    /// The requested type takes part in the choice: the same path gives a texture for "icon" and a
    /// sprite for "badge". Any other pair gives null, which is how the missing-asset test gets its
    /// failure.
    /// </summary>
    static Asset? Assets(string path, Type type) => (path, type.Name) switch
    {
        ("Sprites/Icon", nameof(Texture)) => icon,
        ("Sprites/Icon", nameof(Sprite)) => Sprite.Whole(icon),
        ("Text/Notes", nameof(TextResource)) => new TextResource("Notes", path, "notes"u8.ToArray()),
        _ => null,
    };

    [Fact]
    public void A_missing_asset_is_one_error_line_naming_the_field_and_the_rest_is_built()
    {
        var template = Template.Parse("""
            { "name": "A", "components": [ { "type": "ProbeGauge", "title": "kept", "ding": { "asset": "Sounds/Nope" } } ] }
            """, "Test/A.json", assets: Assets);
        // The capture is set up before Instantiate, so an error logged during the build is caught.
        var log = new LogCapture();

        var g = template.Instantiate()!.GetComponent<ProbeGauge>()!;

        Assert.Null(g.ding);
        Assert.Equal("kept", g.createdTitle);
        var line = Assert.Single(log.Errors);
        // The line names the template's label, then the JSON path of the field: component 0 of the
        // root, member "ding".
        Assert.Contains("Test/A.json: $.components[0].ding", line, StringComparison.Ordinal);
        Assert.Contains("Sounds/Nope", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Allows a distance below 0.001 because rotations and parent transforms bring rounding. Angles
    /// are compared as plain numbers, so 360 would not match 0.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
