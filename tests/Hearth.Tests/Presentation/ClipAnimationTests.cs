/*
 * Runs ClipAnimation on stage steps and checks which clip events reach the EventProbe on the same
 * node, and when. Make sets up the node while it is inactive and then activates it, which starts
 * the default clip if PlayOnCreate is set. Run advances the stage in steps of 0.1 s, and the probe
 * stamps each call with the game time, so the expected strings pin the frame of delivery. The last
 * test takes its clips from a state graph file instead.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Presentation;

public sealed class ClipAnimationTests
{
    readonly Stage stage = new();

    static (ClipAnimation Animation, EventProbe Probe) Make(MotionClip? clip, bool playOnCreate = true)
    {
        var node = new SceneNode("Model");
        // The components are added while the node is inactive, so that the clip and PlayOnCreate
        // are in place before activation reads them.
        node.SetActive(false);
        var probe = node.AddComponent<EventProbe>();
        var animation = node.AddComponent<ClipAnimation>();
        animation.PlayOnCreate = playOnCreate;
        // With no clip given the default stays unset, which lets the by-name test see the first
        // added clip become the default.
        if (clip is not null)
            animation.DefaultClip = clip;
        node.SetActive(true);
        return (animation, probe);
    }

    void Run(int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            stage.Step(dt);
    }

    [Fact]
    public void Events_call_methods_by_name_with_their_parameter_and_the_clip_ends_at_its_length()
    {
        // The events are listed out of order on purpose. The clip keeps them sorted by time, so
        // OnLand at 0.3, written first, is found at index 2.
        var clip = new MotionClip("attack", 0.5f, events:
        [
            new ClipEvent(0.3f, "OnLand"),
            new ClipEvent(0.1f, "OnAttackHit"),
            new ClipEvent(0.2f, "OnCount", 7),
        ]);
        var (animation, probe) = Make(clip);
        // The first event's parameter set in code (a relay hands over its own node this way).
        animation.DefaultClip!.Events[2].Parameter = animation.Node;
        Assert.True(animation.IsPlaying);
        Run(4);
        Assert.Equal(["OnAttackHit@0.1", "OnCount(7)@0.2", "OnLand@0.3"], probe.Calls);
        Assert.Same(animation.Node, Assert.Single(probe.Parameters));
        // The fifth step reaches the length of 0.5 s and ends the clip; the steps after it must
        // deliver nothing more.
        Run(1);
        Assert.False(animation.IsPlaying);
        Run(5);
        Assert.Equal(3, probe.Calls.Count);
    }

    [Fact]
    public void A_looping_clip_delivers_its_events_every_loop_and_stop_ends_it()
    {
        // The event at 0 is delivered by the first step, at 0.1. At 0.4 one step ends a loop and
        // begins the next, so the end event comes first and the start event follows in the same
        // frame; the same happens at 0.8.
        var (animation, probe) = Make(new MotionClip("idle", 0.4f, loop: true, [new ClipEvent(0f, "OnAttackHit"), new ClipEvent(0.4f, "OnLand")]));
        Run(9);
        Assert.Equal(["OnAttackHit@0.1", "OnLand@0.4", "OnAttackHit@0.4", "OnLand@0.8", "OnAttackHit@0.8"], probe.Calls);
        animation.Stop();
        Run(5);
        Assert.False(animation.IsPlaying);
        Assert.Equal(5, probe.Calls.Count);
    }

    [Fact]
    public void An_event_nobody_receives_logs_one_error_and_a_failing_receiver_does_not_stop_the_clip()
    {
        var (animation, probe) = Make(new MotionClip("odd", 1f, events:
        [
            new ClipEvent(0.1f, "OnVanish"),
            new ClipEvent(0.2f, "OnCount", "not a number"),
            new ClipEvent(0.3f, "Boom"),
            new ClipEvent(0.4f, "OnAttackHit"),
        ]));
        var log = new LogCapture();
        // Five steps pass all four events, yet only half of the one-second clip has run, so it
        // must still be playing.
        Run(5);
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("OnVanish", errors[0], StringComparison.Ordinal);
        Assert.Contains("OnCount", errors[1], StringComparison.Ordinal);
        // The lower-case word is the message of the thrown exception, not the method name Boom, as
        // the comparison is case-sensitive.
        Assert.Contains("boom", errors[2], StringComparison.Ordinal);
        Assert.Equal(["OnAttackHit@0.4"], probe.Calls);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void Clips_play_by_name_on_game_time_and_unknown_names_warn()
    {
        var (animation, probe) = Make(null, playOnCreate: false);
        animation.AddClip(new MotionClip("a", 1f));
        animation.AddClip(new MotionClip("b", 0.3f, events: [new ClipEvent(0.2f, "OnAttackHit")]));
        Run(2);
        Assert.False(animation.IsPlaying);
        Assert.Equal("a", animation.DefaultClip!.Name);

        Assert.True(animation.Play("b"));
        Assert.True(animation.IsPlayingClip("b"));
        // At time scale 0 the steps add no game time, so the event at 0.2 s does not come due.
        stage.OwnClock.TimeScale = 0;
        Run(5);
        Assert.Empty(probe.Calls);
        stage.OwnClock.TimeScale = 1;
        // Two steps ran before Play and two run now: the clip is at 0.2 s while the game clock
        // shows 0.4.
        Run(2);
        Assert.Equal(["OnAttackHit@0.4"], probe.Calls);

        var log = new LogCapture();
        Assert.False(animation.Play("c"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_state_graph_serves_as_a_clip_library_with_copies_per_animation()
    {
        using var dir = new TempDir();
        // The root is static, so the finally block clears it to keep this directory out of later
        // tests.
        BuiltIn.Root = dir.Path;
        try
        {
            File.WriteAllText(dir.File("Fighter.controller"), AnimatorTests.Fighter);
            var graph = BuiltIn.Load<StateGraph>("Fighter")!;
            var (first, _) = Make(null, playOnCreate: false);
            var (second, _) = Make(null, playOnCreate: false);
            first.Library = graph;
            second.Library = graph;
            Assert.Equal(["die", "idle", "attack", "run"], first.Clips.Select(c => c.Name));
            Assert.Equal("idle", first.DefaultClipName);

            // The parameter is set on one event object. Neither the other animation nor the graph
            // may show it, so the copies must reach down to the events and not stop at the list.
            first.GetClip("attack")!.Events[0].Parameter = first.Node;
            Assert.Null(second.GetClip("attack")!.Events[0].Parameter);
            Assert.Null(graph.FindState("Attack")!.Clip.Events[0].Parameter);
        }
        finally
        {
            BuiltIn.Root = null;
        }
    }
}
