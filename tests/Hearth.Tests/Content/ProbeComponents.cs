/*
 * Supplies the components that the content tests name in their JSON. ProbeGauge offers fields of
 * many types to be set and records what it saw in OnCreate, ProbeLabel and ProbeButton are small
 * targets for references and events, and ProbeReceiver logs its calls. ProbeTypes.Register has to
 * run before a template can use these types by name.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Scene;

namespace Hearth.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// As flags the values combine by bits: Left and Right together are 3.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A component with a field of every kind a file can set, recording what OnCreate saw.</summary>
public sealed class ProbeGauge : Behaviour
{
    public int count;
    public float ratio;
    public double big;
    public long id;
    public byte level;
    /// <summary>
    /// Starts out non-null, so a file that sets null can be told from one that leaves the key out.
    /// </summary>
    public float? maybe = 1f;
    public string? title;
    public bool on;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Quaternion spin;
    public Colour tint;
    public Colour shade;
    public Mood mood;
    public Sides sides;
    public int[]? numbers;
    public List<string>? words;
    public List<Vector2>? points;
    public SceneNode? other;
    public ProbeGauge? peer;
    public Component? anyPeer;
    public ProbeLabel? label;
    public List<SceneNode>? nodes;
    public Texture? icon;
    public Sprite? badge;
    public TextResource? notes;
    public SoundClip? ding;

    public float Speed { get; set; }

    /// <summary>
    /// The created fields are copies made in OnCreate. Comparing them with the file's values shows
    /// whether fields and references were filled in before that call, which the live fields could
    /// not prove.
    /// </summary>
    public string? createdTitle;
    public SceneNode? createdOther;
    public ProbeGauge? createdPeer;
    public bool createdInHierarchy;
    public int creates;

    protected override void OnCreate()
    {
        creates++;
        createdTitle = title;
        createdOther = other;
        createdPeer = peer;
        createdInHierarchy = Node.ActiveInHierarchy;
    }
}

public sealed class ProbeLabel : Behaviour
{
    /// <summary>
    /// The default of 10 stays when a file does not give a size.
    /// </summary>
    public int fontSize = 10;
    public string text = "";
}

/// <summary>A button-like component holding a stored event.</summary>
public sealed class ProbeButton : Behaviour
{
    public PersistentEvent onClick = new();
}

public sealed class ProbeReceiver : Behaviour
{
    /// <summary>
    /// Shared by all receivers, so calls on different nodes land in one ordered list; a test has to
    /// clear it first.
    /// </summary>
    public static List<string> Calls { get; } = [];

    public void Ping() => Calls.Add($"{Node.Name}.Ping");

    public void Say(string words) => Calls.Add($"{Node.Name}.Say({words})");

    public void Count(int n) => Calls.Add($"{Node.Name}.Count({n})");

    public void Pick(Mood mood) => Calls.Add($"{Node.Name}.Pick({mood})");

    /// <summary>
    /// Throws on purpose, to show how an event treats a failing method.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Many test constructors call this in one process, which works because registering an assembly
/// again changes nothing.
/// </summary>
internal static class ProbeTypes
{
    /// <summary>The test assembly registers its own component types, as the shell and scripts do.</summary>
    public static void Register() => ComponentTypes.Register(typeof(ProbeGauge).Assembly);
}
