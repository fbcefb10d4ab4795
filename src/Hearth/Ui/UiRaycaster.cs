using System.Numerics;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>One visual under a screen point.</summary>
public readonly record struct UiHit(UiVisual Visual, UiCanvas Canvas, int Depth)
{
    /// <summary>The node of the visual that was hit.</summary>
    public SceneNode Node => Visual.Node;
}

/// <summary>Finds the visuals of its canvas under a screen point; an event system sends pointers only to canvases that have one.</summary>
public sealed class UiRaycaster : Behaviour
{
    /// <summary>The top-level canvas this raycaster casts into.</summary>
    public UiCanvas? Canvas => UiCanvas.RootCanvasOf(Node);

    /// <summary>Adds the raycast-target visuals under the screen point (pixels, origin bottom-left), top-most first.</summary>
    public void Raycast(Vector2 screenPosition, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsActiveAndEnabled || Canvas is not { } canvas)
            return;
        UiLayout.For(Stage).EnsureCurrent();
        Collect(canvas, screenPosition, results, firstOnly: false);
    }

    /// <summary>Casts at the event's position.</summary>
    public void Raycast(PointerEvent e, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(e);
        Raycast(e.Position, results);
    }

    internal static bool Collect(UiCanvas canvas, Vector2 point, List<UiHit>? results, bool firstOnly) =>
        Collect(canvas, point, results, firstOnly, out _);

    internal static bool Collect(UiCanvas canvas, Vector2 point, List<UiHit>? results, bool firstOnly, out UiHit first)
    {
        first = default;
        var found = false;
        var visuals = canvas.visuals;
        for (var i = visuals.Count - 1; i >= 0; i--)
        {
            var v = visuals[i];
            if (!v.RaycastTarget || !v.IsActiveAndEnabled || v.Node.Placement is not RectPlacement rect || !rect.HitCached(point))
                continue;
            var hit = new UiHit(v, canvas, i);
            if (!found)
                first = hit;
            found = true;
            if (firstOnly)
                return true;
            results?.Add(hit);
        }
        return found;
    }
}
