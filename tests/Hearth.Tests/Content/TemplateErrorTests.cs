/*
 * Checks that a faulty template is refused with a message that says where the fault is. Each row
 * of Broken holds a JSON text, the expected JSON path and a piece of the expected problem. The
 * test parses the text directly to examine the ContentFormatException, then writes it to a file
 * and loads it through BuiltIn, which must return null, log the same location once and add no
 * nodes. The temporary root set up in the constructor serves that second half.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class TemplateErrorTests : IDisposable
{
    readonly TempDir dir = new();

    public TemplateErrorTests()
    {
        _ = new Stage();
        ProbeTypes.Register();
        BuiltIn.Root = dir.Path;
    }

    public void Dispose()
    {
        // The root is static, so it goes back to its default before the folder it points to is
        // deleted.
        BuiltIn.Root = null;
        dir.Dispose();
    }

    /// <summary>
    /// A valid component, used in the first row so that the faulty one gets index 1 and the path
    /// has to show it.
    /// </summary>
    const string Ok = """{ "type": "ProbeLabel" }""";

    /// <summary>
    /// Some rows depend on details. 3000000000 is a whole number but above the int limit of
    /// 2147483647. "creates" is a public field and is accepted, so the error falls on "Node" after
    /// it. The mood "1" is refused although Angry has the value 1, since enums go by name. A
    /// repeated key counts as invalid JSON. Faults that concern the whole text, such as an array at
    /// the top or a missing brace, are reported at "$".
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { $$"""{ "name": "Tip", "children": [ { "name": "A", "components": [ {{Ok}}, { "type": "ProbeLabel", "fontSize": "big" } ] } ] }""",
            "$.children[0].components[1].fontSize", "expected a number" },
        { """{ "components": [ { "type": "ProbeLabel", "fontSize": 1.5 } ] }""", "$.components[0].fontSize", "expected a whole number" },
        { """{ "components": [ { "type": "ProbeLabel", "fontSize": 3000000000 } ] }""", "$.components[0].fontSize", "does not fit" },
        { """{ "components": [ { "type": "Nope" } ] }""", "$.components[0].type", "unknown component type \"Nope\"" },
        { """{ "components": [ { "fontSize": 3 } ] }""", "$.components[0].type", "expected the component type's name" },
        { """{ "components": [ { "type": "ProbeGauge", "colour": "#FFFFFF" } ] }""", "$.components[0].colour", "no public field or settable property" },
        { """{ "components": [ { "type": "ProbeGauge", "creates": 1, "Node": null } ] }""", "$.components[0].Node", "no public field" },
        { """{ "components": [ { "type": "ProbeGauge", "other": { "ref": "Missing" } } ] }""", "$.components[0].other.ref", "no node \"Missing\"" },
        { """{ "components": [ { "type": "ProbeGauge", "peer": { "ref": "A" } } ], "children": [ { "name": "A" } ] }""", "$.components[0].peer", "has no ProbeGauge" },
        { """{ "components": [ { "type": "ProbeGauge", "label": { "ref": "", "component": "ProbeGauge" } } ] }""", "$.components[0].label.component", "does not fit" },
        { """{ "components": [ { "type": "ProbeGauge", "other": "A" } ] }""", "$.components[0].other", "expected a reference" },
        { """{ "components": [ { "type": "ProbeGauge", "mood": "Sleepy" } ] }""", "$.components[0].mood", "\"Sleepy\" is not a Mood" },
        { """{ "components": [ { "type": "ProbeGauge", "mood": "1" } ] }""", "$.components[0].mood", "is not a Mood" },
        { """{ "components": [ { "type": "ProbeGauge", "tint": "red" } ] }""", "$.components[0].tint", "is not a colour" },
        { """{ "components": [ { "type": "ProbeGauge", "v3": [1, 2] } ] }""", "$.components[0].v3", "expected an array of 3 numbers, got 2" },
        { """{ "components": [ { "type": "ProbeGauge", "v2": { "x": 1, "q": 2 } } ] }""", "$.components[0].v2.q", "unknown key" },
        { """{ "components": [ { "type": "ProbeGauge", "numbers": [1, "two"] } ] }""", "$.components[0].numbers[1]", "expected a number" },
        { """{ "components": [ { "type": "ProbeGauge", "count": null } ] }""", "$.components[0].count", "got null" },
        { """{ "components": [ { "type": "ProbeGauge", "on": 1 } ] }""", "$.components[0].on", "expected true or false" },
        { """{ "components": [ { "type": "ProbeGauge", "icon": { "asset": 5 } } ] }""", "$.components[0].icon", "expected an asset reference" },
        { """{ "components": [ { "type": "ProbeButton", "onClick": [ { "target": "", "component": "Nope", "method": "Ping" } ] } ] }""",
            "$.components[0].onClick[0].component", "unknown component type" },
        { """{ "components": [ { "type": "ProbeButton", "onClick": [ { "target": "X", "component": "ProbeReceiver", "method": "Ping" } ] } ] }""",
            "$.components[0].onClick[0].target", "no node \"X\"" },
        { """{ "childs": [] }""", "$.childs", "unknown key" },
        { """{ "name": 3 }""", "$.name", "expected a non-empty string" },
        { """{ "name": "a/b" }""", "$.name", "cannot contain '/'" },
        { """{ "active": "yes" }""", "$.active", "expected true or false" },
        { """{ "placement": {}, "rect": {} }""", "$.rect", "not both" },
        { """{ "placement": { "position": [1, 2, 3, 4] } }""", "$.placement.position", "2 or 3 numbers" },
        { """{ "placement": { "spin": [1, 2, 3] } }""", "$.placement.spin", "unknown key" },
        { """{ "children": [ { "name": "A" }, 5 ] }""", "$.children[1]", "expected an object" },
        { """{ "nodes": [ { "name": "A" } ] }""", "$.nodes", "a template holds one root node" },
        { """[ { "name": "A" } ]""", "$", "expected an object" },
        { """{ "name": "A", "name": "B" }""", "$", "not valid JSON" },
        { """{ "name": "A" """, "$", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bad_file_names_file_and_json_path_and_instantiates_nothing(string json, string jsonPath, string problem)
    {
        var e = Assert.Throws<ContentFormatException>(() => Template.Parse(json, "Base/Tip.json"));
        Assert.Equal("Base/Tip.json", e.File);
        // Only the start has to match, so the reported path may go deeper than the row's, as with
        // a "ref" key below "peer". For rows that give "$" this accepts any path, and the problem
        // text carries the check.
        Assert.StartsWith(jsonPath, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message is file, path and problem joined by colons. It is compared with the path
        // actually reported, not the row's shorter form.
        Assert.StartsWith($"Base/Tip.json: {e.JsonPath}: ", e.Message, StringComparison.Ordinal);

        // Through the built-in loader: none, one error line, and not a node more on the stage.
        Directory.CreateDirectory(dir.File("Base"));
        // Written under the same relative name that Parse was given, so both routes must produce
        // the same message start.
        File.WriteAllText(dir.File("Base/Tip.json"), json);
        // Counted before the load, so a node left behind by a half-built template would show up as
        // a difference.
        var roots = Scenes.Roots.Count;
        var log = new LogCapture();
        Assert.Null(BuiltIn.Load<Template>("Base/Tip"));
        // The loader turns the exception into a single log line and does not let it reach the
        // caller.
        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"Base/Tip.json: {e.JsonPath}: ", line, StringComparison.Ordinal);
        Assert.Equal(roots, Scenes.Roots.Count);
    }

    [Fact]
    public void The_example_message_reads_as_documented()
    {
        // The faulty label is the second component of the first child, hence children[0] and
        // components[1]. The child has no name, and the path needs none because it counts
        // positions.
        var e = Assert.Throws<ContentFormatException>(() => Template.Parse(
            """{ "name": "Tip", "children": [ { "components": [ { "type": "ProbeLabel" }, { "type": "ProbeLabel", "fontSize": "x" } ] } ] }""",
            "Base/Tip.json"));
        // Compares the whole message, where the rows above check only its parts, so a change in
        // wording or punctuation fails here.
        Assert.Equal("Base/Tip.json: $.children[0].components[1].fontSize: expected a number", e.Message);
    }
}
