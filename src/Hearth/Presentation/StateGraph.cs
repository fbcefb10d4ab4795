using System.Text.Json;
using Hearth.Content;

namespace Hearth.Presentation;

/// <summary>The kinds of value an animator parameter holds.</summary>
public enum ParameterKind
{
    /// <summary>Set until a transition uses it or it is reset.</summary>
    Trigger,
    Bool,
    Float,
}

/// <summary>One state of a state graph: the clip it plays and how fast.</summary>
public sealed class GraphState(string name, MotionClip clip, float speed)
{
    public string Name { get; } = name;

    /// <summary>The clip played while in this state (its name, length, looping and events).</summary>
    public MotionClip Clip { get; } = clip;

    /// <summary>Playback speed of this state's clip.</summary>
    public float Speed { get; } = speed;
}

/// <summary>How a condition compares a bool or float parameter.</summary>
public enum ConditionTest
{
    IsTrue,
    IsFalse,
    Greater,
    Less,
}

/// <summary>A parameter test a transition needs to pass.</summary>
public sealed record TransitionCondition(string Parameter, ConditionTest Test, float Threshold);

/// <summary>
/// A move from one state (or from any state) to another. It fires when every part it has holds: its trigger is
/// set (and is then used up), the state has played to its exit time (1 = the clip's end), and its conditions pass.
/// </summary>
public sealed class GraphTransition(string? from, string to, string? trigger, float? exitTime, IReadOnlyList<TransitionCondition> conditions)
{
    /// <summary>The state it leaves, or none for a transition from any state.</summary>
    public string? From { get; } = from;

    public string To { get; } = to;

    public string? Trigger { get; } = trigger;

    /// <summary>The normalised time (plays of the clip) the state must reach, or none.</summary>
    public float? ExitTime { get; } = exitTime;

    public IReadOnlyList<TransitionCondition> Conditions { get; } = conditions;
}

/// <summary>
/// An animator's state graph, read from a .controller file (JSON):
/// <code>
/// { "parameters": { "Attack": "trigger", "Run": "bool", "Speed": "float" },
///   "defaultState": "Idle",
///   "states": [ { "name": "Idle", "clip": "idle", "duration": 1.0, "loop": true, "speed": 1,
///                 "events": [ { "time": 0.4, "method": "OnAttackHit", "parameter": "left" } ] } ],
///   "transitions": [ { "from": "Idle", "to": "Attack", "trigger": "Attack" },
///                    { "from": "Attack", "to": "Idle", "exitTime": 1 },
///                    { "from": "*", "to": "Dead", "trigger": "Die" },
///                    { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Run", "is": true },
///                                                                    { "parameter": "Speed", "greater": 0.1 } ] } ] }
/// </code>
/// Parameters named by transitions need no declaration; the first state is the default one unless another is named.
/// </summary>
public sealed class StateGraph : Asset
{
    static readonly string[] ConditionKeys = ["is", "greater", "less"];

    readonly Dictionary<string, GraphState> byName = new(StringComparer.Ordinal);

