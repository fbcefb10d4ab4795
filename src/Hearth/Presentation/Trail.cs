using System.Numerics;
using System.Runtime.InteropServices;
using Hearth.Frame;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>One point of a trail: where the node was, and how long ago.</summary>
public struct TrailPoint
{
    public Vector3 Position;

    /// <summary>Seconds of game time since the node passed here.</summary>
    public float Age;
}

/// <summary>
/// A ribbon left behind a moving node: the node's world position is sampled once per frame on game time (a new point
/// once it has moved <see cref="MinPointDistance"/>), each point fades from <see cref="StartColour"/> to
/// <see cref="EndColour"/> and narrows from <see cref="StartWidth"/> to <see cref="EndWidth"/> over
/// <see cref="Lifetime"/>, then goes. The backend draws it as a camera-facing strip through the points.
/// </summary>
public sealed class Trail : Behaviour
{
    readonly List<TrailPoint> points = [];
    float lifetime = 0.5f;
    Vector3? lastSeen;

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime
    {
        get => lifetime;
        set => lifetime = float.IsFinite(value) ? Math.Max(0f, value) : 0.5f;
    }

    /// <summary>Width at the node, in world units.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the oldest end.</summary>
    public float EndWidth { get; set; }

    public Colour StartColour { get; set; } = Colour.White;

    public Colour EndColour { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>How far the node moves before a new point is laid; between points the newest one follows the node.</summary>
    public float MinPointDistance { get; set; } = 0.05f;

    /// <summary>Lays new points while set; the points laid keep aging and fading either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The points, newest last.</summary>
    public IReadOnlyList<TrailPoint> Points => points;

    /// <summary>How far through its life a point is: 0 new, 1 gone.</summary>
    public float NormalisedAge(in TrailPoint point) => lifetime > 0 ? Math.Clamp(point.Age / lifetime, 0f, 1f) : 1f;

    /// <summary>The colour of a point of that age.</summary>
    public Colour ColourAt(in TrailPoint point) => Colour.Lerp(StartColour, EndColour, NormalisedAge(point));

    /// <summary>The width of a point of that age.</summary>
    public float WidthAt(in TrailPoint point) => StartWidth + (EndWidth - StartWidth) * NormalisedAge(point);

    /// <summary>Forgets every point (after a jump, so no ribbon spans it).</summary>
    public void Clear()
    {
        points.Clear();
        lastSeen = null;
    }

    protected override void OnCreate() => TrailSystem.For(Stage).Add(this);

    protected override void OnDestroy() => TrailSystem.For(Stage).Remove(this);

    protected override void OnEnable() => Stage.Renderables.Trails.Add(this);

    protected override void OnDisable() => Stage.Renderables.Trails.Remove(this);

    internal void Advance(float seconds)
    {
        if (seconds < 0f || !float.IsFinite(seconds))
            return;
        var span = CollectionsMarshal.AsSpan(points);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += seconds;
            if (p.Age >= lifetime)
                continue;
            span[kept++] = p;
        }
        points.RemoveRange(kept, points.Count - kept);
        if (!Emitting || !IsActiveAndEnabled)
            return;
        var here = Placement.Position;
        // A node standing still lays nothing, even once its old points have gone.
        if (lastSeen == here)
            return;
        lastSeen = here;
        if (points.Count >= 2 && Vector3.Distance(points[^2].Position, here) < MinPointDistance)
        {
            // The newest point rides with the node until the node has gone far enough for a point of its own.
            points[^1] = new TrailPoint { Position = here };
            return;
        }
        points.Add(new TrailPoint { Position = here });
    }
}

/// <summary>Ages and extends every trail of a stage once per frame, after the frame's movement (sequences and tweens).</summary>
internal sealed class TrailSystem : IFrameSystem, IStageService<TrailSystem>
{
    readonly List<Trail> trails = [];

    public static TrailSystem For(Stage stage) => stage.Services.Get<TrailSystem>();

    static TrailSystem IStageService<TrailSystem>.Create(StageServices services)
    {
        var system = new TrailSystem();
        StageOf(services).AddFrameSystem(FramePhase.Tweens, "trails", system);
        return system;
    }

    static Stage StageOf(StageServices services) =>
        services.Stage ?? throw new InvalidOperationException("Trails run on a stage; these services have none yet");

    public void Add(Trail trail) => trails.Add(trail);

    public void Remove(Trail trail) => trails.Remove(trail);

    public void RunFrame(Stage stage)
    {
        var dt = stage.OwnClock.DeltaTime;
        for (var i = 0; i < trails.Count; i++)
            trails[i].Advance(dt);
    }
}
