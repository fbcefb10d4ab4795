/*
 * Checks that user callbacks may change the stage in the middle of a frame or a teardown without
 * breaking it: adding to a dying node, quitting while quitting, ending a sequence from inside
 * itself, and throwing from conditions and handlers. Hooked lets a test plug its own code into the
 * disable, destroy and quit callbacks, and Host is a plain behaviour to run sequences on. The
 * tests usually step the stage once or twice, then check counters, flags and the captured error
 * lines.
 */
using System.Collections;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Frame;

/// <summary>Callbacks that change the stage while the stage is walking it.</summary>
public class ReentrancyTests
{
    readonly Stage stage = new();

    /// <summary>A behaviour whose callbacks run the hooks a test gives it; it counts its frames.</summary>
    public sealed class Hooked : Behaviour
    {
        public Action<Hooked>? Disable { get; set; }

        public Action<Hooked>? Destroyed { get; set; }

        public Action<Hooked>? Quit { get; set; }

        public int FrameCalls { get; private set; }

        public int QuitCalls { get; private set; }

        protected override void OnFrame() => FrameCalls++;

        protected override void OnDisable() => Disable?.Invoke(this);

        protected override void OnDestroy() => Destroyed?.Invoke(this);

        protected override void OnQuit()
        {
            // Counted before the hook runs, so a nested call caused by the hook would be seen as a
            // second count.
            QuitCalls++;
            Quit?.Invoke(this);
        }
    }

    public sealed class Host : Behaviour;

    /// <summary>
    /// The name selects which hook receives Grow, so the same refusals are tested in both teardown
    /// callbacks.
    /// </summary>
    public static TheoryData<string> DestroyCallbacks => ["OnDisable", "OnDestroy"];

    [Theory]
    [MemberData(nameof(DestroyCallbacks))]
    public void A_dying_node_refuses_what_its_own_teardown_tries_to_add(string callback)
    {
        var node = new SceneNode("dying");
        var hooked = node.AddComponent<Hooked>();
        var grown = new List<Hooked>();
        var refused = 0;
        // Tries two ways of growing the dying node: a component on it and a child under it. Each
        // has its own try block, so a refusal of the first does not skip the second, and the test
        // expects exactly 2 refusals.
        void Grow(Hooked h)
        {
            try
            {
                grown.Add(h.Node.AddComponent<Hooked>());
            }
            catch (InvalidOperationException)
            {
                refused++;
            }
            try
            {
                // With a dying parent the SceneNode constructor itself throws, so AddComponent is
                // not reached.
                grown.Add(new SceneNode("late", h.Node).AddComponent<Hooked>());
            }
            catch (InvalidOperationException)
            {
                refused++;
            }
        }
        if (callback == "OnDisable")
            hooked.Disable = Grow;
        else
            hooked.Destroyed = Grow;
        // Runs one ordinary frame, so the teardown starts from a node that has been live.
        stage.Step(0.1f);

        HearthObject.Destroy(node);
        // The first step carries out the deferred destruction; the second would give a frame to
        // anything that had slipped in.
        stage.Step(0.1f);
        stage.Step(0.1f);

        Assert.True(node.IsDestroyed);
        Assert.Equal(2, refused);
        Assert.All(grown, g => Assert.Equal(0, g.FrameCalls));
    }

    [Fact]
    public void A_destroyed_node_takes_no_new_children()
    {
        var dead = new SceneNode("dead");
        // DestroyNow takes effect at once, so no step is needed before the checks.
        HearthObject.DestroyNow(dead);
        var loose = new SceneNode("loose");

        Assert.Throws<InvalidOperationException>(() => new SceneNode("child", dead));
        Assert.Throws<InvalidOperationException>(() => loose.SetParent(dead));
        // A refused SetParent must leave the node as it was: without a parent and still among the
        // roots.
        Assert.Null(loose.Parent);
        Assert.Contains(loose, Scenes.Roots);
    }

    [Fact]
    public void Quit_asked_again_while_quitting_runs_the_quit_callbacks_once()
    {
        var hooked = new SceneNode("q").AddComponent<Hooked>();
        // Quit is asked for again from both sides, the behaviour's callback and the stage's event.
        // Without a guard either would recurse or run the callbacks twice.
        hooked.Quit = _ => stage.Quit();
        var quitting = 0;
        stage.Quitting += () =>
        {
            quitting++;
            stage.Quit();
        };
        stage.Step(0.1f);

        stage.Quit();

        Assert.Equal(1, hooked.QuitCalls);
        Assert.Equal(1, quitting);
        Assert.False(stage.IsPlaying);
    }

    /// <summary>
    /// "stop own sequences" is handled by the default branch of the switch below.
    /// </summary>
    public static TheoryData<string> SelfEndings => ["deactivate node", "destroy node now", "stop own sequences"];

    [Theory]
    [MemberData(nameof(SelfEndings))]
    public void A_sequence_whose_last_step_ends_its_own_work_finishes_quietly(string ending)
    {
        var host = new SceneNode("host").AddComponent<Host>();
        var log = new LogCapture();
        IEnumerator Body()
        {
            // Puts the ending into a later frame, so it happens while the stage is stepping its
            // sequences and not inside StartSequence.
            yield return null;
            switch (ending)
            {
                case "deactivate node":
                    host.Node.SetActive(false);
                    break;
                case "destroy node now":
                    HearthObject.DestroyNow(host.Node);
                    break;
                default:
                    host.StopAllSequences();
                    break;
            }
        }
        var s = host.StartSequence(Body());

        // The body resumes, ends its own work and then returns, all in this step. The runner
        // therefore gets control back from a sequence that has already been stopped.
        stage.Step(0.1f);

        Assert.True(s.IsDone);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_only_its_sequence()
    {
        var host = new SceneNode("host").AddComponent<Host>();
        var other = new SceneNode("other").AddComponent<Hooked>();
        var destroyLater = new SceneNode("later");
        var log = new LogCapture();
        IEnumerator Faulty()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("condition broke"));
        }
        var faulty = host.StartSequence(Faulty());
        // Destruction comes after sequences in the frame, so this node being destroyed shows that
        // the frame went on past the failed condition.
        HearthObject.Destroy(destroyLater);

        stage.Step(0.1f);
        stage.Step(0.1f);

        Assert.True(faulty.IsDone);
        Assert.True(destroyLater.IsDestroyed);
        // One call per step: another behaviour loses no frame to the failure.
        Assert.Equal(2, other.FrameCalls);
        // Two steps but a single error, so the broken condition is not asked again.
        Assert.Single(log.Errors, e => e.Contains("condition broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_scene_loaded_handler_does_not_abort_the_frame()
    {
        Scenes.Register("next", () => new SceneNode("fresh"));
        var log = new LogCapture();
        var later = 0;
        // The throwing handler is registered first on purpose. A plain delegate call would stop
        // there, so the second handler is reached only if each is called with its own protection.
        Scenes.Loaded += _ => throw new InvalidOperationException("handler broke");
        Scenes.Loaded += _ => later++;
        var quitting = 0;
        stage.Quitting += () => quitting++;

        Scenes.Load("next");
        // Posted work opens the frame and scene loading comes late in it, so the quit is requested
        // before the load runs. Both must still take effect within this one step.
        Stage.Post(stage.Quit);
        Assert.Null(Record.Exception(() => stage.Step(0.1f)));

        Assert.Equal("next", Scenes.ActiveName);
        Assert.Equal(1, later);
        Assert.Equal(1, quitting);
        Assert.Single(log.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }
}
