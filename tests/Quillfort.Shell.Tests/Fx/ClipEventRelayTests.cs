/*
 * Tests how events placed on animation clips reach script handlers on the same node, and how the
 * relay's white flash changes its materials. Model builds an inactive node with animator, renderer
 * and relay, then activates it; each test attaches handlers and moves time on with Stage.Step. The
 * outcome is read from handler calls, trigger state, emission colour and the captured log.
 */
using Hearth;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using MERODA;

namespace Quillfort.Shell.Tests.Fx;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for state
/// shared across the process.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class ClipEventRelayTests : IDisposable
{
    readonly LogCapture log = new();
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The attack clip lasts 0.5 s, with the hit halfway and the finish exactly at its end. The way
    /// back to Idle has exit time 1, so the finish event has to fire on the same boundary that ends
    /// the state.
    /// </summary>
    static StateGraph Hero() => new("Hero", "Models/Hero",
        [
            new GraphState("Idle", new MotionClip("idle", 1f, loop: true), 1f),
            new GraphState("Attack", new MotionClip("attack", 0.5f, events: [new ClipEvent(0.25f, "OnAttackHit"), new ClipEvent(0.5f, "OnAttackFinish")]), 1f),
        ],
        [new GraphTransition("Idle", "Attack", "Attack", null, []), new GraphTransition("Attack", "Idle", null, 1f, [])],
        new Dictionary<string, ParameterKind> { ["Attack"] = ParameterKind.Trigger, ["Skill"] = ParameterKind.Trigger });

    (EmptyAniEvent Relay, Animator Animator, SkinnedRenderer Body) Model(bool withRenderer = true)
    {
        var node = new SceneNode("Hero");
        // The node stays inactive while it is assembled, so the graph, material and renderer list
        // are in place when activation starts the components.
        node.SetActive(false);
        var animator = node.AddComponent<Animator>();
        animator.Graph = Hero();
        var body = node.AddComponent<SkinnedRenderer>();
        body.SharedMaterial = new Material(Shader.Find(Shader.LitName));
        var relay = node.AddComponent<EmptyAniEvent>();
        if (withRenderer)
            relay._renderer = [body];
        node.SetActive(true);
        return (relay, animator, body);
    }

    [Fact]
    public void Clip_events_reach_the_scripts_handlers_by_name_and_a_hit_resets_the_attack_trigger()
    {
        var (relay, animator, body) = Model();
        Assert.Same(animator, relay.animator);
        Assert.Same(body.Material, relay.ModelMat.Single());
        var calls = new List<string>();
        // The handler records the trigger as it stands during the call. "hit False" therefore
        // proves that the reset comes before the handler, not after it.
        relay.onAttackHitAction = () => calls.Add("hit " + animator.IsTriggerSet("Attack"));
        relay.onAttackFinishAction = () => calls.Add("finish");

        animator.SetTrigger("Attack");
        stage.Step(0.1f);
        Assert.Equal("Attack", animator.CurrentStateName);
        animator.SetTrigger("Attack"); // pressed again mid-swing: the hit clears it
        for (var i = 0; i < 5; i++)
            stage.Step(0.1f);
        Assert.Equal(["hit False", "finish"], calls);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("OnAttackHit", "Attack")]
    [InlineData("OnSkillHit", "Skill")]
    public void A_hit_with_no_handler_only_resets_its_trigger(string method, string trigger)
    {
        var (relay, animator, _) = Model();
        animator.SetTrigger(trigger);
        // Calls the method by reflection with no handler assigned, so a missing null check would
        // surface here as an exception.
        typeof(EmptyAniEvent).GetMethod(method)!.Invoke(relay, null);
        Assert.False(animator.IsTriggerSet(trigger));
    }

    [Theory]
    [InlineData("OnAttackFinish", 1)]
    [InlineData("OnLandFinish", 2)]
    [InlineData("OnDeadFinish", 3)]
    [InlineData("OnSkillHit", 4)]
    [InlineData("OnSkillFinish", 5)]
    public void Each_event_calls_its_own_handler(string method, int expected)
    {
        var (relay, _, _) = Model();
        var got = 0;
        // Each handler stores a different number, so a call routed to the wrong handler shows up
        // as a wrong value, not merely as a call.
        relay.onAttackFinishAction = () => got = 1;
        relay.onLandFinishAction = () => got = 2;
        relay.onDeadFinishAction = () => got = 3;
        relay.onSkillHitAction = () => got = 4;
        relay.onSkillFinishAction = () => got = 5;
        var clips = relay.Node.AddComponent<ClipAnimation>();
        clips.AddClip(new MotionClip("one", 0.2f, events: [new ClipEvent(0.1f, method)]));
        clips.Play("one");
        // The event sits at 0.1 s of a 0.2 s clip. Two steps of 0.1 s carry playback past it
        // whichever frame the clip starts counting from.
        stage.Step(0.1f);
        stage.Step(0.1f);
        Assert.Equal(expected, got);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The flash is grey, with equal red, green and blue, so the red channel alone serves as its
    /// brightness.
    /// </summary>
    static float Glow(EmptyAniEvent relay) => relay.ModelMat[0]!.GetColour("_EmissionColor").R;

    [Fact]
    public void The_white_flash_rises_to_three_quarters_grey_then_falls_to_black_and_a_second_call_restarts_the_rise()
    {
        var (relay, _, _) = Model();
        relay.TurnWhiteFx();
        Assert.True(relay.isTuring);
        var glow = new List<float>();
        for (var i = 0; i < 2; i++)
        {
            stage.Step(0.025f);
            glow.Add(Glow(relay));
        }
        relay.TurnWhiteFx(); // 0.05 s in: the rise starts over
        // Samples 0 and 1 belong to the first rise. The restarted one fills samples 2 to 5, 4 x
        // 0.025 = 0.1 s, which puts the peak at index 5; the other twelve leave 0.3 s for the
        // fall.
        for (var i = 0; i < 16; i++)
        {
            stage.Step(0.025f);
            glow.Add(Glow(relay));
        }
        Assert.True(relay.ModelMat[0]!.IsKeywordEnabled("_EMISSION"));
        var peak = glow.IndexOf(glow.Max());
        Assert.Equal(0.75f, glow[peak], 4);
        Assert.Equal(5, peak); // 0.05 s, then 0.1 s of the restarted rise
        Assert.True(glow[2] < glow[1]); // the restart went back towards 0
        Assert.Equal(0f, glow[^1]);
        Assert.Equal(new Colour(0, 0, 0, 1), relay.ModelMat[0]!.GetColour("_EmissionColor"));
        // One fall only: from the peak the glow never rises again.
        for (var i = peak + 1; i < glow.Count; i++)
            Assert.True(glow[i] <= glow[i - 1]);
        Assert.False(relay.isTuring);
    }

    [Fact]
    public void With_no_renderers_the_flash_still_runs_its_two_tweens()
    {
        var (relay, _, body) = Model(withRenderer: false);
        Assert.Empty(relay.ModelMat);
        relay.TurnWhiteFx();
        stage.Step(0.05f);
        stage.Step(0.05f);
        // After 0.05 + 0.05 = 0.1 s the rise is complete, yet the flag holds until the fall has
        // been updated once.
        Assert.True(relay.isTuring);
        stage.Step(0.05f); // the fall's first update
        Assert.False(relay.isTuring);
        // A renderer that was not handed to the relay must keep its shared material; touching it
        // would have given it a copy of its own.
        Assert.False(body.HasOwnMaterials);
    }

    [Fact]
    public void The_single_clip_relay_hands_the_clip_its_node_and_logs_the_hit()
    {
        var node = new SceneNode("Tower");
        node.SetActive(false);
        var clips = node.AddComponent<ClipAnimation>();
        clips.AddClip(new MotionClip("shoot", 0.5f, events: [new ClipEvent(0.2f, "OnAttackHit")]));
        var relay = node.AddComponent<AnimationEventL>();
        var tower = node.AddComponent<TowerAniEvent>();
        node.SetActive(true);
        var hits = 0;
        relay.onAttackHitAction = () => hits++;
        // One handler adds 1 and the other 10, so a total of 11 means that both components on the
        // node heard the single event exactly once.
        tower.onAttackHitAction = () => hits += 10;
        // The relay puts its own node into the clip event's parameter on activation, before
        // anything is played.
        Assert.Same(node, clips.DefaultClip!.Events[0].Parameter);
        clips.Play();
        for (var i = 0; i < 3; i++)
            stage.Step(0.1f);
        Assert.Equal(11, hits);
        Assert.Contains(log.Lines, l => l.Contains("11111111111111111111111", StringComparison.Ordinal));
    }
}
