using System.Drawing;
using System.Numerics;
using Hearth.Frame;

namespace Hearth.Ui;

/// <summary>Turns the laid-out canvases of a stage into the list a backend draws.</summary>
public static class UiRenderer
{
    /// <summary>Walks every active canvas in sort order and returns the stage's draw list (reused, valid until the next call).</summary>
    public static UiDrawList Collect(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var ui = UiLayout.For(stage);
        ui.EnsureCurrent();
        var list = ui.DrawList;
        list.Clear();
        var screenHeight = stage.Backend.ScreenHeight;
        foreach (var canvas in ui.Ordered)
        {
            var visuals = canvas.visuals;
            for (var i = 0; i < visuals.Count; i++)
            {
                var v = visuals[i];
                if (v.IsActiveAndEnabled && v.Node.Placement is RectPlacement rect)
                    Emit(list, v, rect, screenHeight, ui.Pass);
            }
        }
        return list;
    }

    static void Emit(UiDrawList list, UiVisual visual, RectPlacement rect, float screenHeight, int pass)
    {
        var w = rect.world;
        var xAxis = new Vector2(w.M11, w.M12);
        var yAxis = new Vector2(w.M21, w.M22);
        float width, height, rotation = 0f;
        if (rect.rotated)
        {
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
        if (width <= 0 || height <= 0)
            return;
        var pivot = rect.Pivot;
        var pivotOnScreen = new Vector2(w.M31, screenHeight - w.M32);
        RectangleF area = rect.rotated
            ? new RectangleF(pivotOnScreen.X - pivot.X * width, pivotOnScreen.Y - (1f - pivot.Y) * height, width, height)
            : RectangleF.FromLTRB(rect.boundsMin.X, screenHeight - rect.boundsMax.Y, rect.boundsMax.X, screenHeight - rect.boundsMin.Y);
        var state = ButtonVisualState.Normal;
        var colour = visual.Colour;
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
                var fontScale = rect.rotated ? yAxis.Length() : float.Abs(w.M22);
                list.Add(new UiDrawItem(UiDrawKind.Text, area, pivotOnScreen, rotation, colour, null, label.Text, label.FontSize * fontScale,
                    label.Alignment, state, visual));
                break;
        }
    }
}
