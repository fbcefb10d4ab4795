/*
 * Drives an Animator through a small fighter state graph and checks its states, triggers, events
 * and clock. The constructor writes the graph as a controller file under a temporary BuiltIn root,
 * Make loads it onto a new node, and Run advances the stage in steps of 0.1 s. EventProbe records
 * the animation events with the time they arrived. The last tests load damaged controller files
 * and a controller packed in a bundle.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Presentation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Dead is listed first while defaultState names Idle, so ignoring defaultState would show at
    /// once. "*" stands for any state, and exitTime is a fraction of the clip, so 1 means the full
    /// 0.5 s of Attack.
    /// </summary>
    internal const string Fighter = """
        {
          // Attack and Die are declared by the transitions that use them.
          "parameters": { "Run": "bool", "Speed": "float" },
          "defaultState": "Idle",
          "states": [
            { "name": "Dead", "clip": "die", "duration": 1.0 },
            { "name": "Idle", "clip": "idle", "duration": 1.0, "loop": true },
            { "name": "Attack", "clip": "attack", "duration": 0.5,
              "events": [ { "time": 0.2, "method": "OnAttackHit" }, { "time": 0.5, "method": "OnLand", "parameter": "end" } ] },
            { "name": "Run", "clip": "run", "duration": 0.8, "loop": true, "speed": 2 }
          ],
          "transitions": [
            { "from": "*", "to": "Dead", "trigger": "Die" },
            { "from": "Idle", "to": "Attack", "trigger": "Attack" },
            { "from": "Attack", "to": "Idle", "exitTime": 1 },
            { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Run", "is": true }, { "parameter": "Speed", "greater": 0.1 } ] },
            { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "Run", "is": false } ] }
          ]
        }
        """;

    readonly TempDir dir = new();
    readonly Stage stage = new();

    public AnimatorTests()
    {
        BuiltIn.Root = dir.Path;
        Write("Models/Fighter.controller", Fighter);
    }

    public void Dispose()
    {
        // The root is static and would otherwise keep pointing at the deleted folder for later
        // tests.
        BuiltIn.Root = null;
        dir.Dispose();
    }

    void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dir.File(relative))!);
        File.WriteAllText(dir.File(relative), text);
    }

    (Animator Animator, EventProbe Probe) Make()
    {
        var node = new SceneNode("Fighter");
        // The node stays inactive until the graph is assigned, so the animator first becomes
        // active with its graph in place.
        node.SetActive(false);
        var probe = node.AddComponent<EventProbe>();
        var animator = node.AddComponent<Animator>();
        animator.Graph = BuiltIn.Load<StateGraph>("Models/Fighter");
        node.SetActive(true);
        return (animator, probe);
    }

    void Run(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(dt);
    }

    [Fact]
    public void A_trigger_starts_a_state_whose_exit_time_returns_to_the_default()
    {
        var (animator, probe) = Make();
        var changes = new List<string>();
        animator.StateChanged += (from, to) => changes.Add($"{from}>{to}");
        Assert.Equal("Idle", animator.CurrentStateName);
        Run(3);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Attack");
        // Setting a trigger changes no state yet; the next step takes the transition and uses the
        // trigger up.
        Assert.True(animator.IsTriggerSet("Attack"));
        Run(1);
        Assert.True(animator.IsInState("Attack"));
        Assert.False(animator.IsTriggerSet("Attack"));

        // 0.5 s of attack: the hit at 0.2, the landing at the clip's end, then back to idle.
        Run(4);
        Assert.Equal("Attack", animator.CurrentStateName);
        Run(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Attack is entered in frame 4, at 0.4 s, with a state time of 0. The hit at 0.2 therefore
        // falls in frame 6 and the landing at 0.5 in frame 9, the same frame that returns to Idle,
        // so leaving the state does not swallow its last event.
        Assert.Equal(["OnAttackHit@0.6", "OnLand@0.9"], probe.Calls);
        Assert.Equal(["end"], probe.Parameters);
        Assert.Equal(["Idle>Attack", "Attack>Idle"], changes);
    }

    [Fact]
    public void A_reset_trigger_fires_nothing_and_triggers_wait_for_a_state_that_uses_them()
    {
        var (animator, _) = Make();
        animator.SetTrigger("Attack");
        animator.ResetTrigger("Attack");
        Run(2);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("Run", true);
        animator.SetFloat("Speed", 1f);
        Run(1);
        Assert.Equal("Run", animator.CurrentStateName);

        // Run has no attack transition: the trigger stays set until Idle uses it.
        animator.SetTrigger("Attack");
        Run(3);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Attack"));
        animator.SetBool("Run", false);
        // A step takes one transition at most: this one returns to Idle, and the waiting Attack
        // trigger is used in the next.
        Run(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Run(1);
        Assert.Equal("Attack", animator.CurrentStateName);
    }

    [Fact]
    public void Conditions_need_every_parameter_and_any_state_transitions_do_not_reenter()
    {
        var (animator, _) = Make();
        animator.SetBool("Run", true);
        // Speed was never set and does not exceed 0.1, so the Run flag alone is not enough.
        Run(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetFloat("Speed", 0.5f);
        Run(1);
        Assert.Equal("Run", animator.CurrentStateName);
        // The state's speed of 2 plays its clip twice as fast.
        Run(2);
        // Two frames of 0.1 s at speed 2 give 0.4; the frame that entered the state adds nothing.
        Assert.Equal(0.4f, animator.StateTime, 3);

        animator.SetTrigger("Die");
        Run(1);
        Assert.Equal("Dead", animator.CurrentStateName);
        animator.SetTrigger("Die");
        Run(3);
        Assert.Equal("Dead", animator.CurrentStateName);
        // Three frames after entering Dead. Had the second trigger entered it again, the time
        // would have restarted and be shorter.
        Assert.Equal(0.3f, animator.StateTime, 3);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_names_warn_once()
    {
        var (animator, probe) = Make();
        Assert.True(animator.Play("Attack", 0.5f));
        // The second argument is a fraction of the clip: half of 0.5 s is 0.25. The jump takes
        // effect at once, without a step.
        Assert.Equal(0.25f, animator.StateTime, 3);
        Run(3);
        // State time runs 0.35, 0.45, 0.55, so the end event at 0.5 fires in the third frame. The
        // hit at 0.2 lies before the starting point and is skipped.
        Assert.Equal(["OnLand@0.3"], probe.Calls);

        var log = new LogCapture();
        Assert.False(animator.Play("Fly"));
        animator.SetTrigger("Jump");
        // Run exists but as a bool, so this warns and leaves its value alone. With the unknown
        // state and the unknown trigger that makes three warnings.
        animator.SetTrigger("Run");
        Assert.Equal(3, log.Entries.Count(e => e.Level == Hearth.Logging.LogLevel.Warning));
        Assert.Contains(log.Lines, l => l.Contains("\"Fly\"", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("\"Run\" is a bool parameter", StringComparison.Ordinal));
        Assert.False(animator.GetBool("Run"));
    }

    [Fact]
    public void A_time_scale_of_0_holds_the_state()
    {
        var (animator, _) = Make();
        animator.SetTrigger("Attack");
        stage.OwnClock.TimeScale = 0;
        // Ten frames pass without the trigger being used or lost; it takes effect in the first
        // frame after time runs again.
        Run(10);
        Assert.Equal("Idle", animator.CurrentStateName);
        stage.OwnClock.TimeScale = 1;
        Run(1);
        Assert.Equal("Attack", animator.CurrentStateName);
    }

    /// <summary>
    /// Each case pairs a broken graph with part of the expected message, which mostly gives the
    /// JSON path of the fault. A transition without trigger, condition or exit time is refused, as
    /// is an event later than its state's duration, and a misspelled key is reported instead of
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "$.states: a state graph needs at least one state")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "$.states[1].name: another state")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "trigger": "t" } ] }""", "$.transitions[0].to")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "would fire every frame")]
    [InlineData("""{ "parameters": { "t": "bool" }, "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "trigger": "t" } ] }""", "\"t\" is a bool parameter")]
    [InlineData("""{ "states": [ { "name": "A", "duration": 1, "events": [ { "time": 2, "method": "M" } ] } ] }""", "$.states[0].events[0].time")]
    [InlineData("""{ "states": [ { "name": "A", "lenght": 1 } ] }""", "$.states[0].lenght: unknown key")]
    [InlineData("""{ "states": [ { "name": "A" } ], "defaultState": "B" }""", "$.defaultState")]
    [InlineData("""{ "states": [ """, "not valid JSON")]
    public void A_bad_controller_file_loads_as_none_with_one_error_naming_the_place(string json, string problem)
    {
        Write("Models/Bad.controller", json);
        var log = new LogCapture();
        Assert.Null(BuiltIn.Load<StateGraph>("Models/Bad"));
        // Exactly one error is logged, and it names the file with its extension although the load
        // left that out.
        var error = Assert.Single(log.Errors);
        Assert.Contains("Models/Bad.controller", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_in_a_bundle_loads_as_a_state_graph_and_stays_readable_as_data()
    {
        var path = dir.File("anims.ab");
        new BundleArchiveWriter().Add("Assets/Bundle/Animations/Fighter.controller", System.Text.Encoding.UTF8.GetBytes(Fighter)).Write(path);
        var bundle = BundleArchive.Open(path)!;
        var graph = bundle.Load<StateGraph>("Assets/Bundle/Animations/Fighter.controller")!;
        Assert.Equal("Fighter", graph.Name);
        Assert.Equal("Idle", graph.DefaultState.Name);
        Assert.Equal(["Dead", "Idle", "Attack", "Run"], graph.States.Select(s => s.Name));
        // Attack is missing from the file's "parameters"; its kind comes from the transition that
        // uses it as a trigger.
        Assert.Equal(ParameterKind.Trigger, graph.Parameters["Attack"]);
        // A transition from "*" has no source state, so code that walks the transitions must
        // expect null here.
        Assert.Null(graph.Transitions[0].From);
        // Asking for the base type returns the graph already loaded, not a second copy.
        Assert.Same(graph, bundle.Load<Asset>("Assets/Bundle/Animations/Fighter.controller"));
        Assert.Contains("\"states\"", bundle.Load<DataAsset>("Assets/Bundle/Animations/Fighter.controller")!.Text, StringComparison.Ordinal);
        // Unloads the bundle before Dispose deletes the folder that holds its file.
        bundle.Unload(true);
    }
}
