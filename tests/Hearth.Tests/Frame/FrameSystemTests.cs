/*
 * Pins down the order in which a stage runs its frame systems and what happens when systems are
 * added, fail or are removed. The order is read from a shared journal: Worker writes a line for
 * each kind of frame work, and Probe systems write a marker after each phase, so the list shows
 * which phase did what. Work that Worker sets up in the first step is observed in the second,
 * after the journal has been cleared.
 */
using Hearth.Frame;
using Hearth.Prefs;
using Hearth.Scene;
using Hearth.Tests.Support;
using Hearth.Tweens;
using Hearth.Ui;

namespace Hearth.Tests.Frame;

/// <summary>A frame is the registered frame systems, run in phase order.</summary>
public sealed class FrameSystemTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so systems added by one
    /// test don't reach another.
    /// </summary>
    readonly Stage stage = new();

    sealed class Probe(List<string> journal, string name) : IFrameSystem
    {
        public void RunFrame(Stage stage) => journal.Add(name);
    }

    [Fact]
    public void A_stage_starts_with_one_system_per_phase_in_the_documented_order()
    {
        // GetValues returns the phases in ascending numeric order, so equality means exactly one
        // system per phase, sorted by that value.
        Assert.Equal(Enum.GetValues<FramePhase>(), stage.FrameSystems.Select(s => s.Phase));
        Assert.Equal(
            ["posted work", "starts", "frame callbacks", "timed calls", "sequences", "tweens", "audio", "destruction",
             "scene load", "layout", "render and GUI", "preference flush"],
            stage.FrameSystems.Select(s => s.Name));
    }

    /// <summary>Records when each kind of frame work happens, relative to probes placed after each phase.</summary>
    sealed class Worker : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnStart()
        {
            Journal.Add("OnStart");
            CallLater(nameof(Later), 0.05f);
            StartSequence(Steps());
            Tween.To(() => 0f, v => Journal.Add("tween"), 1f, 10f);
            // OnStart runs in the Starts phase, after PostedWork has passed, so this entry waits
            // for the next frame's posted work.
            Stage.Post(() => Journal.Add("posted"));
        }

        public void Later()
        {
            Journal.Add("timed call");
            Preferences.SetInt("frame-system-test", 1);
        }

        System.Collections.IEnumerator Steps()
        {
            yield return Wait.Seconds(0.05f);
            Journal.Add("sequence");
        }

        protected override void OnFrame() => Journal.Add("OnFrame");

        protected override void OnImmediateGui(Gui gui) => Journal.Add("OnImmediateGui");

        protected override void OnDestroy() => Journal.Add("OnDestroy");
    }

    [Fact]
    public void Each_kind_of_frame_work_runs_in_its_phase()
    {
        using var folder = new PersistentFolder();
        var journal = new List<string>();
        // An added system runs after those already in its phase, so each marker closes its phase
        // in the journal.
        foreach (var phase in Enum.GetValues<FramePhase>())
            stage.AddFrameSystem(phase, "after " + phase, new Probe(journal, "| " + phase));
        var worker = new SceneNode("w").AddComponent<Worker>();
        // OnStart writes to the journal during the first step, so the shared list has to be in
        // place before it.
        worker.Journal = journal;
        stage.Step(0.016f);
        journal.Clear();

        // Second frame: the posted work, timed call, sequence step and tween from OnStart all come due.
        HearthObject.Destroy(worker.Node);
        // The delays of 0.05 s are not over after the first 0.016 s but are at 0.116 s, while the
        // 10 s tween is still running. The pending destruction does not stop the worker's earlier
        // phases; it takes effect in Destruction, which is why no OnImmediateGui entry follows in
        // RenderAndGui.
        stage.Step(0.1f);

        Assert.Equal(
            ["posted", "| PostedWork", "| Starts", "OnFrame", "| FrameCallbacks", "timed call", "| TimedCalls", "sequence", "| Sequences",
             "tween", "| Tweens", "| Audio", "OnDestroy", "| Destruction", "| SceneLoad", "| Layout", "| RenderAndGui",
             "| PreferenceFlush"],
            journal);
        StageLoop.WaitFor(() => File.Exists(folder.File(Preferences.FileName)), what: "the preference write the timed call asked for");
    }

    [Fact]
    public void An_added_system_runs_after_those_of_its_phase_and_a_failing_one_leaves_the_rest_of_the_frame_alone()
    {
        var journal = new List<string>();
        var log = new LogCapture();
        stage.AddFrameSystem(FramePhase.Tweens, "broken", new Broken());
        stage.AddFrameSystem(FramePhase.Tweens, "second", new Probe(journal, "second"));
        stage.AddFrameSystem(FramePhase.PreferenceFlush, "last", new Probe(journal, "last"));
        var index = stage.FrameSystems.Select(s => s.Name).ToList();
        Assert.Equal(index.IndexOf("tweens") + 1, index.IndexOf("broken"));
        Assert.Equal(index.IndexOf("broken") + 1, index.IndexOf("second"));
        Assert.Equal(index.Count - 1, index.IndexOf("last"));

        stage.Step(0.016f);
        // "second" shares the Tweens phase with the broken system and comes after it, so the
        // exception stops neither the rest of that phase nor the later phases.
        Assert.Equal(["second", "last"], journal);
        Assert.Contains(log.Errors, e => e.StartsWith("Frame system \"broken\" failed", StringComparison.Ordinal));

        var broken = stage.FrameSystems.Single(s => s.Name == "broken").System;
        Assert.True(stage.RemoveFrameSystem(broken));
        // Removing a system that is no longer registered answers false rather than throwing.
        Assert.False(stage.RemoveFrameSystem(broken));
        Assert.Throws<ArgumentOutOfRangeException>(() => stage.AddFrameSystem((FramePhase)99, "nowhere", broken));
    }

    sealed class Broken : IFrameSystem
    {
        public void RunFrame(Stage stage) => throw new InvalidOperationException("broken system");
    }
}
