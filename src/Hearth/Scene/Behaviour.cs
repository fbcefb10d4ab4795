using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Ui;

namespace Hearth.Scene;

/// <summary>A component with an enabled flag, per-frame callbacks, timed calls and sequences.</summary>
public abstract class Behaviour : Component
{
    static readonly TypeMemberCache<MethodInfo?> methodCache = new();

    bool enabled = true;
    internal bool enableNotified;
    internal bool started;
    internal bool startQueued;
    internal List<Sequence>? sequences;
    internal int pendingCalls;

    /// <summary>Whether the behaviour takes part in frames; switching it runs OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (created && !destroyed)
            {
                using var entered = Stage.Enter();
                Stage.RefreshEnabled(this);
            }
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && Node.ActiveInHierarchy;

    /// <summary>Runs when the behaviour becomes enabled on an active node.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the first OnFrame, at the start of the frame after the behaviour became enabled.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while enabled on an active node.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs when the behaviour stops being enabled on an active node, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs when the stage quits.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>Runs in the immediate-mode GUI pass of each rendered frame.</summary>
    protected virtual void OnImmediateGui(Gui gui)
    {
    }

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunFrame() => OnFrame();

    internal void RunDisable() => OnDisable();

    internal void RunQuit() => OnQuit();

    internal void RunImmediateGui(Gui gui) => OnImmediateGui(gui);

    /// <summary>Calls a parameterless method of this behaviour by name after the given game-time delay.</summary>
    public void CallLater(string method, float seconds)
    {
        var target = FindParameterless(GetType(), method);
        if (target is null)
        {
            Log.Error($"CallLater: {GetType().Name} has no parameterless method \"{method}\"");
            return;
        }
        Action call = target.ReturnType == typeof(void)
            ? target.CreateDelegate<Action>(this)
            : () => target.Invoke(this, null);
        Stage.Timers.Schedule(this, method, call, seconds);
    }

    /// <summary>Cancels every pending <see cref="CallLater"/> of the named method.</summary>
    public void CancelCallLater(string method) => Stage.Timers.Cancel(this, method);

    /// <summary>Cancels every pending timed call of this behaviour.</summary>
    public void CancelAllCallLater() => Stage.Timers.Cancel(this, null);

    /// <summary>True while a timed call of the named method is pending.</summary>
    public bool IsCallLaterPending(string method) => Stage.Timers.IsPending(this, method);

    /// <summary>Starts a sequence that resumes once per frame; it runs to its first yield inside this call.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(this, routine);
        if (destroyed || !Node.ActiveInHierarchy)
        {
            Log.Error($"StartSequence: {GetType().Name} on \"{Node.Name}\" is not active, the sequence does not start");
            sequence.Finish();
            return sequence;
        }
        (sequences ??= []).Add(sequence);
        Stage.Sequences.Add(sequence);
        sequence.Step(Stage.OwnClock);
        return sequence;
    }

    /// <summary>Stops one sequence of this behaviour.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllSequences()
    {
        if (sequences is null)
            return;
        foreach (var s in sequences.ToArray())
            s.Stop();
        sequences.Clear();
    }

    internal void StopTimedWork()
    {
        StopAllSequences();
        if (pendingCalls > 0)
            CancelAllCallLater();
    }

    static MethodInfo? FindParameterless(Type type, string name) =>
        methodCache.GetOrAdd(type, name, static (type, name) =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null; t = t.BaseType)
            {
                var m = t.GetMethods(flags).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0 && !m.ContainsGenericParameters);
                if (m is not null)
                    return m;
            }
            return null;
        });
}
