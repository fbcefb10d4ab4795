using System.Collections.Concurrent;
using System.Reflection;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>Advancing through a clip and delivering the events passed, shared by the animator and clip animations.</summary>
internal static class ClipPlayback
{
    // A long frame over a very short looping clip would otherwise deliver events without end.
    const int MaxCyclesPerStep = 64;

    static readonly TypeMemberCache<MethodInfo[]> receivers = new();

    /// <summary>
    /// Delivers the events of the clip whose times lie in (from, to] of the playback time (from included when
    /// <paramref name="includeStart"/>, for the first step after the clip started). A looping clip's times wrap.
    /// </summary>
    public static void FireEvents(SceneNode node, MotionClip clip, double from, double to, bool includeStart)
    {
        if (clip.Events.Count == 0 || to < from || (to == from && !includeStart))
            return;
        var length = (double)clip.Length;
        if (!clip.Loop || length <= 0)
        {
            foreach (var e in clip.Events.ToArray())
            {
                if (Crossed(e.Time, from, to, includeStart) && e.Time <= length + Slack)
                    Deliver(node, e);
            }
            return;
        }
        var first = (long)Math.Floor(from / length);
        var last = (long)Math.Floor(to / length);
        for (var cycle = first; cycle <= last && cycle - first < MaxCyclesPerStep; cycle++)
        {
            var start = cycle * length;
            foreach (var e in clip.Events.ToArray())
            {
                if (Crossed(start + e.Time, from, to, includeStart))
                    Deliver(node, e);
            }
        }
    }

    // Frame times add up in single precision: an event at 0.3 s must not wait a frame for 0.1 + 0.1 + 0.1.
    // Both ends move by the same slack, so back-to-back steps still deliver each event once.
    internal const double Slack = 1e-5;

    static bool Crossed(double at, double from, double to, bool includeStart) =>
        at <= to + Slack && (at > from + Slack || (includeStart && at >= from - Slack));

    /// <summary>
    /// Calls the event's method on every component of the node that has one, with no parameter or with the event's
    /// parameter; one error line when no component receives it.
    /// </summary>
    public static void Deliver(SceneNode node, ClipEvent e)
    {
        if (node.IsDestroyed)
            return;
        var received = false;
        foreach (var component in node.Components.ToArray())
        {
            if (component.IsDestroyed)
                continue;
            foreach (var method in Receivers(component.GetType(), e.Method))
            {
                var parameters = method.GetParameters();
                if (parameters.Length == 1 && !Accepts(parameters[0].ParameterType, e.Parameter))
                    continue;
                received = true;
                try
                {
                    method.Invoke(component, parameters.Length == 0 ? null : [e.Parameter]);
                }
                catch (TargetInvocationException x)
                {
                    Log.Error($"Clip event {e.Method} on \"{node.Name}\" ({component.GetType().Name}) failed: {x.InnerException ?? x}");
                }
                break;
            }
        }
        if (!received)
            Log.Error($"Clip event {e.Method} on \"{node.Name}\" has no receiver: no component has a method {e.Method}() or {e.Method}({Describe(e.Parameter)})");
    }

    static string Describe(object? parameter) => parameter is null ? "object" : parameter.GetType().Name;

    static bool Accepts(Type type, object? value) =>
        value is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(value);

    // The most derived declaration first, parameterless before one parameter; private ones of base types count too.
    static MethodInfo[] Receivers(Type type, string name) =>
        receivers.GetOrAdd(type, name, static (type, name) =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = new List<MethodInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                found.AddRange(t.GetMethods(flags)
                    .Where(m => m.Name == name && !m.ContainsGenericParameters && m.GetParameters().Length <= 1
                        && m.GetParameters().All(p => !p.ParameterType.IsByRef))
                    .OrderBy(m => m.GetParameters().Length));
            }
            return [.. found];
        });
}
