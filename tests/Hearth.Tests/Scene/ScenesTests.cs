/*
 * Covers switching between registered scenes and looking up nodes and components. A scene is a
 * name registered with a builder action; Scenes.Load only queues the switch, and the end of the
 * next stage.Step tears down the old scene and runs the new builder. Lookups are checked against
 * small hand-built hierarchies, where switching a node off hides it and its subtree from the
 * global searches but not from FindChild.
 */
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Scene;

public class ScenesTests
{
    readonly Stage stage = new();

    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_kept_nodes_survive()
    {
        var created = new List<string>();
        Scenes.Register("First", () => new SceneNode("first-root"));
        Scenes.Register("Second", () =>
        {
            var root = new SceneNode("second-root");
            root.AddComponent<Recorder>();
            // Records the frame number at which the builder runs, to prove when the scene is
            // instantiated.
            created.Add(Stage.Clock.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        Scenes.Load("First");
        stage.Step(0.016f);
        var kept = new SceneNode("kept");
        var keptChild = new SceneNode("kept-child", kept);
        // Only the child is passed, yet its parent survives too: keeping a node keeps the tree it
        // belongs to.
        Scenes.KeepAcrossLoads(keptChild);
        // Survives through its flags alone, with no KeepAcrossLoads call.
        var hidden = new SceneNode("holder") { HideFlags = HideFlags.HideAndNotSaved };
        var loose = new SceneNode("loose");
        var looseProbe = loose.AddComponent<Recorder>();

        // True means the load was accepted; the old scene stays active and searchable until the
        // step ends.
        Assert.True(Scenes.Load("Second"));
        Assert.Equal("First", Scenes.ActiveName);
        Assert.NotNull(SceneNode.Find("first-root"));
        stage.Step(0.016f);

        Assert.Equal("Second", Scenes.ActiveName);
        Assert.Null(SceneNode.Find("first-root"));
        Assert.False(loose.IsAlive());
        // The outgoing scene gets its full last frame, Start and Frame included, before teardown.
        // No Add helper is needed, because a Recorder begins with its own journal and the tag r.
        Assert.Equal(["r:Create", "r:Enable", "r:Start", "r:Frame", "r:Disable", "r:Destroy"], looseProbe.Journal);
        Assert.True(kept.IsAlive() && keptChild.IsAlive() && hidden.IsAlive());
        var second = SceneNode.Find("second-root");
        Assert.NotNull(second);
        Assert.Equal("Second", second.Scene);
        // The new scene's components were created while it was instantiated, at the end of the loading frame.
        Assert.Equal(["r:Create", "r:Enable"], second.GetComponent<Recorder>()!.Journal);
        // First was swapped in during step 1, so the second step's number shows that the builder
        // ran once, within that frame.
        Assert.Equal(["2"], created);
        stage.Step(0.016f);
        Assert.Equal(["r:Create", "r:Enable", "r:Start", "r:Frame"], second.GetComponent<Recorder>()!.Journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_one_error_and_keeps_the_current_one()
    {
        var log = new LogCapture();
        var node = new SceneNode("stay");
        // The refusal is immediate; the step afterwards shows that no switch was queued.
        Assert.False(Scenes.Load("Nowhere"));
        stage.Step(0.016f);
        Assert.True(node.IsAlive());
        Assert.Single(log.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_by_name_or_path_sees_active_nodes_only()
    {
        var canvas = new SceneNode("Canvas");
        var panel = new SceneNode("Panel", canvas);
        var title = new SceneNode("Title", panel);
        var hiddenParent = new SceneNode("Hidden");
        var hiddenChild = new SceneNode("Inner", hiddenParent);
        hiddenParent.SetActive(false);

        // A bare name matches at any depth, while a path must begin at a root, with or without a
        // leading slash. That is why Panel/Title finds nothing below.
        Assert.Same(title, SceneNode.Find("Title"));
        Assert.Same(title, SceneNode.Find("Canvas/Panel/Title"));
        Assert.Same(title, SceneNode.Find("/Canvas/Panel/Title"));
        Assert.Same(panel, SceneNode.Find("Canvas/Panel"));
        Assert.Null(SceneNode.Find("Panel/Title"));
        Assert.Null(SceneNode.Find("Inner"));
        // Inner is not switched off itself; its inactive parent is enough to hide it.
        Assert.Null(SceneNode.Find("Hidden/Inner"));
        Assert.Null(SceneNode.Find("Missing"));

        panel.SetActive(false);
        Assert.Null(SceneNode.Find("Title"));
        // FindChild walks a relative path and sees inactive nodes as well.
        Assert.Same(title, canvas.FindChild("Panel/Title"));
        Assert.Same(hiddenChild, hiddenParent.FindChild("Inner"));
        Assert.Null(canvas.FindChild("Panel/Nope"));
        Assert.Equal("Canvas/Panel/Title", title.Path);
    }

    [Fact]
    public void FindFirst_returns_the_first_component_of_a_type_on_an_active_node()
    {
        var off = new SceneNode("off");
        off.AddComponent<Marker>();
        // The earliest Marker is on an inactive node, so both searches have to skip it.
        off.SetActive(false);
        var a = new SceneNode("a");
        var deep = new SceneNode("deep", a).AddComponent<Marker>();
        var later = new SceneNode("b").AddComponent<Marker>();

        Assert.Same(deep, Scenes.FindFirst<Marker>());
        // deep was created earlier and also sits under the earlier root, so this order fits both
        // creation order and hierarchy order.
        Assert.Equal([deep, later], Scenes.FindAll<Marker>());
        Assert.Null(Scenes.FindFirst<Recorder>());
    }

    sealed class Marker : Behaviour;
}
