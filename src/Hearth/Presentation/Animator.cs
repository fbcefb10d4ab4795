using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>
/// Plays a <see cref="StateGraph"/> on game time: one state at a time, its clip's events delivered to the node's
/// components, and transitions taken on triggers, exit times and parameter conditions (at most one per frame, from
/// any state first, then from the current state, in file order). A transition from any state never re-enters the
/// state the animator is already in. A time scale of 0 holds the animator where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    StateGraph? graph;
    GraphState? state;
    double stateTime;
    bool fresh;
    float speed = 1f;

    /// <summary>The state graph played; setting it starts over in its default state with parameters at rest.</summary>
    public StateGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            triggers.Clear();
            bools.Clear();
            floats.Clear();
            state = null;
            if (graph is not null && created)
                Enter(graph.DefaultState, 0);
        }
    }

    /// <summary>How fast every state plays (1 = as authored).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The state being played, or none without a graph.</summary>
    public GraphState? CurrentState => state;

    /// <summary>The name of the state being played, or the empty string.</summary>
    public string CurrentStateName => state?.Name ?? "";

    /// <summary>Seconds played in the current state (scaled by the speeds).</summary>
    public float StateTime => (float)stateTime;

    /// <summary>Plays of the current state's clip so far: 0 at entry, 1 at the clip's end (1 at once for a clip without length).</summary>
    public float NormalisedTime => state is null ? 0f : state.Clip.Length > 0 ? (float)(stateTime / state.Clip.Length) : 1f;

    /// <summary>Raised with the state left (empty at the start) and the state entered.</summary>
    public event Action<string, string>? StateChanged;

    /// <summary>True when the current state has this name.</summary>
    public bool IsInState(string name) => state is not null && state.Name == name;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, ParameterKind.Trigger))
            triggers.Add(name);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        if (Check(name, ParameterKind.Trigger))
            triggers.Remove(name);
    }

    /// <summary>True while the trigger is set.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (Check(name, ParameterKind.Bool))
            bools[name] = value;
    }

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        if (Check(name, ParameterKind.Float))
            floats[name] = value;
    }

    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>True when the graph has a parameter of that name.</summary>
    public bool HasParameter(string name) => graph is not null && name is not null && graph.Parameters.ContainsKey(name);

    /// <summary>Jumps to a state at a normalised time (0 = its start); false and one warning for an unknown state.</summary>
    public bool Play(string stateName, float normalisedTime = 0f)
    {
        var target = graph?.FindState(stateName);
        if (target is null)
        {
            Log.Warning($"Animator on \"{Node.Name}\": no state \"{stateName}\" to play");
            return false;
        }
        Enter(target, Math.Max(0f, normalisedTime) * target.Clip.Length);
        return true;
    }

    protected override void OnCreate()
    {
        if (graph is not null && state is null)
            Enter(graph.DefaultState, 0);
    }

    protected override void OnFrame() => Advance(Stage.OwnClock.DeltaTime);

    /// <summary>Plays on by the given game seconds: clip events first, then at most one transition.</summary>
    internal void Advance(float seconds)
    {
        if (state is null || graph is null || !(seconds > 0f))
            return;
        var playing = state;
        var from = stateTime;
        stateTime += (double)seconds * speed * Math.Max(0f, playing.Speed);
        var includeStart = fresh;
        fresh = false;
        ClipPlayback.FireEvents(Node, playing.Clip, from, stateTime, includeStart);
        // An event handler may have jumped elsewhere; the new state starts with the next frame.
        if (!ReferenceEquals(playing, state) || IsDestroyed)
            return;
        foreach (var t in graph.Transitions)
        {
            if (t.From is null ? t.To != state.Name && Passes(t) : t.From == state.Name && Passes(t))
            {
                if (t.Trigger is not null)
                    triggers.Remove(t.Trigger);
                Enter(graph.FindState(t.To)!, 0);
                return;
            }
        }
    }

    bool Passes(GraphTransition t)
    {
        if (t.Trigger is not null && !triggers.Contains(t.Trigger))
            return false;
        if (t.ExitTime is { } exit && !ReachedExit(exit))
            return false;
        foreach (var c in t.Conditions)
        {
            var ok = c.Test switch
            {
                ConditionTest.IsTrue => GetBool(c.Parameter),
                ConditionTest.IsFalse => !GetBool(c.Parameter),
                ConditionTest.Greater => GetFloat(c.Parameter) > c.Threshold,
                _ => GetFloat(c.Parameter) < c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    bool ReachedExit(float exit) =>
        state!.Clip.Length <= 0 || stateTime + ClipPlayback.Slack >= (double)exit * state.Clip.Length;

    void Enter(GraphState next, double atSeconds)
    {
        var left = state?.Name ?? "";
        state = next;
        stateTime = atSeconds;
        fresh = true;
        StateChanged?.Invoke(left, next.Name);
    }

    bool Check(string name, ParameterKind kind)
    {
        if (graph is not null && name is not null && graph.Parameters.TryGetValue(name, out var declared))
        {
            if (declared == kind)
                return true;
            Log.Warning($"Animator on \"{Node.Name}\": \"{name}\" is a {declared.ToString().ToLowerInvariant()} parameter, not a {kind.ToString().ToLowerInvariant()}");
            return false;
        }
        Log.Warning($"Animator on \"{Node.Name}\": no parameter \"{name}\"{(graph is null ? " (no state graph)" : "")}");
        return false;
    }
}