    public StateGraph(string name, string assetPath, IReadOnlyList<GraphState> states, IReadOnlyList<GraphTransition> transitions,
        IReadOnlyDictionary<string, ParameterKind> parameters, string? defaultState = null)
        : base(name, assetPath)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
            throw new ArgumentException("A state graph needs at least one state", nameof(states));
        foreach (var s in states)
        {
            if (!byName.TryAdd(s.Name, s))
                throw new ArgumentException($"Two states are named \"{s.Name}\"", nameof(states));
        }
        States = states;
        Transitions = transitions ?? [];
        Parameters = parameters ?? new Dictionary<string, ParameterKind>();
        DefaultState = defaultState is null ? states[0] : byName.GetValueOrDefault(defaultState)
            ?? throw new ArgumentException($"The default state \"{defaultState}\" is not a state", nameof(defaultState));
    }

    public IReadOnlyList<GraphState> States { get; }

    public IReadOnlyList<GraphTransition> Transitions { get; }

    public IReadOnlyDictionary<string, ParameterKind> Parameters { get; }

    /// <summary>The state an animator starts in.</summary>
    public GraphState DefaultState { get; }

    /// <summary>A state by name, or none.</summary>
    public GraphState? FindState(string name) => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    internal static StateGraph Parse(string name, string assetPath, string source, string json)
    {
        var r = new ContentJson(source);
        using var doc = r.Open(json);
        var root = doc.RootElement;
        r.Object(root, "$", "parameters", "defaultState", "states", "transitions");

        var parameters = new Dictionary<string, ParameterKind>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var ps))
        {
            r.Object(ps, "$.parameters");
            foreach (var p in ps.EnumerateObject())
            {
                var path = ContentJson.Child("$.parameters", p.Name);
                parameters[p.Name] = r.String(p.Value, path) switch
                {
                    "trigger" => ParameterKind.Trigger,
                    "bool" => ParameterKind.Bool,
                    "float" => ParameterKind.Float,
                    var other => throw r.Fail(path, $"\"{other}\" is not a parameter kind (trigger, bool, float)"),
                };
            }
        }

        if (!root.TryGetProperty("states", out var statesJson))
            throw r.Fail("$", "a state graph needs \"states\"");
        var states = new List<GraphState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var s in r.Array(statesJson, "$.states").EnumerateArray())
        {
            var path = $"$.states[{i++}]";
            var state = ReadState(r, s, path);
            if (!names.Add(state.Name))
                throw r.Fail(path + ".name", $"another state is already named \"{state.Name}\"");
            states.Add(state);
        }
        if (states.Count == 0)
            throw r.Fail("$.states", "a state graph needs at least one state");

        var transitions = new List<GraphTransition>();
        if (root.TryGetProperty("transitions", out var ts))
        {
            i = 0;
            foreach (var t in r.Array(ts, "$.transitions").EnumerateArray())
                transitions.Add(ReadTransition(r, t, $"$.transitions[{i++}]", names, parameters));
        }

        var defaultState = r.OptionalString(root, "defaultState", "$");
        if (defaultState is not null && !names.Contains(defaultState))
            throw r.Fail("$.defaultState", $"\"{defaultState}\" is not one of the states");
        return new StateGraph(name, assetPath, states, transitions, parameters, defaultState);
    }

    static GraphState ReadState(ContentJson r, JsonElement s, string path)
    {
        r.Object(s, path, "name", "clip", "duration", "loop", "speed", "events");
        if (!s.TryGetProperty("name", out var n))
            throw r.Fail(path, "a state needs a \"name\"");
        var name = r.String(n, path + ".name");
        var clipName = r.OptionalString(s, "clip", path) ?? name;
        var duration = r.OptionalFloat(s, "duration", path) ?? 0f;
        if (duration < 0)
            throw r.Fail(path + ".duration", "a duration cannot be negative");
        var speed = r.OptionalFloat(s, "speed", path) ?? 1f;
        var clip = new MotionClip(clipName, duration, r.OptionalBool(s, "loop", path) ?? false);
        if (s.TryGetProperty("events", out var es))
        {
            var i = 0;
            foreach (var e in r.Array(es, path + ".events").EnumerateArray())
            {
                var at = $"{path}.events[{i++}]";
                r.Object(e, at, "time", "method", "parameter");
                var time = r.OptionalFloat(e, "time", at) ?? 0f;
                if (time < 0 || time > duration)
                    throw r.Fail(at + ".time", $"the event time lies outside the clip (0 to {duration})");
                if (!e.TryGetProperty("method", out var m))
                    throw r.Fail(at, "an event needs a \"method\"");
                var parameter = e.TryGetProperty("parameter", out var pv) ? r.Scalar(pv, at + ".parameter") : null;
                clip.Events.Add(new ClipEvent(time, r.String(m, at + ".method"), parameter));
            }
            clip.Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
        return new GraphState(name, clip, speed);
    }

    static GraphTransition ReadTransition(ContentJson r, JsonElement t, string path, HashSet<string> states, Dictionary<string, ParameterKind> parameters)
    {
        r.Object(t, path, "from", "to", "trigger", "exitTime", "conditions");
        if (!t.TryGetProperty("from", out var f) || !t.TryGetProperty("to", out var to))
            throw r.Fail(path, "a transition needs \"from\" and \"to\"");
        var from = r.String(f, path + ".from");
        var target = r.String(to, path + ".to");
        if (from != "*" && !states.Contains(from))
            throw r.Fail(path + ".from", $"\"{from}\" is not one of the states (or \"*\" for any state)");
        if (!states.Contains(target))
            throw r.Fail(path + ".to", $"\"{target}\" is not one of the states");
        var trigger = r.OptionalString(t, "trigger", path);
        if (trigger is not null)
            Declare(r, parameters, trigger, ParameterKind.Trigger, path + ".trigger");
        var exitTime = r.OptionalFloat(t, "exitTime", path);
        if (exitTime < 0)
            throw r.Fail(path + ".exitTime", "an exit time cannot be negative");
        var conditions = new List<TransitionCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            var i = 0;
            foreach (var c in r.Array(cs, path + ".conditions").EnumerateArray())
                conditions.Add(ReadCondition(r, c, $"{path}.conditions[{i++}]", parameters));
        }
        if (trigger is null && exitTime is null && conditions.Count == 0)
            throw r.Fail(path, "a transition needs a \"trigger\", an \"exitTime\" or \"conditions\"; without any it would fire every frame");
        return new GraphTransition(from == "*" ? null : from, target, trigger, exitTime, conditions);
    }

    static TransitionCondition ReadCondition(ContentJson r, JsonElement c, string path, Dictionary<string, ParameterKind> parameters)
    {
        r.Object(c, path, "parameter", "is", "greater", "less");
        if (!c.TryGetProperty("parameter", out var p))
            throw r.Fail(path, "a condition needs a \"parameter\"");
        var name = r.String(p, path + ".parameter");
        var tests = ConditionKeys.Where(k => c.TryGetProperty(k, out _)).ToArray();
        if (tests.Length != 1)
            throw r.Fail(path, "a condition needs exactly one of \"is\", \"greater\" or \"less\"");
        if (tests[0] == "is")
        {
            Declare(r, parameters, name, ParameterKind.Bool, path + ".parameter");
            var value = r.Bool(c.GetProperty("is"), path + ".is");
            return new TransitionCondition(name, value ? ConditionTest.IsTrue : ConditionTest.IsFalse, 0f);
        }
        Declare(r, parameters, name, ParameterKind.Float, path + ".parameter");
        var threshold = r.Float(c.GetProperty(tests[0]), $"{path}.{tests[0]}");
        return new TransitionCondition(name, tests[0] == "greater" ? ConditionTest.Greater : ConditionTest.Less, threshold);
    }

    static void Declare(ContentJson r, Dictionary<string, ParameterKind> parameters, string name, ParameterKind kind, string path)
    {
        if (parameters.TryGetValue(name, out var declared) && declared != kind)
            throw r.Fail(path, $"\"{name}\" is a {declared.ToString().ToLowerInvariant()} parameter, used here as a {kind.ToString().ToLowerInvariant()}");
        parameters[name] = kind;
    }
}
