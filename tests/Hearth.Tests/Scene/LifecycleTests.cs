/*
 * Pins down when behaviours receive their lifecycle callbacks and in what order, along with
 * destruction, error handling and reparenting. Tests build nodes, call stage.Step to run whole
 * frames, and compare the recorded callbacks with an exact list. Recorders attached through Add
 * share one journal, which shows order across nodes, while a CreationProbe keeps its own list and
 * can be added directly. Create and Enable arrive during the activating call, Start and Frame
 * during a step, and a deferred Destroy at the end of one.
 */
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Scene;

public class LifecycleTests
{
    readonly Stage stage = new();
    /// <summary>
    /// Shared by the recorders made through Add, so entries from different nodes interleave in the
    /// order they happened.
    /// </summary>
    readonly List<string> journal = [];

    Recorder Add(SceneNode node, string tag)
    {
        // The journal must be set before OnCreate runs, so attach it through a shared static-free route:
        // create on an inactive node first, then activate.
        var wasActive = node.ActiveSelf;
        // Adding to an inactive node holds back OnCreate, which leaves time to set Journal and
        // Tag. Toggling the node also disables and re-enables components already on it, so add
        // recorders before others whose calls are being counted.
        node.SetActive(false);
        var r = node.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = tag;
        // If the node was active, Create and Enable are recorded inside this call; if it was
        // inactive, they wait for a later activation.
        node.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void AddComponent_on_an_active_node_creates_and_enables_inside_the_call_and_starts_next_frame()
    {
        var node = new SceneNode("a");
        var r = node.AddComponent<CreationProbe>();
        // No step has run yet, so both entries can only come from inside AddComponent.
        Assert.Equal(["Create", "Enable"], r.Calls);

        stage.Step(0.016f);
        // Start and the first Frame fall in the same step; the second step adds a Frame alone.
        Assert.Equal(["Create", "Enable", "Start", "Frame"], r.Calls);

        stage.Step(0.016f);
        Assert.Equal(["Create", "Enable", "Start", "Frame", "Frame"], r.Calls);
    }

    [Fact]
    public void AddComponent_on_an_inactive_node_waits_for_first_activation()
    {
        var node = new SceneNode("a");
        node.SetActive(false);
        var r = node.AddComponent<CreationProbe>();
        // A step passes first to show that time alone does not create the component; activation
        // does.
        stage.Step(0.016f);
        Assert.Empty(r.Calls);

        node.SetActive(true);
        Assert.Equal(["Create", "Enable"], r.Calls);
        stage.Step(0.016f);
        Assert.Equal(["Create", "Enable", "Start", "Frame"], r.Calls);
    }

    [Fact]
    public void Child_under_inactive_parent_is_created_when_the_parent_activates()
    {
        var parent = new SceneNode("p");
        parent.SetActive(false);
        var child = new SceneNode("c", parent);
        var r = child.AddComponent<CreationProbe>();
        // The child itself was never switched off: its parent's state alone makes it inactive in
        // the hierarchy and delays creation.
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["Create", "Enable"], r.Calls);
    }

    [Fact]
    public void Activation_changes_run_enable_and_disable_but_start_only_once()
    {
        var node = new SceneNode("a");
        var r = Add(node, "a");
        stage.Step(0.016f);
        node.SetActive(false);
        stage.Step(0.016f);
        node.SetActive(true);
        stage.Step(0.016f);
        r.Enabled = false;
        stage.Step(0.016f);
        r.Enabled = true;

        // Steps taken while the node or the component is off add nothing. Switching the node and
        // switching the component both give the same Disable and Enable pair, and the second
        // Enable is followed by Frame without another Start.
        Assert.Equal(
            ["a:Create", "a:Enable", "a:Start", "a:Frame", "a:Disable", "a:Enable", "a:Frame", "a:Disable", "a:Enable"],
            journal);
    }

