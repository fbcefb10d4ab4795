/*
 * Checks sequences, which are iterators resumed by the stage, and CallLater, which calls a
 * behaviour's method by name after a delay. Each test gets a fresh stage and a Host behaviour from
 * the constructor, starts work on the host and moves time on with Frames. A sequence runs to its
 * first yield inside StartSequence, so the expected counts include one step before any frame. Both
 * kinds of work belong to the behaviour and end when it is deactivated or destroyed.
 */
using System.Collections;
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Frame;

public class SequenceTests
{
    readonly Stage stage = new();
    readonly Host host;

    public SequenceTests()
    {
        host = new SceneNode("host").AddComponent<Host>();
    }

    /// <summary>
    /// Steps the stage n times. At the default dt of 0.1 s, n frames make n / 10 seconds of game
    /// time while the time scale is 1.
    /// </summary>
    void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
            stage.Step(dt);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_yield_inside_StartSequence_then_once_per_frame()
    {
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(Stage.Clock.FrameCount);
            yield return null;
            steps.Add(Stage.Clock.FrameCount);
            yield return null;
            steps.Add(Stage.Clock.FrameCount);
        }
        // FrameCount is still 0 here because no step has run. The body then resumes in frames 1
        // and 2 and finishes in the latter, so the third frame adds nothing.
        var s = host.StartSequence(Body());
        Assert.Equal([0], steps);
        Frames(3);
        Assert.Equal([0, 1, 2], steps);
        Assert.True(s.IsDone);
    }

    /// <summary>
    /// Each wait sits in a Func so that it is created inside the running sequence, not while xUnit
    /// collects the data. For 0.35 s at 0.1 s a frame, three frames give only 0.3 s, so the wait
    /// ends in the fourth.
    /// </summary>
    public static TheoryData<string, Func<object>, int> Waits => new()
    {
        // yield, frames of 0.1 s until the sequence resumes
        { "seconds", () => Wait.Seconds(0.35f), 4 },
        { "frames", () => Wait.Frames(3), 3 },
        { "real seconds", () => Wait.RealSeconds(0.2f), 2 },
        { "null", () => null!, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_it_has_passed(string kind, Func<object> wait, int frames)
    {
        // Stays -1 if the sequence never resumes, which no expected value equals.
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return wait();
            resumedAt = Stage.Clock.FrameCount;
        }
        host.StartSequence(Body());
        // Two spare frames let a late resume record its real frame number for the failure message.
        Frames(frames + 2);
        Assert.True(frames == resumedAt, $"{kind}: resumed at frame {resumedAt}, expected {frames}");
    }

    [Fact]
    public void Seconds_wait_on_game_time_and_stop_while_the_time_scale_is_zero()
    {
        var done = false;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.25f);
            done = true;
        }
        host.StartSequence(Body());
        // Set after the wait has begun, so a wait already under way must stop counting too.
        Stage.Clock.TimeScale = 0;
        Frames(10);
        Assert.False(done);
        Stage.Clock.TimeScale = 1;
        // The ten frozen frames count for nothing, so 0.25 s needs three more: two give 0.2 s,
        // three give 0.3 s.
        Frames(3);
        Assert.True(done);
    }

    [Fact]
    public void Until_nested_enumerators_sequences_and_pending_operations_are_awaited()
    {
        var log = new List<string>();
        var flag = false;
        var op = new ManualOperation();
        IEnumerator Inner()
        {
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2");
        }
        IEnumerator Other()
        {
            yield return Wait.Frames(2);
            log.Add("other-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return Wait.Until(() => flag);
            log.Add("after-until");
            yield return host.StartSequence(Other());
            log.Add("after-other");
            yield return op;
            log.Add("after-op");
        }
        var outer = host.StartSequence(Outer());
        // The nested enumerator also runs to its first yield at once, still inside StartSequence.
        Assert.Equal(["inner-1"], log);
        Frames(1);
        // When Inner ends, Outer carries on in the same frame, without losing one on the way back.
        Assert.Equal(["inner-1", "inner-2", "after-inner"], log);
        // The flag is false for these frames, so the condition holds Outer back until it is set.
        Frames(2);
        flag = true;
        Frames(1);
        Assert.Equal("after-until", log[^1]);
        // Other was started in the frame that logged "after-until" and waits two frames. The third
        // leaves room for Outer to be resumed and to reach the pending operation.
        Frames(3);
        Assert.Equal(["inner-1", "inner-2", "after-inner", "after-until", "other-done", "after-other"], log);
        Frames(2);
        Assert.False(outer.IsDone);
        // Nothing notifies the sequence; it finds the operation done when the next frame looks at
        // IsDone.
        op.IsDone = true;
        Frames(1);
        Assert.Equal("after-op", log[^1]);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Sequences_and_timed_calls_stop_with_their_behaviour()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartSequence(Forever());
        host.CallLater("Ping", 0.5f);
        Frames(2);
        // One tick inside StartSequence and one for each of the two frames.
        Assert.Equal(3, ticks);

        // Ping still had 0.3 s to go. Both it and the sequence must be dropped, not paused, as the
        // ten frames after reactivation would otherwise show them.
        host.Node.SetActive(false);
        Frames(10);
        host.Node.SetActive(true);
        Frames(10);
        Assert.Equal(3, ticks);
        Assert.Equal(0, host.Pings);

        host.StartSequence(Forever());
        // At 0.15 s the call would come due in the second frame, after the host has been destroyed
        // at the end of the first.
        host.CallLater("Ping", 0.15f);
        HearthObject.Destroy(host);
        // Destruction is deferred: the sequence still steps in this frame, never after.
        Frames(5);
        // The earlier 3, plus one inside StartSequence and one in the frame that destroys the
        // host.
        Assert.Equal(5, ticks);
        Assert.Equal(0, host.Pings);
    }

    [Fact]
    public void An_exception_ends_only_its_own_sequence()
    {
        var log = new LogCapture();
        var survivorTicks = 0;
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        IEnumerator Survivor()
        {
            while (true)
            {
                survivorTicks++;
                yield return null;
            }
        }
        var faulty = host.StartSequence(Faulty());
        host.StartSequence(Survivor());
        Frames(3);
        Assert.True(faulty.IsDone);
        // One tick at the start and one for each of three frames, so the other sequence's failure
        // cost it none.
        Assert.Equal(4, survivorTicks);
        Assert.Single(log.Errors, e => e.Contains("broken step", StringComparison.Ordinal));
    }

    [Fact]
    public void StopSequence_and_StopAllSequences_end_them()
    {
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var a = host.StartSequence(Count());
        host.StartSequence(Count());
        host.StopSequence(a);
        Frames(1);
        // Each sequence ticks once when started, which makes 2. Only the second is left to tick in
        // the frame.
        Assert.Equal(3, ticks);
        host.StopAllSequences();
        Frames(2);
        Assert.Equal(3, ticks);
        Assert.True(a.IsDone);
    }

    [Fact]
    public void CallLater_calls_by_name_any_visibility_on_game_time()
    {
        host.CallLater("Ping", 0.25f);
        host.CallLater("PrivatePing", 0.05f);
        host.CallLater("Inherited", 0f);
        // After 0.1 s the calls with delays of 0.05 and 0 have run, while the one at 0.25 is
        // pending until the third frame.
        Frames(1);
        Assert.Equal(0, host.Pings);
        Assert.Equal(1, host.PrivatePings);
        // This method is protected and declared on the base class, so the name lookup must cover
        // inherited members.
        Assert.Equal(1, host.InheritedCalls);
        Assert.True(host.IsCallLaterPending("Ping"));
        Frames(2);
        Assert.Equal(1, host.Pings);
        Assert.False(host.IsCallLaterPending("Ping"));

        host.CallLater("Ping", 0.1f);
        host.CancelCallLater("Ping");
        Frames(3);
        Assert.Equal(1, host.Pings);
    }

    [Fact]
    public void A_call_scheduled_while_the_node_is_inactive_does_not_run()
    {
        host.Node.SetActive(false);
        host.CallLater("Ping", 0.1f);
        Frames(3);
        host.Node.SetActive(true);
        Frames(3);
        Assert.Equal(0, host.Pings);
        // The call was not kept back for reactivation: nothing is pending afterwards.
        Assert.False(host.IsCallLaterPending("Ping"));
    }

    [Fact]
    public void CallLater_with_an_unknown_or_parameterised_name_is_one_error_line()
    {
        var log = new LogCapture();
        host.CallLater("NoSuchMethod", 0.1f);
        host.CallLater("WithArgument", 0.1f);
        // The test does not fix whether the error comes at the CallLater call or when the delay
        // has passed. After three frames there must be one line per bad name, in the order of the
        // calls.
        Frames(3);
        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("NoSuchMethod", errors[0], StringComparison.Ordinal);
        Assert.Contains("WithArgument", errors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// An operation that finishes only when the test sets IsDone, so the test decides the frame in
    /// which the waiting sequence goes on.
    /// </summary>
    sealed class ManualOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Exists so that the method reached by CallLater("Inherited") is declared on a base class.
    /// </summary>
    public class HostBase : Behaviour
    {
        public int InheritedCalls { get; private set; }

        protected void Inherited() => InheritedCalls++;
    }

    /// <summary>
    /// CallLater finds these methods by the strings in the tests, so renaming one breaks a test
    /// without a compile error.
    /// </summary>
    public sealed class Host : HostBase
    {
        public int Pings { get; private set; }

        public int PrivatePings { get; private set; }

        public void Ping() => Pings++;

        void PrivatePing() => PrivatePings++;

        /// <summary>
        /// The parameter is the point: CallLater must report this method, not call it.
        /// </summary>
        public void WithArgument(int value) => Pings += value;
    }
}
