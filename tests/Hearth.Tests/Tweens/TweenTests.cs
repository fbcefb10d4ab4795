/*
 * Exercises tweens, which carry a value from start to end over time and are advanced by
 * stage.Step. Tween.To takes no stage: a tween joins the current one, so each test creates a Stage
 * first and a newer Stage takes over. Many tests step by 0 once to see the start value, then by
 * quarters of a second, which are exact in binary, so most results need no tolerance. The cases
 * cover easing, delay, restart, kill, links to scene objects and failing callbacks.
 */
using System.Numerics;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;
using Hearth.Tweens;

namespace Hearth.Tests.Tweens;

public sealed class TweenTests
{
    /// <summary>
    /// For eased results that may carry rounding error; end values are compared exactly instead.
    /// </summary>
    const float Tolerance = 1e-5f;

    /// <summary>Starts a tween from inside its own OnFrame, so the frame's delta passed before the tween existed.</summary>
    sealed class StartsTweenOnFrame : Behaviour
    {
        public readonly List<float> Values = [];
        public Tween<float>? Started;

        protected override void OnFrame()
        {
            // The null-coalescing assignment starts the tween in the first frame only; later
            // frames leave it running.
            Started ??= Tween.To(0f, 10f, 1f, Values.Add).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Float_tween_follows_out_quad_and_lands_exactly_on_the_end_value()
    {
        var stage = new Stage();
        var values = new List<float>();
        var completed = 0;
        var tween = Tween.To(2f, 12f, 1f, values.Add).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        stage.Step(0f);
        Assert.Equal(2f, values[^1]);
        stage.Step(0.25f);
        // Out-quad is 1 − (1 − t)²: at 0.25 that gives 1 − 0.5625 = 0.4375, and at 0.5 it gives
        // 0.75.
        Assert.Equal(2f + 10f * 0.4375f, values[^1], Tolerance);
        stage.Step(0.25f);
        Assert.Equal(2f + 10f * 0.75f, values[^1], Tolerance);
        Assert.True(tween.IsPlaying);
        stage.Step(0.25f);
        // Takes the total to 1.05 seconds, past the duration, so the exact 12 shows that progress
        // stops at the end.
        stage.Step(0.3f);
        Assert.Equal(12f, values[^1]);
        Assert.Equal(12f, tween.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);

        var calls = values.Count;
        for (var i = 0; i < 5; i++)
            stage.Step(0.25f);
        // A finished tween makes no more setter calls, and its completion callback does not
        // repeat.
        Assert.Equal(calls, values.Count);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void A_tween_started_during_a_frame_shows_its_start_value_in_that_frame_and_moves_from_the_next()
    {
        var stage = new Stage();
        var starter = new SceneNode("starter").AddComponent<StartsTweenOnFrame>();
        stage.Step(0.25f); // OnStart frame: OnFrame runs in the same frame
        stage.Step(0.25f);
        // The first step writes only the start value, as none of its 0.25 seconds is charged to
        // the tween; the second gives 10 × 0.25 = 2.5.
        Assert.Equal([0f, 2.5f], starter.Values);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is clamped on the way in, so every ease holds its end values
        // there.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    /// <summary>
    /// The InOut rows come in pairs around the middle whose results add up to 1, such as 0.125 and
    /// 0.875. OutBack is already above 1 at the halfway point, so results are not limited to the 0
    /// to 1 range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Eases_shape_progress_as_their_curves_say(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tolerance);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_the_tween_and_completes_it_only_when_asked(bool complete)
    {
        var stage = new Stage();
        var value = 0f;
        var completed = 0;
        var tween = Tween.To(0f, 8f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed++);
        stage.Step(0f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(4f, value);

        tween.Kill(complete);
        // The repeated call must do nothing: with complete set to true, a second completion would
        // push the count to 2.
        tween.Kill(complete);
        Assert.False(tween.IsPlaying);
        Assert.Equal(complete, tween.IsComplete);
        // Killing with completion jumps to the end value 8; without it, the value stays at the 4
        // reached after half a second.
        Assert.Equal(complete ? 8f : 4f, value);
        Assert.Equal(complete ? 1 : 0, completed);

        stage.Step(0.25f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(complete ? 8f : 4f, value);
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void Restart_plays_again_from_the_first_start_value_and_completes_again()
    {
        var stage = new Stage();
        var value = 5f;
        var completed = 0;
        // The getter and the setter share one variable, so reading the getter again on a restart
        // would pick up the tween's own output.
        var tween = Tween.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        stage.Step(0f);
        stage.Step(0.25f);
        Assert.Equal(3f, value);

        tween.Restart(); // mid-way
        stage.Step(0f);
        // Back to 5 and not the 3 of the moment of restart: the start value captured the first
        // time is kept.
        Assert.Equal(5f, value);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);

        tween.Restart(); // after completion
        Assert.True(tween.IsPlaying);
        stage.Step(0.25f);
        // The variable held 1 before this restart, yet halfway is 3, again measured from 5 to 1.
        Assert.Equal(3f, value);
        stage.Step(0.25f);
        Assert.Equal(2, completed);

        tween.Kill();
        // A kill is not final; Restart puts the tween back on the stage, and it can complete a
        // third time.
        tween.Restart(); // after a kill
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(3, completed);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void Restarting_from_the_completion_callback_loops_once_per_duration()
    {
        var stage = new Stage();
        var completed = 0;
        // Declared before the assignment so the callback can capture it; the callback first runs
        // in a step, when the variable is set.
        Tween<float>? tween = null;
        tween = Tween.To(0f, 1f, 0.5f, _ => { }).OnComplete(() =>
        {
            completed++;
            tween!.Restart();
        });
        for (var i = 0; i < 8; i++)
            stage.Step(0.25f);
        // Eight steps of 0.25 hold exactly four runs of two steps, so restarting inside the
        // callback costs no extra frame.
        Assert.Equal(4, completed); // at 0.5, 1.0, 1.5 and 2.0 seconds
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Delay_holds_the_tween_back_and_the_getter_is_read_when_it_starts()
    {
        var stage = new Stage();
        var value = 0f;
        var sets = 0;
        var tween = Tween.To(() => value, v => { value = v; sets++; }, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        stage.Step(0.25f);
        Assert.Equal(0, sets);
        value = 6f; // changed during the delay: the tween starts from here
        stage.Step(0.25f);
        // The delay is used up exactly at 0.5 seconds; the getter is read then, and the start
        // value is written with no progress yet.
        Assert.Equal(6f, tween.StartValue);
        Assert.Equal(6f, value);
        stage.Step(0.25f);
        stage.Step(0.25f);
        // Half a second after the delay: 6 + (10 − 6) × 0.5 = 8.
        Assert.Equal(8f, value);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_delays()
    {
        var stage = new Stage();
        var a = 0f;
        var b = 0f;
        Tween.To(0f, 4f, 1f, v => a = v).SetEase(Ease.Linear);
        var delayed = Tween.To(0f, 4f, 1f, v => b = v).SetEase(Ease.Linear).SetDelay(0.25f);
        stage.Step(0.25f);
        // A tween made between frames uses the next step's full time: 4 × 0.25 = 1. The same step
        // uses up the other tween's delay, leaving b at 0.
        Assert.Equal(1f, a);

        stage.OwnClock.TimeScale = 0f;
        for (var i = 0; i < 10; i++)
            stage.Step(0.25f);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Assert.True(delayed.IsPlaying);

        stage.OwnClock.TimeScale = 1f;
        stage.Step(0.25f);
        // Both go on from where they froze; the ten frozen steps count neither as progress nor as
        // delay.
        Assert.Equal(2f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update_even_with_time_stopped()
    {
        var stage = new Stage();
        stage.OwnClock.TimeScale = 0f;
        var value = 0f;
        var completed = 0;
        var tween = Tween.To(0f, 3f, 0f, v => value = v).OnComplete(() => completed++);
        // Creating the tween does not complete it, even with no duration; that waits for a step.
        Assert.Equal(0f, value);
        stage.Step(0.1f);
        stage.Step(0.1f);
        Assert.Equal(3f, value);
        // The second step is there to show that completion does not repeat.
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Has no callbacks of its own; it only serves as a behaviour to link to and destroy.
    /// </summary>
    sealed class Plain : Behaviour
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_linked_to_a_destroyed_node_or_behaviour_is_killed_without_completing(bool linkBehaviour)
    {
        var stage = new Stage();
        var node = new SceneNode("target");
        var behaviour = node.AddComponent<Plain>();
        var value = 0f;
        var completed = 0;
        var tween = Tween.To(0f, 1f, 1f, v => value = v).SetLink(linkBehaviour ? behaviour : node).OnComplete(() => completed++);
        stage.Step(0.25f);
        var seen = value;
        Assert.True(seen > 0f);

        HearthObject.Destroy(linkBehaviour ? behaviour : node);
        stage.Step(0.25f); // destroyed at the end of this frame, after the tween phase
        // Read again because the tween still wrote a value in this step, before the target was
        // destroyed at its end.
        seen = value;
        Assert.False(tween.IsPlaying);
        // Longer than the whole duration, so a tween that was still alive would have completed
        // here.
        stage.Step(2f);
        Assert.Equal(seen, value);
        Assert.Equal(0, completed);
        Assert.False(tween.IsComplete);

        tween.Kill(complete: true); // a dead link is not written to
        Assert.Equal(seen, value);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Vector_colour_and_whole_number_tweens_interpolate_every_component()
    {
        var stage = new Stage();
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var colour = Colour.Black;
        var number = 0;
        var v2Updates = new List<Vector2>();
        // The first and third tweens are given both ends, while the second and fourth read their
        // start through a getter, so both forms are covered.
        Tween.To(new Vector2(0, 10), new Vector2(4, -10), 1f, v => v2 = v).SetEase(Ease.Linear).OnUpdate(v2Updates.Add);
        Tween.To(() => v3, v => v3 = v, new Vector3(2, 4, 8), 1f).SetEase(Ease.Linear);
        Tween.To(Colour.Black.WithAlpha(0f), new Colour(1f, 0.5f, 0.25f, 1f), 1f, c => colour = c).SetEase(Ease.Linear);
        Tween.To(() => number, v => number = v, 100, 1f).SetEase(Ease.Linear);

        stage.Step(0f);
        stage.Step(0.25f);
        // A quarter of the way: 0 + 4 × 0.25 = 1 and 10 − 20 × 0.25 = 5. Each component moves on
        // its own, alpha included for the colour.
        Assert.Equal(new Vector2(1, 5), v2);
        // OnUpdate receives the same value as the setter.
        Assert.Equal(v2, v2Updates[^1]);
        Assert.Equal(new Vector3(0.5f, 1f, 2f), v3);
        Assert.Equal(new Colour(0.25f, 0.125f, 0.0625f, 0.25f), colour);
        Assert.Equal(25, number);

        stage.Step(0.25f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(new Vector2(4, -10), v2);
        Assert.Equal(new Vector3(2, 4, 8), v3);
        Assert.Equal(new Colour(1f, 0.5f, 0.25f, 1f), colour);
        Assert.Equal(100, number);
    }

    [Fact]
    public void Overshooting_ease_overshoots_the_value_instead_of_clamping_it()
    {
        var stage = new Stage();
        var colour = Colour.Black;
        Tween.To(Colour.Black, Colour.White, 1f, c => colour = c).SetEase(Ease.OutBack);
        stage.Step(0f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        // Out-back is about 1.088 at the halfway point, so a black to white tween goes beyond 1
        // for a while before settling on exact white.
        Assert.True(colour.R > 1f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.Equal(Colour.White, colour);
    }

    [Fact]
    public void Scale_shortcut_tweens_local_scale_from_its_current_value_and_dies_with_the_node()
    {
        var stage = new Stage();
        var node = new SceneNode("panel");
        node.Placement.LocalScale = new Vector3(1f, 2f, 4f);
        var closed = 0;
        var tween = node.Placement.ScaleTo(0f, 0.25f).OnComplete(() => closed++);
        // The shortcut links the tween to its node by itself, with no SetLink call.
        Assert.Same(node, tween.Link);
        stage.Step(0f);
        stage.Step(0.125f);
        // No ease is set, so the default out-quad applies: 0.75 of the way to zero leaves a
        // quarter of (1, 2, 4).
        Assert.Equal(new Vector3(0.25f, 0.5f, 1f), node.Placement.LocalScale);
        stage.Step(0.125f);
        Assert.Equal(Vector3.Zero, node.Placement.LocalScale);
        Assert.Equal(1, closed);

        var grow = node.Placement.ScaleTo(new Vector3(2f, 2f, 2f), 1f);
        stage.Step(0.25f);
        // Unlike Destroy, this takes effect at once, so the tween is already stopped without
        // another step.
        HearthObject.DestroyNow(node);
        Assert.False(grow.IsPlaying);
        var frozen = node.Placement.LocalScale;
        stage.Step(0.25f);
        Assert.Equal(frozen, node.Placement.LocalScale);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_kills_only_its_own_tween()
    {
        var stage = new Stage();
        var log = new LogCapture();
        var healthy = 0f;
        var faulty = Tween.To(0f, 1f, 1f, _ => { }).OnUpdate(v =>
        {
            // Lets the start value through, so the failure comes in a later update and not in the
            // step of 0.
            if (v > 0f)
                throw new InvalidOperationException("setter exploded");
        });
        // Without a duration it completes on its first update, so this exception comes in the step
        // of 0.
        var completeFails = Tween.To(0f, 1f, 0f, _ => { }).OnComplete(() => throw new InvalidOperationException("done exploded"));
        var good = Tween.To(0f, 1f, 1f, v => healthy = v).SetEase(Ease.Linear);

        stage.Step(0f);
        stage.Step(0.25f);
        stage.Step(0.25f);
        Assert.False(faulty.IsPlaying);
        // A failure in OnUpdate kills the tween unfinished, whereas one in OnComplete comes too
        // late to undo completion.
        Assert.False(faulty.IsComplete);
        Assert.True(completeFails.IsComplete);
        Assert.True(good.IsPlaying);
        Assert.Equal(0.5f, healthy);
        Assert.Contains(log.Errors, e => e.Contains("setter exploded", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("done exploded", StringComparison.Ordinal));
        // One error per failing tween: the faulty one is not called again in the last step, or
        // there would be a third.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void A_new_stage_starts_without_the_old_stage_tweens()
    {
        var first = new Stage();
        var value = 0f;
        Tween.To(0f, 1f, 1f, v => value = v);
        first.Step(0f);
        Assert.Equal(1, Tween.PlayingCount);

        // Creating a stage is enough to switch the shared tween list, so the count drops to 0
        // before any step.
        var second = new Stage();
        Assert.Equal(0, Tween.PlayingCount);
        second.Step(0.25f);
        // The old tween wrote only its start value; stepping the new stage does not move it.
        Assert.Equal(0f, value);
    }

    [Fact]
    public void A_tween_started_by_another_tween_completion_begins_in_the_next_frame()
    {
        var stage = new Stage();
        var trace = new List<string>();
        Tween.To(0f, 0.5f, 0.25f, v => trace.Add($"up {v}")).SetEase(Ease.Linear).OnComplete(() =>
            Tween.To(0.5f, 0f, 0.25f, v => trace.Add($"down {v}")).SetEase(Ease.Linear));
        stage.Step(0f);
        stage.Step(0.25f);
        stage.Step(0.125f);
        stage.Step(0.125f);
        // There is no entry for down 0.5: the second tween is created while tweens are being
        // updated and gets its first update a frame later, already with 0.125 of its 0.25 seconds
        // used.
        Assert.Equal(["up 0", "up 0.5", "down 0.25", "down 0"], trace);
    }

    [Fact]
    public void KillAll_ends_every_tween_on_the_stage()
    {
        var stage = new Stage();
        var completed = 0;
        var a = Tween.To(0f, 1f, 1f, _ => { }).OnComplete(() => completed++);
        var b = Tween.To(0f, 1f, 1f, _ => { }).OnComplete(() => completed++);
        stage.Step(0.1f);
        // Completing also fires each callback, so both tweens count as finished long before their
        // second is up.
        Tween.KillAll(complete: true);
        Assert.True(a.IsComplete && b.IsComplete);
        Assert.Equal(2, completed);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        // Not used by name, but it gives the valid tween below a stage to join and PlayingCount a
        // fresh list to count.
        _ = new Stage();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(0f, 1f, -1f, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(0f, 1f, float.NaN, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(0f, 1f, float.PositiveInfinity, _ => { }));
        Assert.Throws<ArgumentNullException>(() => Tween.To(0f, 1f, 1f, null!));
        // The cast picks the getter overload, which a bare null could not do.
        Assert.Throws<ArgumentNullException>(() => Tween.To((Func<float>)null!, _ => { }, 1f, 1f));
        var t = Tween.To(0f, 1f, 1f, _ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase((Ease)99));
        // The one left is t: the refused SetDelay and SetEase calls threw without removing it.
        Assert.Equal(1, Tween.PlayingCount); // refused tweens never joined the stage
    }
}
