using System.Collections.Concurrent;
using System.Reflection;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Ui;

namespace Hearth.Frame;

/// <summary>
/// The running engine: owns the nodes, the frame loop and the clock. A frame runs posted work, pending starts,
/// OnFrame in creation order, due timed calls and sequence steps, tweens, end-of-frame destruction and scene
/// loads, rendering with the immediate-mode GUI pass, and finally the preference flush.
/// </summary>
public sealed class Stage
{
    static volatile Stage? current;
    static readonly ConcurrentDictionary<(Type, string), bool> overrides = new();

    readonly ConcurrentQueue<Action> posted = new();
    readonly List<Behaviour> frameList = [];
    readonly List<Behaviour> guiList = [];
    readonly List<Behaviour> allBehaviours = [];
    readonly List<Behaviour> pendingStarts = [];
    readonly List<Behaviour> startBatch = [];
    readonly List<HearthObject> destroyQueue = [];
    readonly Gui gui = new();
    int nextOrder;
    bool listsDirty;
    bool quitRequested;
    bool inFrame;
    int targetFrameRate = -1;
    bool runInBackground;
    int sleepTimeout = SleepTimeouts.SystemSetting;

    /// <summary>Creates a stage and makes it the current one. Without a backend it is headless.</summary>
    public Stage(IStageBackend? backend = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Scenes = new SceneSet(this);
        Timers = new TimedCalls(clock);
        current = this;
        IsPlaying = true;
        Backend.Apply(Settings);
    }

    readonly StageClock clock = new();

    /// <summary>The stage that is running; throws when none is.</summary>
    public static Stage Current => current ?? throw new InvalidOperationException("No stage is running");

    /// <summary>The running stage, or none.</summary>
    public static Stage? CurrentOrNull => current;

    /// <summary>The current stage's clock.</summary>
    public static StageClock Clock => Current.clock;

    public IStageBackend Backend { get; }

    internal SceneSet Scenes { get; }

    internal TimedCalls Timers { get; }

    internal List<Sequence> Sequences { get; } = [];

    internal StageClock OwnClock => clock;

    /// <summary>True from creation until the stage has quit.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised once when the stage quits, after every behaviour's OnQuit.</summary>
    public event Action? Quitting;

