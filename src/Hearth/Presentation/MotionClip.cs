namespace Hearth.Presentation;

/// <summary>A moment in a clip at which a method of the same name is called on the components of the animated node.</summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string method, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Time = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        Method = method;
        Parameter = parameter;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    /// <summary>The method called: one that takes no parameter, or one that takes the <see cref="Parameter"/>.</summary>
    public string Method { get; }

    /// <summary>The value handed to a receiving method that takes one parameter (a scene node, text, a number or none).</summary>
    public object? Parameter { get; set; }

    public ClipEvent Copy() => new(Time, Method, Parameter);
}

/// <summary>A named stretch of animation: its length, whether it repeats, and the events along it.</summary>
public sealed class MotionClip
{
    public MotionClip(string name, float length, bool loop = false, IEnumerable<ClipEvent>? events = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        Loop = loop;
        if (events is not null)
            Events.AddRange(events);
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    /// <summary>True when the clip starts over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>The clip's events in time order (keep them in order when adding).</summary>
    public List<ClipEvent> Events { get; } = [];

    /// <summary>A copy with copied events, so one node's event parameters do not reach another's.</summary>
    public MotionClip Copy() => new(Name, Length, Loop, Events.Select(e => e.Copy()));
}
