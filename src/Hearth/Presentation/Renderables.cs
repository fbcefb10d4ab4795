using System.Numerics;
using Hearth.Scene;
using Hearth.Ui;

namespace Hearth.Presentation;

/// <summary>
/// What one stage has to draw: its cameras, sprite renderers, models, particle emitters and trails that are enabled on
/// active nodes, kept as they are enabled, disabled and destroyed, so drawing a frame never walks the scene tree.
/// Each list keeps the order in which its members were enabled.
/// </summary>
public sealed class Renderables
{
    internal Renderables()
    {
    }

    public RenderableList<Camera> Cameras { get; } = new();

    public RenderableList<SpriteRenderer> Sprites { get; } = new();

    public RenderableList<SkinnedRenderer> Models { get; } = new();

    public RenderableList<ParticleEmitter> Emitters { get; } = new();

    public RenderableList<Trail> Trails { get; } = new();

    /// <summary>
    /// The main camera: of the enabled cameras marked main, the first in scene order; none when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? found = null;
            foreach (var camera in Cameras.Items)
            {
                if (!camera.IsMain || !camera.IsActiveAndEnabled)
                    continue;
                if (found is null || UiLayout.HierarchyOrder(camera.Node, found.Node) < 0)
                    found = camera;
            }
            return found;
        }
    }
}

/// <summary>One kind of renderable of a stage, in the order enabled.</summary>
public sealed class RenderableList<T>
    where T : Behaviour
{
    readonly List<T> items = [];

    /// <summary>The members, without copying; do not keep the span across frames.</summary>
    public ReadOnlySpan<T> Items => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

    public int Count => items.Count;

    public bool Contains(T item) => items.Contains(item);

    internal void Add(T item)
    {
        if (!items.Contains(item))
            items.Add(item);
    }

    internal void Remove(T item) => items.Remove(item);
}

/// <summary>One particle of an alpha-blended emitter, with its distance along the view.</summary>
public struct QueuedParticle
{
    public float Depth;

    /// <summary>Index into the emitter list the queue was made with.</summary>
    public int Emitter;

    /// <summary>Index into that emitter's live particles.</summary>
    public int Particle;
}

/// <summary>Back-to-front order for alpha blending: nearer particles must cover farther ones, whatever emitter they came from.</summary>
public static class AlphaOrder
{
    struct Far : IComparer<QueuedParticle>
    {
        public readonly int Compare(QueuedParticle a, QueuedParticle b) => b.Depth.CompareTo(a.Depth);
    }

    /// <summary>
    /// Queues the live particles of the stage's alpha-blended emitters outside canvases (those drawn above the
    /// interface, or those drawn with the scene) farthest first along <paramref name="forward"/> from
    /// <paramref name="eye"/>; fills <paramref name="emitters"/> and grows <paramref name="queue"/> as needed, and
    /// returns how many were queued. Allocates nothing once the buffers are large enough.
    /// </summary>
    public static int Queue(Renderables renderables, Vector3 eye, Vector3 forward, bool aboveInterface, List<ParticleEmitter> emitters, ref QueuedParticle[] queue)
    {
        ArgumentNullException.ThrowIfNull(renderables);
        ArgumentNullException.ThrowIfNull(emitters);
        emitters.Clear();
        var count = 0;
        foreach (var emitter in renderables.Emitters.Items)
        {
            if (emitter.Blend != BlendMode.Alpha || emitter.AboveInterface != aboveInterface || emitter.Node.Placement is RectPlacement)
                continue;
            var e = emitters.Count;
            emitters.Add(emitter);
            var particles = emitter.LiveParticles;
            for (var i = 0; i < particles.Length; i++)
            {
                if (count == queue.Length)
                    Array.Resize(ref queue, Math.Max(16, queue.Length * 2));
                queue[count++] = new QueuedParticle { Depth = Vector3.Dot(emitter.WorldPosition(particles[i]) - eye, forward), Emitter = e, Particle = i };
            }
        }
        queue.AsSpan(0, count).Sort(new Far());
        return count;
    }
}
