/*
 * Builds one frame's draw list by first bringing the stage's layout up to date, then walking its
 * canvases in order and appending an item per drawable thing. Within a canvas, visuals and scenery
 * are merged by slot, so list order follows hierarchy order. Visuals go through Emit and scenery
 * through EmitScenery; both rely on Area, except for particles, which compute their own squares.
 * Layout works with y up from the bottom, while draw items have y down from the top, so each path
 * flips y with the screen height.
 */
using System.Drawing;
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>Turns the laid-out canvases of a stage into the list a backend draws.</summary>
public static class UiRenderer
{
    /// <summary>Walks every active canvas in sort order and returns the stage's draw list (reused, valid until the next call).</summary>
    public static UiDrawList Collect(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var ui = UiLayout.For(stage);
        // Must come before Ordered, Pass and the rectangles are read, since all of them are taken
        // from the layout as it stands.
        ui.EnsureCurrent();
        var list = ui.DrawList;
        list.Clear();
        var screenHeight = stage.Backend.ScreenHeight;
        foreach (var canvas in ui.Ordered)
        {
            var visuals = canvas.visuals;
            var scenery = canvas.scenery;
            var next = 0;
            // Runs one step past the last visual so that scenery whose slot equals the count is
            // still emitted. With two visuals, slot 0 comes before both, slot 1 between them and
            // slot 2 after both. The scenery must be sorted by slot, because an entry lower than i
            // would stall next and drop the rest.
            for (var i = 0; i <= visuals.Count; i++)
            {
                // Renderers and emitters keep their place in the hierarchy among the pictures and labels.
                for (; next < scenery.Count && scenery[next].Slot == i; next++)
                {
                    // A part that is disabled or has no rect placement is skipped, but next still
                    // moves past it.
                    if (scenery[next].Part is { IsActiveAndEnabled: true, Node.Placement: RectPlacement placement } part)
                        EmitScenery(list, part, placement, screenHeight);
                }
                if (i == visuals.Count)
                    break;
                var v = visuals[i];
                if (v.IsActiveAndEnabled && v.Node.Placement is RectPlacement rect)
                    Emit(list, v, rect, screenHeight, ui.Pass);
            }
        }
        return list;
    }

    static void EmitScenery(UiDrawList list, Behaviour part, RectPlacement rect, float screenHeight)
    {
        switch (part)
        {
            // A hidden renderer, a missing or unloaded sprite, or an empty rectangle fails this
            // case, and nothing is added.
            case SpriteRenderer { IsVisible: true, Sprite: { IsUnloaded: false } sprite } renderer
                when Area(rect, screenHeight, out var area, out var pivot, out var rotation):
                var offset = renderer.DrawMaterials is [{ MainTextureOffset: var o }, ..] ? o : Vector2.Zero;
                // The texture repeats at one texel per canvas unit, so the pattern keeps its size on any rectangle.
                var tiles = new Vector2(rect.size.X / float.Max(sprite.Rect.Width, 1f), rect.size.Y / float.Max(sprite.Rect.Height, 1f));
                // A rectangle 256 units wide with a sprite 64 wide repeats 4 times across; the
                // minimum divisor of 1 avoids dividing by zero.
                list.Add(new UiDrawItem(UiDrawKind.Tiled, area, pivot, rotation, renderer.Colour, sprite, null, 0f,
                    TextAlignment.MiddleCenter, ButtonVisualState.Normal, renderer, offset, tiles));
                break;
            case ParticleEmitter emitter:
                // The emitter's units are canvas units: its node's transform takes them to pixels, scale included.
                var w = rect.world;
                // Length of the transformed x axis, so a turned node still gives its scale; y
                // scale is ignored and particles stay square.
                var unit = new Vector2(w.M11, w.M12).Length();
                foreach (ref readonly var particle in emitter.LiveParticles)
                {
                    var (colour, size) = emitter.Appearance(particle);
                    // World-space positions skip the node's transform, yet their size is still
                    // multiplied by unit below.
                    var at = emitter.SimulateInWorldSpace
                        ? new Vector2(particle.Position.X, particle.Position.Y)
                        : Vector2.Transform(new Vector2(particle.Position.X, particle.Position.Y), w);
                    var side = size * unit;
                    // Written as a negation so that a NaN size is skipped too.
                    if (!(side > 0))
                        continue;
                    var centre = new Vector2(at.X, screenHeight - at.Y);
                    list.Add(new UiDrawItem(UiDrawKind.Particle, new RectangleF(centre.X - side / 2, centre.Y - side / 2, side, side), centre, 0f,
                        colour, null, null, 0f, TextAlignment.MiddleCenter, ButtonVisualState.Normal, emitter));
                }
                break;
        }
    }