    /// <summary>Frames per second the backend aims for; -1 leaves it to the backend.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Backend.Apply(Settings);
        }
    }

    /// <summary>Whether frames keep running while the window is not focused.</summary>
    public bool RunInBackground
    {
        get => runInBackground;
        set
        {
            runInBackground = value;
            Backend.Apply(Settings);
        }
    }

    /// <summary>Screen sleep time-out in seconds, or one of <see cref="SleepTimeouts"/>.</summary>
    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            sleepTimeout = value;
            Backend.Apply(Settings);
        }
    }

    public StageSettings Settings => new(targetFrameRate, runInBackground, sleepTimeout);

    /// <summary>Queues work for the start of the next frame, on the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var stage = current;
        if (stage is null || !stage.IsPlaying)
        {
            Log.Warning("Stage.Post: no stage is running, the work is dropped");
            return;
        }
        stage.posted.Enqueue(action);
    }

    /// <summary>Asks the stage to quit; OnQuit runs at the end of the current frame (at once outside a frame).</summary>
    public void Quit()
    {
        // Asked again by a quit callback: the quit under way covers it.
        if (!IsPlaying || quitRequested)
            return;
        quitRequested = true;
        if (!inFrame)
            FinishQuit();
    }

    /// <summary>Runs one frame that lasted the given unscaled seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (!IsPlaying)
            return;
        current = this;
        inFrame = true;
        try
        {
            clock.Advance(deltaSeconds);
            RunPosted();
            RunStarts();
            RunFrames();
            Timers.RunDue();
            RunSequences();
            Tweens.TweenRunner.RunFor(this);
            Audio.AudioOutput.Device.Update();
            EndOfFrame();
            Render();
            Hearth.Prefs.Preferences.FlushIfDirty();
        }
        finally
        {
            inFrame = false;
        }
        if (quitRequested)
            FinishQuit();
    }

    void RunPosted()
    {
        var count = posted.Count;
        while (count-- > 0 && posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Posted work failed: {e}");
            }
        }
    }

    void RunStarts()
    {
        if (pendingStarts.Count == 0)
            return;
        startBatch.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var b in startBatch)
        {
            b.startQueued = false;
            if (b.started || !b.IsActiveAndEnabled)
                continue;
            b.started = true;
            Invoke(b, static x => x.RunStart(), "OnStart");
        }
        startBatch.Clear();
    }

    void RunFrames()
    {
        // A behaviour added during the loop lands beyond count (or in a new array), so the span stays valid.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frameList);
        var count = list.Length;
        var i = 0;
        // The try sits outside the loop so the common case pays nothing for it; a failure resumes after the culprit.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (b.enableNotified && b.started)
                        b.RunFrame();
                }
            }
            catch (Exception e)
            {
                var b = list[i];
                Log.Error($"{b.GetType().Name}.OnFrame on \"{b.Node.Name}\" failed: {e}");
                i++;
            }
        }
    }

    void RunSequences()
    {
        var list = Sequences;
        if (list.Count == 0)
            return;
        var count = list.Count;
        var frame = clock.FrameCount;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var s = list[i];
            if (!s.IsDone && (s.Owner.destroyed || !s.Owner.Node.activeInHierarchy))
                s.Finish();
            if (s.IsDone)
            {
                anyDone = true;
                continue;
            }
            if (s.steppedFrame != frame && s.Ready(clock))
                s.Step(clock);
            anyDone |= s.IsDone;
        }
        if (anyDone)
        {
            // Only the owners of finished sequences are touched, not every behaviour on the stage.
            foreach (var s in list)
            {
                if (s.IsDone)
                    s.Owner.sequences?.Remove(s);
            }
            list.RemoveAll(static s => s.IsDone);
        }
    }

    void EndOfFrame()
    {
        DrainDestroyQueue();
        Scenes.RunPendingLoad();
        DrainDestroyQueue();
        if (listsDirty)
        {
            listsDirty = false;
            frameList.RemoveAll(static b => b.destroyed);
            guiList.RemoveAll(static b => b.destroyed);
            allBehaviours.RemoveAll(static b => b.destroyed);
        }
    }

    /// <summary>Destruction may queue more destruction (OnDestroy destroying others): drain until quiet.</summary>
    void DrainDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
                DestroyImmediately(target);
        }
    }

    void Render()
    {
        UiLayout.Run(this);
        gui.Clear();
        var count = guiList.Count;
        for (var i = 0; i < count; i++)
        {
            var b = guiList[i];
            if (b.started && b.IsActiveAndEnabled)
                Invoke(b, x => x.RunImmediateGui(gui), "OnImmediateGui");
        }
        Backend.Render(this, gui);
    }

    void FinishQuit()
    {
        foreach (var b in allBehaviours.ToArray())
        {
            if (!b.destroyed && b.created)
                Invoke(b, static x => x.RunQuit(), "OnQuit");
        }
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Quit handler failed: {e}");
        }
        Hearth.Prefs.Preferences.FlushIfDirty();
        IsPlaying = false;
        Backend.Shutdown();
    }

    // ---- component lifecycle ----

    internal void Register(Component component)
    {
        component.order = nextOrder++;
        if (component is not Behaviour b)
            return;
        allBehaviours.Add(b);
        var type = b.GetType();
        if (Overrides(type, "OnFrame"))
            frameList.Add(b);
        if (Overrides(type, "OnImmediateGui"))
            guiList.Add(b);
    }

    static bool Overrides(Type type, string method) =>
        overrides.GetOrAdd((type, method), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var m = key.Item1.GetMethods(flags).First(x => x.Name == key.Item2 && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
            return m.DeclaringType != typeof(Behaviour);
        });

    /// <summary>The node became active (or the component was added to an active node).</summary>
    internal void Activate(Component component)
    {
        if (!component.created)
        {
            component.created = true;
            // A failing OnCreate is logged and the component goes on like any other (enable, start, frames), so its
            // state never contradicts IsActiveAndEnabled.
            Invoke(component, static x => x.RunCreate(), "OnCreate");
            if (component.destroyed)
                return;
        }
        if (component is Behaviour b)
            RefreshEnabled(b);
    }

    /// <summary>The node became inactive: OnDisable, and its timed work stops.</summary>
    internal void Deactivate(Behaviour b)
    {
        b.StopTimedWork();
        RefreshEnabled(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        var should = b.Enabled && !b.destroyed && b.Node.activeInHierarchy;
        if (should == b.enableNotified)
            return;
        b.enableNotified = should;
        if (should)
        {
            Invoke(b, static x => x.RunEnable(), "OnEnable");
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }
        else
        {
            Invoke(b, static x => x.RunDisable(), "OnDisable");
        }
    }

    internal void QueueDestroy(HearthObject target) => destroyQueue.Add(target);

    internal void DestroyImmediately(HearthObject target)
    {
        if (target.destroyed)
            return;
        switch (target)
        {
            case SceneNode node:
                DestroyNode(node);
                node.DetachFromParent();
                break;
            case Component component:
                DestroyComponent(component);
                component.Node.RemoveComponent(component);
                break;
        }
    }

    void DestroyNode(SceneNode node)
    {
        node.dying = true;
        // Children first, then the node's own components, so a parent's OnDestroy sees its children gone.
        foreach (var child in node.Children.ToArray())
        {
            if (!child.destroyed)
                DestroyNode(child);
        }
        foreach (var component in node.Components.ToArray())
            DestroyComponent(component);
        node.destroyed = true;
    }

    void DestroyComponent(Component component)
    {
        if (component.destroyed)
            return;
        if (component is Behaviour b)
        {
            b.StopTimedWork();
            if (b.enableNotified)
            {
                b.enableNotified = false;
                Invoke(b, static x => x.RunDisable(), "OnDisable");
            }
        }
        component.destroyed = true;
        listsDirty = true;
        if (component.created)
            Invoke(component, static x => x.RunDestroy(), "OnDestroy");
    }

    static bool Invoke<T>(T target, Action<T> callback, string name) where T : Component
    {
        try
        {
            callback(target);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{target.GetType().Name}.{name} on \"{target.Node?.Name}\" failed: {e}");
            return false;
        }
    }
}

/// <summary>Special values of <see cref="Stage.SleepTimeout"/>.</summary>
public static class SleepTimeouts
{
    /// <summary>The screen never sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The operating system decides.</summary>
    public const int SystemSetting = -2;
}
