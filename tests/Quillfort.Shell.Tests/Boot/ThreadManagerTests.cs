/*
 * Checks the dispatcher that carries actions from other threads to the main thread. Init puts a
 * hidden node named "KilnThread" into the current stage, PostAction queues an action, and the next
 * stage.Step runs the batch in posting order. The tests fix what happens at the edges: posting
 * before Init, posting from within an action, an action that throws, a scene load and a change of
 * stage.
 */
using Hearth.Frame;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.Boot;

[Collection(TestCollections.ShellState)]
public sealed class ThreadManagerTests
{
    readonly Stage stage = new();

    [Fact]
    public void BeforeInitAPostedActionIsDroppedWithAWarning()
    {
        var log = new LogCapture();
        var ran = false;

        ThreadManager.PostAction(() => ran = true);
        // Calling Init and stepping a frame afterwards shows that the early action was discarded
        // and not merely held back.
        ThreadManager.Init();
        stage.Step(0.1f);

        Assert.False(ran);
        Assert.Contains(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning && e.Text.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void InitMakesOneHiddenKeptDispatcherAndThenCallsBack()
    {
        var calls = 0;

        ThreadManager.Init(() => calls++);
        // The dispatcher already exists, yet the callback still runs, so callers may use Init
        // without knowing who came first. The third call shows that the callback can be left out.
        ThreadManager.Init(() => calls++);
        ThreadManager.Init();

        var holders = Scenes.Roots.Where(n => n.Name == "KilnThread").ToList();
        var holder = Assert.Single(holders);
        Assert.Equal(2, calls);
        Assert.Equal(HideFlags.HideInHierarchy, holder.HideFlags);
        Assert.True(holder.KeptAcrossLoads);
        Assert.NotNull(holder.GetComponent<ThreadManager>());
    }

    [Fact]
    public void ActionsFromManyThreadsRunInTheNextFrameOnTheMainThreadInPostingOrder()
    {
        ThreadManager.Init();
        const int threads = 16, perThread = 100_000;
        var mainThread = Environment.CurrentManagedThreadId;
        // The list needs no lock, because the actions that add to it run on the main thread; the
        // workers only post them.
        var ran = new List<(int Thread, int Index, int RanOn, int Frame)>(threads * perThread);
        using var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the workers until all have been started, so that they post at the same time
            // and compete for the queue.
            start.Wait();
            for (var i = 0; i < perThread; i++)
            {
                // A for loop's variable is shared by the lambdas made in it. Without the copy,
                // they would read its final value, 100000, when they run after the loop.
                var index = i;
                ThreadManager.PostAction(() => ran.Add((t, index, Environment.CurrentManagedThreadId, Stage.Clock.FrameCount)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.Set();
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(ran);

        stage.Step(0.1f);

        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.RanOn));
        // All 1,600,000 actions fit into the first frame; the batch is not split up.
        Assert.All(ran, r => Assert.Equal(1, r.Frame));
        // Order is promised only among the actions of one thread, so each thread's group is
        // compared on its own.
        foreach (var group in ran.GroupBy(r => r.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(r => r.Index));
    }

    [Fact]
    public void AnActionPostedByAnActionRunsOneFrameLater()
    {
        ThreadManager.Init();
        var frames = new List<int>();
        ThreadManager.PostAction(() =>
        {
            frames.Add(Stage.Clock.FrameCount);
            // Posted while a batch is running, so it joins the next one. An action that keeps
            // posting itself therefore cannot hold up a frame.
            ThreadManager.PostAction(() => frames.Add(Stage.Clock.FrameCount));
        });

        stage.Step(0.1f);
        stage.Step(0.1f);

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void AFailingActionStopsOnlyTheRestOfItsBatchWhichRunsFirstInTheNextFrame()
    {
        ThreadManager.Init();
        var log = new LogCapture();
        var ran = new List<string>();
        ThreadManager.PostAction(() => ran.Add("before"));
        ThreadManager.PostAction(() => throw new InvalidOperationException("boom"));
        ThreadManager.PostAction(() => ran.Add("after"));

        stage.Step(0.1f);
        Assert.Equal(["before"], ran);
        // Posted while "after" is still left over from the broken batch, to show that the leftover
        // goes ahead of newer actions.
        ThreadManager.PostAction(() => ran.Add("newer"));

        stage.Step(0.1f);
        stage.Step(0.1f);
        Assert.Equal(["before", "after", "newer"], ran);
        // A single error after three frames shows that the failed action is not tried again.
        Assert.Single(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ADispatcherSurvivesSceneLoadsWithItsPendingActions()
    {
        Scenes.Register("Next", () => new SceneNode("next-root"));
        ThreadManager.Init();
        var ran = 0;

        Scenes.Load("Next");
        stage.Step(0.1f);
        // Init is not called again after the load; the same dispatcher takes this action.
        ThreadManager.PostAction(() => ran++);
        stage.Step(0.1f);

        Assert.Equal(1, ran);
        Assert.Single(Scenes.Roots, n => n.Name == "KilnThread");
    }

    [Fact]
    public void ANewStageNeedsItsOwnInit()
    {
        ThreadManager.Init();
        // The new stage becomes the current one and has no dispatcher yet, so the action posted
        // below is dropped although Init was called earlier for the other stage.
        var next = new Stage();
        var ran = false;

        ThreadManager.PostAction(() => ran = true);
        next.Step(0.1f);
        Assert.False(ran);

        ThreadManager.Init();
        ThreadManager.PostAction(() => ran = true);
        next.Step(0.1f);
        Assert.True(ran);
    }
}