    /// <summary>The rectangle on screen (top-left origin), its pivot and its clockwise turn; false when it has no area.</summary>
    static bool Area(RectPlacement rect, float screenHeight, out RectangleF area, out Vector2 pivotOnScreen, out float rotation)
    {
        var w = rect.world;
        var xAxis = new Vector2(w.M11, w.M12);
        var yAxis = new Vector2(w.M21, w.M22);
        float width, height;
        rotation = 0f;
        if (rect.rotated)
        {
            // Axis lengths give the scale whatever the turn, where M11 alone would shrink to 0 at
            // 90 degrees.
            width = rect.size.X * xAxis.Length();
            height = rect.size.Y * yAxis.Length();
            // Counter-clockwise with y up reads as clockwise-negative with y down.
            rotation = -float.Atan2(xAxis.Y, xAxis.X) * (180f / float.Pi);
        }
        else
        {
            width = rect.size.X * float.Abs(w.M11);
            height = rect.size.Y * float.Abs(w.M22);
        }
        pivotOnScreen = new Vector2(w.M31, screenHeight - w.M32);
        if (width <= 0 || height <= 0)
        {
            area = default;
            return false;
        }
        var pivot = rect.Pivot;
        // A turned rectangle is given unturned, placed around its pivot, with the angle passed
        // separately. With pivot.Y 0 and height 40, a pivot at screen y 300 puts the top at 260.
        // Otherwise the cached bounds are flipped, so the upper bound becomes the top edge.
        area = rect.rotated
            ? new RectangleF(pivotOnScreen.X - pivot.X * width, pivotOnScreen.Y - (1f - pivot.Y) * height, width, height)
            : RectangleF.FromLTRB(rect.boundsMin.X, screenHeight - rect.boundsMax.Y, rect.boundsMax.X, screenHeight - rect.boundsMin.Y);
        return true;
    }

    static void Emit(UiDrawList list, UiVisual visual, RectPlacement rect, float screenHeight, int pass)
    {
        if (!Area(rect, screenHeight, out var area, out var pivotOnScreen, out var rotation))
            return;
        var w = rect.world;
        var yAxis = new Vector2(w.M21, w.M22);
        var state = ButtonVisualState.Normal;
        var colour = visual.Colour;
        // A button's claim counts only if it was stamped in the current layout pass; an older
        // stamp leaves the plain colour and Normal state.
        if (visual.statePass == pass && visual.stateButton is { } button && button.IsActiveAndEnabled)
        {
            state = button.VisualState;
            var tint = button.StateColour;
            colour = new Colour(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, colour.A * tint.A);
        }
        switch (visual)
        {
            case Picture picture:
                list.Add(new UiDrawItem(UiDrawKind.Picture, area, pivotOnScreen, rotation, colour, picture.ActiveSprite, null, 0f,
                    TextAlignment.MiddleCenter, state, visual));
                break;
            case TextLabel label:
                // Text scales with the vertical axis only, so size 20 at y scale 1.5 becomes 30,
                // and horizontal stretching leaves it alone.
                var fontScale = rect.rotated ? yAxis.Length() : float.Abs(w.M22);
                list.Add(new UiDrawItem(UiDrawKind.Text, area, pivotOnScreen, rotation, colour, null, label.Text, label.FontSize * fontScale,
                    label.Alignment, state, visual));
                break;
        }
    }
}
