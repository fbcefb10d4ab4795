/*
 * Checks how a trail lays, ages and drops its points while the test advances time by hand in fixed
 * slices. Make puts a Trail and a Mover on one node; the Mover's sequence pushes the node along
 * during stage.Step, and the trail then samples the position it reached. The node is not handed
 * the stage, yet stage.Step drives it, so the two are tied through shared state. Slices of 0.125
 * are exact in binary, which lets ages and positions be compared without a tolerance.
 */
using System.Collections;
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

public sealed class TrailTests
{
    readonly Stage stage = new();

    sealed class Mover : Behaviour
    {
        public IEnumerator Fly(Vector3 velocity)
        {
            // Endless on purpose: the flight ends only when the sequence is stopped or its owner
            // goes away.
            while (true)
            {
                yield return null;
                Placement.Position += velocity * Stage.Clock.DeltaTime;
            }
        }
    }

    (Trail Trail, Mover Mover) Make(Action<Trail>? setup = null)
    {
        // The trail is configured before the Mover joins, and setup runs after the defaults so a
        // test can override them.
        var node = new SceneNode("Shot");
        var trail = node.AddComponent<Trail>();
        trail.Lifetime = 0.5f;
        trail.MinPointDistance = 0.1f;
        setup?.Invoke(trail);
        return (trail, node.AddComponent<Mover>());
    }

    [Fact]
    public void Points_follow_a_node_moved_by_a_sequence_in_the_same_frame_and_die_after_their_lifetime()
    {
        var (trail, mover) = Make();
        mover.StartSequence(mover.Fly(new Vector3(10, 0, 0)));
        for (var i = 0; i < 4; i++)
            stage.Step(0.125f);

        // The trail runs after the sequences: its newest point is where the node is now, not a frame behind.
        Assert.Equal(mover.Placement.Position, trail.Points[^1].Position);
        // 4 steps × 0.125 × 10 = 5, so the opening yield in Fly costs no frame of movement.
        Assert.Equal(5f, mover.Placement.Position.X);
        // Oldest point first. Each step moves the node 1.25, well over MinPointDistance, so each
        // lays one point.
        Assert.Equal([0.375f, 0.25f, 0.125f, 0f], trail.Points.Select(p => p.Age));

        // Stopped, the points age out one by one; none is laid while the node stands still.
        mover.StopAllSequences();
        // Four steps bring the newest point to exactly the 0.5 lifetime; the fifth takes it past.
        for (var i = 0; i < 5; i++)
            stage.Step(0.125f);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void Colour_and_width_run_from_start_to_end_over_a_points_life()
    {
        var (trail, _) = Make(t =>
        {
            t.StartColour = new Colour(1, 0, 0, 1);
            t.EndColour = new Colour(0, 0, 1, 0);
            t.StartWidth = 1f;
            t.EndWidth = 0f;
        });
        // Age 0.25 of a 0.5 lifetime is the halfway mark, so colour and width are both mixed
        // evenly.
        var half = new TrailPoint { Age = 0.25f };
        Assert.Equal(new Colour(0.5f, 0, 0.5f, 0.5f), trail.ColourAt(half));
        Assert.Equal(0.5f, trail.WidthAt(half));
        Assert.Equal(1f, trail.WidthAt(new TrailPoint()));
    }

    /// <summary>
    /// The first case passes real time through a clock scaled to 0; the second keeps the scale at 1
    /// and passes a step of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_frozen_clock_or_a_frame_of_no_time_neither_ages_nor_lays_points(float timeScale, float dt)
    {
        var (trail, mover) = Make();
        mover.StartSequence(mover.Fly(new Vector3(10, 0, 0)));
        stage.Step(0.125f);
        stage.Step(0.125f);
        // Copied so that later changes to the trail's own list cannot alter the expected value.
        var before = trail.Points.ToArray();
        Stage.Clock.TimeScale = timeScale;
        for (var i = 0; i < 5; i++)
            stage.Step(dt * 0.125f);
        Assert.Equal(before, trail.Points);
    }

    [Fact]
    public void A_stopped_trail_keeps_fading_and_a_destroyed_one_leaves_the_frame()
    {
        var (trail, mover) = Make();
        mover.StartSequence(mover.Fly(new Vector3(10, 0, 0)));
        stage.Step(0.125f);
        stage.Step(0.125f);
        trail.Emitting = false;
        var count = trail.Points.Count;
        stage.Step(0.125f);
        Assert.Equal(count, trail.Points.Count);
        // The oldest point was 0.125 old when emitting stopped, and the next step ages it to 0.25
        // although the node is still flying.
        Assert.Equal(0.25f, trail.Points[0].Age);

        HearthObject.Destroy(trail.Node);
        stage.Step(0.125f);
        // The system that runs trails stays registered once after its trail is gone, and the next
        // trail is served by it.
        Assert.Single(stage.FrameSystems, s => s.Name == "trails");
        var other = Make().Trail;
        stage.Step(0.125f);
        // This node never moves, so the single point is the one a trail lays where it first
        // stands.
        Assert.Single(other.Points);
    }
}
