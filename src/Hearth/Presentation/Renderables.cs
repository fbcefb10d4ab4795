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
