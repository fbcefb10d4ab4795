using System.Collections.Concurrent;
using System.Reflection;
using Hearth.Logging;
using Hearth.Scene;
using Hearth.Ui;

namespace Hearth.Frame;

/// <summary>
/// The running engine: owns the nodes, the frame loop, the clock and its <see cref="StageServices"/>. A frame runs
/// the registered frame systems in the order of <see cref="FramePhase"/>: posted work, pending starts, OnFrame in
/// creation order, due timed calls and sequence steps, tweens, audio, end-of-frame destruction and scene loads, layout,
/// rendering with the immediate-mode GUI pass, and finally the preference flush.
/// </summary>
public sealed class Stage : IDisposable
{
    static readonly TypeMemberCache<bool> overrides = new();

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

    FrameSystemEntry[] systems;

    /// <summary>
    /// Creates a stage and makes it the current one of the calling flow. Without a backend it is headless. Without
    /// services it takes the calling flow's own when they belong to no stage yet (services made and set up just before
    /// it), and makes fresh ones otherwise. The stage owns its services and disposes them with itself.
    /// </summary>
    public Stage(IStageBackend? backend = null, StageServices? services = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Services = services ?? (StageServices.Ambient is { Stage: null, IsDisposed: false } unclaimed ? unclaimed : new StageServices());
        Services.Attach(this);
        if (Backend.AudioDevice is { } device)
            Services.Audio.Device = device;
        Scenes = new SceneSet(this);
        Timers = new TimedCalls(clock);
        systems = [.. DefaultFrameSystems.All()];
        StageServices.Ambient = Services;
        IsPlaying = true;
        Backend.Apply(Settings);
    }

    readonly StageClock clock = new();

    /// <summary>The calling flow's stage (see <see cref="StageServices"/> for how it is found); throws when there is none.</summary>
    public static Stage Current => CurrentOrNull ?? throw new InvalidOperationException("No stage is running");

    /// <summary>The calling flow's stage, or none.</summary>
    public static Stage? CurrentOrNull => StageServices.Ambient is { } ambient ? ambient.Stage : StageServices.Default.Stage;

    /// <summary>The engine state this stage owns.</summary>
    public StageServices Services { get; }

    /// <summary>The frame systems in the order they run.</summary>
    public IReadOnlyList<FrameSystemEntry> FrameSystems => systems;

    /// <summary>
    /// Adds work that runs every frame in the given phase, after the systems already in it. Added during a frame, it
    /// first runs in the next one.
    /// </summary>
    public void AddFrameSystem(FramePhase phase, string name, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(phase))
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase");
        var list = systems.ToList();
        var at = list.FindLastIndex(e => e.Phase <= phase) + 1;
        list.Insert(at, new FrameSystemEntry(phase, name, system));
        systems = [.. list];
    }

    /// <summary>Takes a system out of the frame; false when it was not there.</summary>
    public bool RemoveFrameSystem(IFrameSystem system)
    {
        var list = systems.Where(e => !ReferenceEquals(e.System, system)).ToArray();
        if (list.Length == systems.Length)
            return false;
        systems = list;
        return true;
    }

    /// <summary>Makes this the current stage of the calling flow and of everything it starts from now on.</summary>
    public void MakeCurrent() => StageServices.Ambient = Services;

    /// <summary>
    /// Makes this stage current until the returned scope ends, when the caller's stage comes back; nothing changes when
    /// it already is current. Used where the engine runs an object's callbacks outside its stage's frame.
    /// </summary>
    internal EnteredStage Enter()
    {
        var previous = StageServices.Ambient;
        if (ReferenceEquals(previous, Services))
            return default;
        StageServices.Ambient = Services;
        return new EnteredStage(previous);
    }

    internal readonly struct EnteredStage(StageServices? previous) : IDisposable
    {
        readonly bool swapped = true;

        public void Dispose()
        {
            if (swapped)
                StageServices.Ambient = previous;
        }
    }

    /// <summary>Wraps a callback so it runs with this stage current, wherever and on whichever thread it is called.</summary>
    public Action Bind(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var services = Services;
        return () =>
        {
            var previous = StageServices.Ambient;
            StageServices.Ambient = services;
            try
            {
                action();
            }
            finally
            {
                StageServices.Ambient = previous;
            }
        };
    }

    /// <summary>Quits if still playing, then disposes the services: pending preferences are written, log files closed.</summary>
    public void Dispose()
    {
        if (IsPlaying && !inFrame)
            Quit();
        Services.Dispose();
        if (ReferenceEquals(StageServices.Ambient, Services))
            StageServices.Ambient = null;
    }

    /// <summary>The current stage's clock.</summary>
    public static StageClock Clock => Current.clock;

    public IStageBackend Backend { get; }

    internal SceneSet Scenes { get; }

    internal TimedCalls Timers { get; }

    internal List<Sequence> Sequences { get; } = [];

    internal StageClock OwnClock => clock;

    /// <summary>What this stage draws (cameras, sprites, models, emitters, trails), kept as they are enabled and disabled.</summary>
    public Presentation.Renderables Renderables { get; } = new();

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
        var stage = CurrentOrNull;
        if (stage is null || !stage.IsPlaying)
        {
            Log.Warning("Stage.Post: no stage is running, the work is dropped");
            return;
        }
        stage.posted.Enqueue(action);
    }

    /// <summary>How much posted work waits for the next frame (what a test waits for before it steps).</summary>
    internal int PostedCount => posted.Count;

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
        StageServices.Ambient = Services;
        inFrame = true;
        try
        {
            clock.Advance(deltaSeconds);
            RunSystems(systems);
        }
        finally
        {
            inFrame = false;
        }
        if (quitRequested)
            FinishQuit();
    }

    void RunSystems(FrameSystemEntry[] list)
    {
        // As with OnFrame: one failing system is logged and the frame goes on with the next.
        var i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++)
                    list[i].System.RunFrame(this);
            }
            catch (Exception e)
            {
                Log.Error($"Frame system \"{list[i].Name}\" failed: {e}");
                i++;
            }
        }
    }

    internal void RunPosted()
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

    internal void RunStarts()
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

    internal void RunFrames()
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

    internal void RunSequences()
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

    internal void RunSceneLoad()
    {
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
    internal void DrainDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
                DestroyImmediately(target);
        }
    }

    internal void Render()
    {
        gui.Clear();
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(guiList);
        var count = list.Length;
        var i = 0;
        // Shaped like the OnFrame pass: no closure per behaviour, and a failure resumes after the culprit.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var b = list[i];
                    if (b.started && b.IsActiveAndEnabled)
                        b.RunImmediateGui(gui);
                }
            }
            catch (Exception e)
            {
                var b = list[i];
                Log.Error($"{b.GetType().Name}.OnImmediateGui on \"{b.Node?.Name}\" failed: {e}");
                i++;
            }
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
        Services.Preferences.FlushIfDirty();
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
        overrides.GetOrAdd(type, method, static (type, method) =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var m = type.GetMethods(flags).First(x => x.Name == method && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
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
