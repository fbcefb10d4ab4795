/*
 * Checks how Loom moves work between threads: actions queued from any thread run on the main
 * thread inside a stage step, after a delay in game time if one is given, and background actions
 * run under a cap on how many go at once. Each test has its own Stage and steps it by hand, so
 * queued work waits until the test calls Step. Loom, Scenes and the stage clock are reached
 * through statics, which is why the class runs in the shell-state collection.
 */
using Hearth.Frame;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.Boot;

/// <summary>A component whose method can be queued directly.</summary>
public sealed class LoomTarget : Behaviour
{
    public int Hits;

    /// <summary>
    /// Passed as a method group, this gives a delegate whose Target is the component itself; a
    /// lambda's target would be a closure object instead.
    /// </summary>
    public void Hit() => Hits++;
}

[Collection(TestCollections.ShellState)]
public sealed class LoomTests : IDisposable
{
    // Quarter seconds add up exactly in single precision, so clock comparisons are exact.
    const float Frame = 0.25f;
    /// <summary>
    /// Upper bound for waits on real threads. A wait ends as soon as its condition holds, so a long
    /// bound costs time only when a test fails.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly Stage stage = new();

    /// <summary>
    /// The cap is static and outlives the test, so it goes back to 8, the number of slots the
    /// ninth-action test fills.
    /// </summary>
    public void Dispose() => Loom.maxThreads = 8;

    [Fact]
    public void AnImmediateActionRunsInTheNextFrameOnTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();

        Loom.QueueOnMainThread(() => ranOn.Add(Environment.CurrentManagedThreadId));

