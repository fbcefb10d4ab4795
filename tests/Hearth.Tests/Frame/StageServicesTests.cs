/*
 * Checks that each stage has its own services (paths, preferences, log, lighting, audio) and that
 * static names such as Log and Preferences reach those of the stage current in the calling flow.
 * That link follows the execution context into tasks, threads and timers started from the flow,
 * and Stage.Bind supplies it where the context is not carried over. RunOne drives one complete
 * stage on its own thread and returns what it saw, so two can be compared. The last tests cover
 * how services pass to a stage and what disposing it ends.
 */
using Hearth.Audio;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Prefs;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Frame;

/// <summary>Each stage owns its engine state; the static names reach the stage of the calling flow.</summary>
public sealed class StageServicesTests
{
    /// <summary>What one stage saw of its own state, read back through the static names.</summary>
    sealed record Seen(string Persistent, string BuiltInRoot, int Pref, string? OtherPref, Colour Ambient, int PlayedSounds, string[] Lines, string UniqueId);

    /// <summary>
    /// Runs on the thread that will use the stage. The barrier has two participants, so both runs
    /// must signal the same number of times, here twice.
    /// </summary>
    static Seen RunOne(string name, string folder, Barrier barrier)
    {
        // Created inside the worker, so it is the current stage for this flow only, and the static
        // calls below act on it.
        using var stage = new Stage();
        var device = new HeadlessAudioDevice();
        AudioOutput.Device = device;
        AppPaths.Configure(persistent: folder + "/persistent");
        BuiltIn.Root = folder + "/builtin";
        // Both stages write the key "who" with different values, 5 and 6, so a shared store would
        // show the wrong number. The next line writes a key that only this stage should have.
        Preferences.SetInt("who", name.Length);
        Preferences.SetString(name, "mine");
        Lighting.AmbientColour = name == "first" ? new Colour(1f, 0f, 0f) : new Colour(0f, 0f, 1f);
        Lighting.UpdateEnvironment();
        var clip = new SoundClip(name, "", SoundFormat.Wav, [], 1, 1000, 500);
        new SceneNode("speaker").AddComponent<SoundSource>().PlayOneShot(clip);
        // Both stages are set up before either reads anything back.
        barrier.SignalAndWait();
        // Logged once both stages are alive, so a line that went to the wrong log would have
        // somewhere to land.
        Log.Info($"{name} line");
        // The end of the frame writes the preferences to disk, which the test reads after both
        // runs are over.
        stage.Step(0.016f);
        // Neither run reads back or disposes its stage until both have stepped.
        barrier.SignalAndWait();
        var other = name == "first" ? "second" : "first";
        // OtherPref stays null unless the other stage's key has leaked into this store.
        return new Seen(AppPaths.Persistent, BuiltIn.Root, Preferences.GetInt("who"), Preferences.HasKey(other) ? other : null,
            Lighting.Ambient, device.Played.Count, [.. Log.Ring.Snapshot().Select(e => e.Text)], DeviceFacts.UniqueId);
    }

