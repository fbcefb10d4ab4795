/*
 * Steps a stage by hand on a headless backend, then reads back the clock, the backend's record and
 * the notes left by behaviours. xUnit builds a new instance of the class for each test, so the
 * constructor gives each one its own stage and counts start from zero. Clock and Post are reached
 * through static members of Stage, so a test relies on the stage it has just built being the
 * current one.
 */
using Hearth.Frame;
using Hearth.Scene;
using Hearth.Tests.Support;

namespace Hearth.Tests.Frame;

public class StageTests
{
    readonly HeadlessBackend backend = new();
    readonly Stage stage;

    public StageTests() => stage = new Stage(backend);

    [Fact]
    public void Game_time_follows_the_time_scale_and_unscaled_time_does_not()
    {
        // The scale applies from the step after it is set: 0.1 at scale 1, 0.1 × 0.5, then two
        // frames at 0 give 0.15 of game time. Unscaled time adds up all four steps to 0.4.
        stage.Step(0.1f);
        Stage.Clock.TimeScale = 0.5f;
        stage.Step(0.1f);
        Stage.Clock.TimeScale = 0f;
        stage.Step(0.1f);
        stage.Step(0.1f);

        var clock = Stage.Clock;
        Assert.Equal(0.15f, clock.Time, 5);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.4f, clock.UnscaledTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(4, clock.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
    }

    [Fact]
    public void A_long_stall_advances_game_time_by_at_most_the_maximum_delta()
    {
        stage.Step(5f);
        Assert.Equal(Stage.Clock.MaximumDeltaTime, Stage.Clock.Time, 5);
        Assert.Equal(5f, Stage.Clock.UnscaledTime, 5);
    }

    [Fact]
    public void Time_since_scene_load_restarts_with_each_scene()
    {
        Scenes.Register("Empty", () => { });
        stage.Step(0.5f / 3);
        stage.Step(0.25f);
        Assert.True(Scenes.Load("Empty"));
        // The new scene's time starts within this frame, so the 0.25 of this step is not counted
        // and the value reads 0 until the next step.
        stage.Step(0.25f);
        Assert.Equal("Empty", Scenes.ActiveName);
        Assert.Equal(0f, Stage.Clock.TimeSinceSceneLoad, 5);
        stage.Step(0.25f);
        Assert.Equal(0.25f, Stage.Clock.TimeSinceSceneLoad, 5);
    }

    [Fact]
    public void Settings_reach_the_backend()
    {
        stage.TargetFrameRate = 60;
        stage.RunInBackground = true;
        stage.SleepTimeout = SleepTimeouts.NeverSleep;
        Assert.Equal(new StageSettings(60, true, SleepTimeouts.NeverSleep), backend.Settings);
    }

    [Fact]
    public void Posted_work_from_other_threads_runs_at_the_start_of_the_next_frame_on_the_stepping_thread()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        var order = new List<string>();
        var probe = new SceneNode("p").AddComponent<FrameNote>();
        probe.Order = order;
        // This frame gets the probe's first run out of the way, so that after the clear the list
        // holds just what the next step adds.
        stage.Step(0.016f);
        order.Clear();

        var workers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            for (var k = 0; k < 100; k++)
                Stage.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        Task.WaitAll(workers);
        Stage.Post(() => order.Add("posted"));
        Assert.Empty(seen);

        stage.Step(0.016f);
        // Eight workers post 100 actions each and the test thread posts one more, so 801 shows
        // that none was lost or run twice.
        Assert.Equal(801, seen.Count + order.Count(x => x == "posted"));
        Assert.All(seen, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(["posted", "frame"], order);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var runs = 0;
        Stage.Post(() =>
        {
            runs++;
            // The inner post goes to the next frame: runs is 1 after the first step and 1 + 10 =
            // 11 after the second.
            Stage.Post(() => runs += 10);
        });
        stage.Step(0.016f);
        Assert.Equal(1, runs);
        stage.Step(0.016f);
        Assert.Equal(11, runs);
    }

    [Fact]
    public void Quit_runs_OnQuit_then_stops_the_stage()
    {
        var r = new SceneNode("r").AddComponent<Recorder>();
        var quitting = 0;
        stage.Quitting += () => quitting++;
        Assert.True(stage.IsPlaying);

        // Quit is called in the middle of a frame, yet OnQuit, the Quitting event and the backend
        // shutdown have all happened once Step returns.
        r.OnFrameAction = _ => stage.Quit();
        stage.Step(0.016f);

        Assert.False(stage.IsPlaying);
        Assert.Equal(1, quitting);
        Assert.Equal(["r:Create", "r:Enable", "r:Start", "r:Frame", "r:Quit"], r.Journal);
        Assert.True(backend.IsShutDown);
        var frames = Stage.Clock.FrameCount;
        stage.Step(0.016f);
        Assert.Equal(frames, Stage.Clock.FrameCount);
    }

    [Fact]
    public void Each_frame_renders_the_immediate_gui_pass()
    {
        new SceneNode("hud").AddComponent<HudLabel>();
        stage.Step(0.016f);
        Assert.Equal(1, backend.RenderedFrames);
        var label = Assert.Single(backend.LastGui);
        Assert.Equal("frame 1", label.Text);
        stage.Step(0.016f);
        Assert.Equal("frame 2", Assert.Single(backend.LastGui).Text);
    }

    sealed class FrameNote : Behaviour
    {
        public List<string> Order { get; set; } = [];

        protected override void OnFrame() => Order.Add("frame");
    }

    sealed class HudLabel : Behaviour
    {
        /// <summary>
        /// The frame count has already gone up when this pass runs, so the first step draws "frame
        /// 1".
        /// </summary>
        protected override void OnImmediateGui(Hearth.Ui.Gui gui) =>
            gui.Label(new System.Drawing.RectangleF(0, 0, 100, 20), $"frame {Stage.Clock.FrameCount}");
    }
}
