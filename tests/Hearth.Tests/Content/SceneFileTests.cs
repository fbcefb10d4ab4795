/*
 * Checks loading a scene from a file through Scenes.Load. A load that is accepted returns true at
 * once, but the old nodes are replaced only when the stage is stepped. A load that is refused
 * returns false and leaves the current scene alone. One test uses the default built-in root and
 * the other a temporary one, so Dispose sets BuiltIn.Root back to null.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Content;

public sealed class SceneFileTests : IDisposable
{
    readonly Stage stage = new();

    public SceneFileTests() => ProbeTypes.Register();

    public void Dispose() => BuiltIn.Root = null;

    [Fact]
    public void Loading_a_scene_file_replaces_the_scene_at_the_end_of_the_frame()
    {
        var kept = new SceneNode("Kept");
        Scenes.KeepAcrossLoads(kept);
        var old = new SceneNode("Old");

        Assert.True(Scenes.Load("TestScene"));
        // Between Load and the step the old scene is still whole and nothing of the new one can be
        // found.
        Assert.True(old.IsAlive());
        Assert.Null(SceneNode.Find("World"));

        stage.Step(0.016f);

        Assert.Equal("TestScene", Scenes.ActiveName);
        Assert.True(old.IsDestroyed);
        Assert.True(kept.IsAlive());
        // The kept node comes first, followed by the file's own roots in order; Old is gone.
        Assert.Equal(["Kept", "World", "Hud"], Scenes.Roots.Select(r => r.Name));
        var world = SceneNode.Find("World")!;
        Assert.Equal("TestScene", world.Scene);
        Assert.Equal(5, world.Placement.Position.Z);
        var gauge = world.GetComponent<ProbeGauge>()!;
        // The title and the reference to a node under another root were both seen in OnCreate, so
        // the whole scene is linked before its components are created.
        Assert.Equal("world", gauge.createdTitle);
        Assert.Same(SceneNode.Find("Hud/Title"), gauge.createdOther);
        Assert.Equal("Welcome", SceneNode.Find("Title")!.GetComponent<ProbeLabel>()!.text);
    }

    [Fact]
    public void A_missing_or_broken_scene_file_is_refused_and_the_scene_stays()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Scenes"));
        // This is valid JSON with an unknown component type, so it gets past the parser and fails
        // on content.
        File.WriteAllText(dir.File("Scenes/Bad.json"), """{ "nodes": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        BuiltIn.Root = dir.Path;
        var here = new SceneNode("Here");
        var log = new LogCapture();

        Assert.False(Scenes.Load("Missing"));
        Assert.False(Scenes.Load("Bad"));
        // The path would lead to a file that exists, but a scene name may not step out of its
        // folder.
        Assert.False(Scenes.Load("../Scenes/Bad"));
        stage.Step(0.016f);

        Assert.True(here.IsAlive());
        // Searches among the errors instead of expecting a single one, because several loads fail
        // here.
        Assert.Contains(log.Errors, l => l.StartsWith("Scenes/Bad.json: $.nodes[0].components[0].type: unknown component type", StringComparison.Ordinal));
    }
}