    [Fact]
    public void Two_stages_running_at_once_never_see_each_others_state()
    {
        using var dir = new TempDir();
        using var barrier = new Barrier(2);
        // LongRunning asks for a dedicated thread. The runs block on each other at the barrier, so
        // waiting for a free pool thread could hold both up.
        var first = Task.Factory.StartNew(() => RunOne("first", dir.File("a"), barrier), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => RunOne("second", dir.File("b"), barrier), TaskCreationOptions.LongRunning);
        var a = first.Result;
        var b = second.Result;

        Assert.EndsWith("/a/persistent", a.Persistent, StringComparison.Ordinal);
        Assert.EndsWith("/b/persistent", b.Persistent, StringComparison.Ordinal);
        Assert.EndsWith(Path.Combine("a", "builtin"), a.BuiltInRoot, StringComparison.Ordinal);
        Assert.EndsWith(Path.Combine("b", "builtin"), b.BuiltInRoot, StringComparison.Ordinal);
        Assert.Equal(("first".Length, "second".Length), (a.Pref, b.Pref));
        Assert.Null(a.OtherPref);
        Assert.Null(b.OtherPref);
        Assert.Equal(new Colour(1f, 0f, 0f, 1f), a.Ambient);
        Assert.Equal(new Colour(0f, 0f, 1f, 1f), b.Ambient);
        Assert.Equal((1, 1), (a.PlayedSounds, b.PlayedSounds));
        Assert.Contains("first line", a.Lines);
        Assert.DoesNotContain("second line", a.Lines);
        Assert.Contains("second line", b.Lines);
        Assert.DoesNotContain("first line", b.Lines);
        Assert.NotEqual(a.UniqueId, b.UniqueId);
        // Each store went to its own folder at the end of the frame.
        Assert.Contains("\"first\"", File.ReadAllText(dir.File("a/persistent/" + Preferences.FileName)), StringComparison.Ordinal);
        Assert.DoesNotContain("\"first\"", File.ReadAllText(dir.File("b/persistent/" + Preferences.FileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each name is a way of starting work that carries the caller's execution context along.
    /// </summary>
    public static TheoryData<string> Starts => new() { "task", "thread", "pool", "timer", "await" };

    /// <summary>
    /// Starts work in the named way and returns a task that completes after it has run, so the
    /// caller waits the same way for all of them.
    /// </summary>
    static Task StartWorker(string how, Action work)
    {
        // Keeps continuations off the thread that calls SetResult, so the timer is not disposed
        // from within its own callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            work();
            done.SetResult();
        }
        switch (how)
        {
            case "task":
                _ = Task.Run(Run);
                break;
            case "thread":
                new Thread(Run) { IsBackground = true }.Start();
                break;
            case "pool":
                ThreadPool.QueueUserWorkItem(_ => Run());
                break;
            case "timer":
                // Fires once after 10 ms. The continuation below disposes the timer, and by
                // capturing it also keeps it reachable for as long as the caller holds the
                // returned task.
                var timer = new Timer(_ => Run(), null, 10, Timeout.Infinite);
                done.Task.ContinueWith(_ => timer.Dispose(), TaskScheduler.Default);
                break;
            default:
                _ = Task.Run(async () =>
                {
                    // The work runs after an await, on whichever pool thread resumes it, so the
                    // stage must follow the flow and not the thread.
                    await Task.Delay(10).ConfigureAwait(false);
                    Run();
                });
                break;
        }
        return done.Task;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_worker_a_stage_starts_logs_and_posts_to_that_stage(string how)
    {
        using var other = new Stage();
        // Created after the other stage, so this is the current one when the worker starts and the
        // one it should reach.
        using var stage = new Stage();
        var posted = new List<string>();
        var worker = StartWorker(how, () =>
        {
            Log.Warning($"from the {how} worker");
            // Only queued here. It runs in the step below and records which stage is current at
            // that moment.
            Stage.Post(() => posted.Add(Stage.Current == stage ? "right stage" : "wrong stage"));
        });
        // The time limit turns a worker that never finishes into a failure instead of a hang.
        Assert.True(worker.Wait(TimeSpan.FromSeconds(10)));
        stage.Step(0.016f);

        Assert.Equal(["right stage"], posted);
        Assert.Contains(stage.Services.Log.Ring.Snapshot(), e => e.Text == $"from the {how} worker" && e.Level == LogLevel.Warning);
        Assert.DoesNotContain(other.Services.Log.Ring.Snapshot(), e => e.Text.Contains("worker", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_started_without_the_flow_reaches_the_process_services_unless_bound_to_a_stage()
    {
        using var stage = new Stage();
        var loose = new TaskCompletionSource<StageServices>();
        var bound = new TaskCompletionSource<StageServices>();
        // The Unsafe variant does not carry the execution context, so the callback has no stage to
        // find and gets the process-wide services.
        ThreadPool.UnsafeQueueUserWorkItem(_ => loose.SetResult(StageServices.Current), null);
        // Bind ties the callback to the stage, so the stage's services are current while it runs
        // even though the queueing again drops the context.
        var callback = stage.Bind(() => bound.SetResult(StageServices.Current));
        ThreadPool.UnsafeQueueUserWorkItem(_ => callback(), null);

        Assert.Same(StageServices.Default, loose.Task.Result);
        Assert.Same(stage.Services, bound.Task.Result);
    }

    [Fact]
    public void A_stage_takes_the_services_set_up_just_before_it_and_the_next_stage_gets_fresh_ones()
    {
        using var dir = new TempDir();
        // Constructing services makes them current before there is a stage, so the path set next
        // is stored in them.
        var services = new StageServices();
        AppPaths.Configure(persistent: dir.File("device"));
        using var first = new Stage();
        // The waiting services went to the first stage, so this one has to make its own.
        using var second = new Stage();

        Assert.Same(services, first.Services);
        Assert.Same(first, services.Stage);
        Assert.NotSame(services, second.Services);
        Assert.Equal(AppPaths.Normalise(dir.File("device")), first.Services.Paths.Persistent);
        Assert.NotEqual(first.Services.Paths.Persistent, second.Services.Paths.Persistent);
        // Services belong to one stage, and these already have an owner.
        Assert.Throws<InvalidOperationException>(() => new Stage(services: services));
    }

    [Fact]
    public void Disposing_a_stage_quits_it_writes_pending_preferences_and_closes_its_log_file()
    {
        using var dir = new TempDir();
        // Disposed by hand below, as the checks look at the stage afterwards.
        var stage = new Stage();
        AppPaths.Configure(persistent: dir.Path);
        var file = Log.UseFile(dir.File("Logs/client.log"));
        var quits = 0;
        stage.Quitting += () => quits++;
        // No step follows, so the end-of-frame flush does not happen and only Dispose can write
        // this.
        Preferences.SetString("left", "unsaved");
        Log.Info("last words");

        stage.Dispose();

        Assert.False(stage.IsPlaying);
        Assert.Equal(1, quits);
        Assert.Contains("unsaved", File.ReadAllText(dir.File(Preferences.FileName)), StringComparison.Ordinal);
        Assert.Contains("last words", File.ReadAllText(file.Path), StringComparison.Ordinal);
        Assert.Empty(stage.Services.Log.Sinks);
        // The file is closed: nothing holds it open for writing any more.
        using (new FileStream(file.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        // The services end with their stage and cannot be given to another.
        Assert.Throws<ObjectDisposedException>(() => new Stage(services: stage.Services));
    }
}