        Assert.Empty(ranOn);
        Assert.Single(Scenes.Roots, n => n.Name == "Loom");
        Assert.True(Loom.Initialized);
        stage.Step(Frame);
        Assert.Equal([mainThread], ranOn);
        // A second frame shows that the action left the queue when it ran.
        stage.Step(Frame);
        Assert.Single(ranOn);
    }

    /// <summary>
    /// Frames are 0.25 s: a delay of 0.5 is reached in frame 2; 0.6 is still ahead at 0.5 and runs
    /// in frame 3 at 0.75; -1 is already past, so it runs in the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.6f, 3)]
    [InlineData(-1f, 1)]
    public void ADelayedActionRunsInTheFirstFrameWhoseGameClockHasReachedIt(float delay, int expectedFrame)
    {
        stage.Step(Frame);
        var start = Stage.Clock.FrameCount;
        var ranIn = new List<int>();

        Loom.QueueOnMainThread(() => ranIn.Add(Stage.Clock.FrameCount - start), delay);
        for (var i = 0; i < 5; i++)
            stage.Step(Frame);

        Assert.Equal([expectedFrame], ranIn);
    }

    [Fact]
    public void DelaysFollowGameTimeAndStopWhileItIsPaused()
    {
        stage.Step(Frame);
        var ran = false;
        Loom.QueueOnMainThread(() => ran = true, 0.5f);
        // With a time scale of 0 the ten frames below add no game time, though unscaled they would
        // cover the delay five times over.
        Stage.Clock.TimeScale = 0f;

        for (var i = 0; i < 10; i++)
            stage.Step(Frame);
        Assert.False(ran);

        Stage.Clock.TimeScale = 1f;
        stage.Step(Frame);
        stage.Step(Frame);
        Assert.True(ran);
    }

    [Fact]
    public void AStageThatIsNotPlayingGetsNoHolder()
    {
        stage.Quit();
        var log = new LogCapture();

        Assert.Null(Loom.Current);
        Loom.QueueOnMainThread(() => { });

        Assert.DoesNotContain(Scenes.Roots, n => n.Name == "Loom");
        Assert.Contains(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning);
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Loom.QueueOnMainThread(null!));
        // NaN compares false with every clock value, so a due time made from it could never be
        // reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => Loom.QueueOnMainThread(() => { }, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Loom.RunAsync(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => Loom.maxThreads = 0);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheOthersOfItsFrameStillRun()
    {
        stage.Step(Frame);
        var log = new LogCapture();
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => ran.Add("a"));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("now"));
        Loom.QueueOnMainThread(() => ran.Add("b"));
        // One frame's worth of delay, so a failure between two good actions is tried for delayed
        // work as well as for immediate work.
        Loom.QueueOnMainThread(() => ran.Add("late-a"), 0.25f);
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("later"), 0.25f);
        Loom.QueueOnMainThread(() => ran.Add("late-b"), 0.25f);

        stage.Step(Frame);
        stage.Step(Frame);

        Assert.Equal(["a", "b", "late-a", "late-b"], ran);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void WorkQueuedBeforeASceneLoadRunsAfterItExceptOnComponentsTheLoadDestroyed()
    {
        Scenes.Register("Next", () => new SceneNode("next-root"));
        stage.Step(Frame);
        var holder = Loom.Current;
        var target = new SceneNode("old-scene").AddComponent<LoomTarget>();
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => ran.Add("delayed"), 0.5f);
        // Due at the same time as the lambda above, but bound to a component of the old scene;
        // only this one must be skipped.
        Loom.QueueOnMainThread(target.Hit, 0.5f);

        Scenes.Load("Next");
        stage.Step(Frame);
        // Queued after this frame's drain and before the next: waits for the frame after the load.
        Loom.QueueOnMainThread(() => ran.Add("immediate"));
        Loom.QueueOnMainThread(target.Hit);
        stage.Step(Frame);
        stage.Step(Frame);

        Assert.True(target.IsDestroyed);
        // The holder outlives the scene change, and the work still waiting in it is kept.
        Assert.Same(holder, Loom.Current);
        Assert.Equal(["immediate", "delayed"], ran);
        Assert.Equal(0, target.Hits);
    }

    [Fact]
    public void ADestroyedHolderIsReplacedOnTheNextUse()
    {
        var first = Loom.Current!;
        HearthObject.Destroy(first.Node);
        stage.Step(Frame);
        var ran = false;

        Loom.QueueOnMainThread(() => ran = true);
        stage.Step(Frame);

        Assert.True(ran);
        Assert.NotSame(first, Loom.Current);
        Assert.Single(Scenes.Roots, n => n.Name == "Loom");
    }

    [Fact]
    public void AWorkerThreadsFirstUseLeavesTheHolderToTheMainThread()
    {
        ThreadManager.Init();
        var ranOn = -1;

        var worker = new Thread(() => Loom.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        Assert.True(worker.Join(Patience));
        // The worker has already finished queuing, yet no node exists; the step below makes it on
        // the main thread and runs the action.
        Assert.DoesNotContain(Scenes.Roots, n => n.Name == "Loom");

        stage.Step(Frame);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Single(Scenes.Roots, n => n.Name == "Loom");
    }

    [Fact]
    public void ANinthBackgroundActionWaitsForAFreeSlot()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        // Raises the pool's minimum so that eight blocked actions can start together instead of
        // waiting for the pool to grow. The setting is process-wide, so the finally block restores
        // it.
        ThreadPool.SetMinThreads(Math.Max(workers, 16), ports);
        using var gate = new ManualResetEventSlim();
        var started = 0;
        try
        {
            for (var i = 0; i < 8; i++)
            {
                Loom.RunAsync(() =>
                {
                    Interlocked.Increment(ref started);
                    gate.Wait(Patience);
                });
            }
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 8, Patience));
            Assert.Equal(8, Loom.numThreads);

            using var ninthQueued = new ManualResetEventSlim();
            // RunAsync blocks its caller while the slots are full, so the ninth call needs its own
            // thread; made here, it would keep the test from opening the gate.
            var ninth = new Thread(() =>
            {
                Loom.RunAsync(() => { });
                ninthQueued.Set();
            });
            ninth.Start();
            // While all eight run, the ninth caller cannot get past RunAsync: it is seen parked there, not queued.
            Assert.True(SpinWait.SpinUntil(() => ninthQueued.IsSet || (ninth.ThreadState & ThreadState.WaitSleepJoin) != 0, Patience));
            Assert.False(ninthQueued.IsSet);

            gate.Set();
            Assert.True(ninthQueued.Wait(Patience));
            Assert.True(ninth.Join(Patience));
            Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0, Patience));
        }
        finally
        {
            // Opened again in case an assertion failed before the gate was set, so the eight
            // actions do not stay blocked. Setting it twice does no harm.
            gate.Set();
            ThreadPool.SetMinThreads(workers, ports);
        }
    }

    [Fact]
    public void AFailingBackgroundActionIsLoggedAndFreesItsSlot()
    {
        var log = new LogCapture();

        Loom.RunAsync(() => throw new InvalidOperationException("background"));

        // Waits for both effects together, so the test does not depend on whether the slot is
        // freed before or after the error is logged.
        Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0 && log.Errors.Any(), Patience));
        Assert.Contains(log.Errors, e => e.Contains("background", StringComparison.Ordinal));
    }

    [Fact]
    public void BackgroundWorkHandsItsResultBackToTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var result = new List<(int Value, int Thread)>();
        using var done = new ManualResetEventSlim();

        Loom.RunAsync(() =>
        {
            var value = 6 * 7;
            Loom.QueueOnMainThread(() => result.Add((value, Environment.CurrentManagedThreadId)));
            // Signalled after the queue call, so the result is already waiting when the main
            // thread steps.
            done.Set();
        });
        Assert.True(done.Wait(Patience));
        stage.Step(Frame);

        Assert.Equal([(42, mainThread)], result);
    }
}