    [Fact]
    public void OnFrame_runs_in_creation_order_and_not_before_start()
    {
        var first = new SceneNode("1");
        var second = new SceneNode("2");
        // The components are added in the reverse order of their nodes, so b coming first shows
        // that component creation decides the order, not node creation.
        Add(second, "b");
        Add(first, "a");
        var late = (Recorder?)null;
        // A behaviour added during a frame starts in the next one.
        journal.Clear();
        stage.Step(0.016f);
        var extra = new SceneNode("3");
        late = Add(extra, "c");
        stage.Step(0.016f);

        // Within a step, pending Starts run before any Frame: b and a both start before b's first
        // Frame, and c:Start comes ahead of b:Frame although c is framed last.
        Assert.Equal(
            ["b:Start", "a:Start", "b:Frame", "a:Frame", "c:Create", "c:Enable", "c:Start", "b:Frame", "a:Frame", "c:Frame"],
            journal);
        Assert.NotNull(late);
    }

    [Fact]
    public void Disabled_behaviour_is_not_started_until_enabled()
    {
        var node = new SceneNode("a");
        var r = Add(node, "a");
        // Add has already recorded Create and Enable, so this adds a Disable before any step could
        // run Start.
        r.Enabled = false;
        stage.Step(0.016f);
        stage.Step(0.016f);
        Assert.DoesNotContain("a:Start", journal);

        r.Enabled = true;
        stage.Step(0.016f);
        // Start is postponed rather than lost: it comes in the first step after enabling, together
        // with Frame.
        Assert.Equal(["a:Create", "a:Enable", "a:Disable", "a:Enable", "a:Start", "a:Frame"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first()
    {
        var root = new SceneNode("root");
        var child = new SceneNode("child", root);
        var grandchild = new SceneNode("grandchild", child);
        var rr = Add(root, "root");
        Add(child, "child");
        Add(grandchild, "grand");
        stage.Step(0.016f);
        journal.Clear();

        // The destroy request is made from inside the root's own frame callback, before the child
        // and grandchild have had theirs.
        rr.OnFrameAction = self =>
        {
            HearthObject.Destroy(self.Node);
            // Still alive for the rest of this frame.
            Assert.True(self.Node.IsAlive());
            Assert.True(child.IsAlive());
        };
        stage.Step(0.016f);

        // All three still get their Frame after the request. Teardown then goes from the deepest
        // node upwards, with Disable directly before Destroy on each, so a child can still rely on
        // its parent while being torn down.
        Assert.Equal(
            ["root:Frame", "child:Frame", "grand:Frame",
             "grand:Disable", "grand:Destroy", "child:Disable", "child:Destroy", "root:Disable", "root:Destroy"],
            journal);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(grandchild.IsAlive());
        Assert.DoesNotContain(root, Scenes.Roots);

        journal.Clear();
        // A further step shows that nothing destroyed is still scheduled for frames.
        stage.Step(0.016f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_node_and_its_other_components()
    {
        var node = new SceneNode("a");
        var r = Add(node, "a");
        var probe = node.AddComponent<CreationProbe>();
        stage.Step(0.016f);

        HearthObject.Destroy(r);
        // Destroy only marks the component, so lookup still finds it until the frame ends.
        Assert.Same(r, node.GetComponent<Recorder>());
        stage.Step(0.016f);

        Assert.False(r.IsAlive());
        Assert.True(node.IsAlive());
        Assert.Null(node.GetComponent<Recorder>());
        Assert.Same(probe, node.GetComponent<CreationProbe>());
        // The second a:Frame belongs to the step after the request: a component marked for
        // destruction gets one last full frame before Disable and Destroy.
        Assert.Equal(["a:Create", "a:Enable", "a:Start", "a:Frame", "a:Frame", "a:Disable", "a:Destroy"], journal);
    }

    [Fact]
    public void A_destroyed_object_is_not_alive_but_still_a_real_reference()
    {
        var node = new SceneNode("a");
        HearthObject.Destroy(node);
        stage.Step(0.016f);

        Assert.False(node.IsAlive());
        // Being destroyed does not turn the reference into null, so code must ask IsAlive instead
        // of comparing with null.
        Assert.NotNull(node);
        Assert.True(node.IsDestroyed);
        SceneNode? none = null;
        // The call works on a null reference because IsAlive is an extension method, so one check
        // covers both missing and destroyed objects.
        Assert.False(none.IsAlive());
    }

    [Fact]
    public void Component_never_created_gets_no_destroy_callback()
    {
        var node = new SceneNode("a");
        node.SetActive(false);
        var r = node.AddComponent<CreationProbe>();
        HearthObject.Destroy(node);
        stage.Step(0.016f);
        // Destroy is paired with Create: a component whose node was never active has nothing to
        // undo, yet it still ends up not alive.
        Assert.Empty(r.Calls);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Exception_in_one_callback_does_not_stop_the_others()
    {
        // Must be made before the steps, since it collects only what is logged after its creation.
        var log = new LogCapture();
        // Created ahead of the good recorder, so its exception comes first in the frame and would
        // cut off the recorder if it escaped.
        var bad = new SceneNode("bad").AddComponent<Thrower>();
        var good = new SceneNode("good");
        var r = Add(good, "good");
        stage.Step(0.016f);
        stage.Step(0.016f);

        Assert.Equal(2, journal.Count(x => x == "good:Frame"));
        // One error per step: a throwing behaviour is neither disabled nor removed and is called
        // again next frame.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("Thrower.OnFrame", StringComparison.Ordinal)));
        Assert.True(bad.IsAlive());
        Assert.True(r.IsAlive());
    }

    [Fact]
    public void A_component_whose_OnCreate_throws_is_logged_and_still_enabled_started_and_framed()
    {
        // Needed before AddComponent, because OnCreate throws and is logged inside that call.
        var log = new LogCapture();
        var probe = new SceneNode("a").AddComponent<FailingCreate>();
        stage.Step(0.016f);
        Assert.Single(log.Errors, e => e.Contains("FailingCreate.OnCreate", StringComparison.Ordinal));
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Equal(["Enable", "Start", "Frame"], probe.Calls);
    }

    /// <summary>
    /// Lacks a Create entry because OnCreate throws instead of recording; the other callbacks show
    /// what still runs afterwards.
    /// </summary>
    public sealed class FailingCreate : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => throw new InvalidOperationException("bad create");

        protected override void OnEnable() => Calls.Add("Enable");

        protected override void OnStart() => Calls.Add("Start");

        protected override void OnFrame() => Calls.Add("Frame");
    }

    [Fact]
    public void HideFlags_keep_their_bit_values()
    {
        // 61 is 1 + 4 + 8 + 16 + 32, each flag below except HideInDetails, which is 2. A cast from
        // the raw number, as done further down, depends on these values staying put.
        Assert.Equal(61, (int)HideFlags.HideAndNotSaved);
        Assert.Equal([1, 2, 4, 8, 16, 32],
            new[] { HideFlags.HideInHierarchy, HideFlags.HideInDetails, HideFlags.NotSavedInEditor, HideFlags.NotEditable,
                    HideFlags.NotSavedInBuild, HideFlags.NotUnloaded }.Select(f => (int)f));
        var node = new SceneNode("hidden") { HideFlags = (HideFlags)61 };
        Assert.Equal(HideFlags.HideAndNotSaved, node.HideFlags);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        var parent = new SceneNode("p");
        parent.Placement.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Placement.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new SceneNode("c");
        child.Placement.LocalPosition = new System.Numerics.Vector3(14, 4, 0);

        child.SetParent(parent);
        // Local values are recomputed against the parent: (14 − 10) / 2 = 2 and 4 / 2 = 2, while
        // the scale of 1 becomes 0.5 to cancel the parent's 2.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 0), child.Placement.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(14, 4, 0), child.Placement.Position);
        Assert.Equal(new System.Numerics.Vector3(0.5f), child.Placement.LocalScale);

        // The child already sits below the parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Its list exists from construction, so it catches callbacks fired inside AddComponent without
    /// the detour that Add takes.
    /// </summary>
    public sealed class CreationProbe : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("Create");

        protected override void OnEnable() => Calls.Add("Enable");

        protected override void OnStart() => Calls.Add("Start");

        protected override void OnFrame() => Calls.Add("Frame");

        protected override void OnDisable() => Calls.Add("Disable");

        protected override void OnDestroy() => Calls.Add("Destroy");
    }

    /// <summary>
    /// Throws in every frame it receives, which lets a test count one logged error per step.
    /// </summary>
    public sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
