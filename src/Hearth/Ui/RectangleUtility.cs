using System.Numerics;

namespace Hearth.Ui;

/// <summary>
/// Conversions between screen points and UI rectangles for overlay canvases, whose world space is the screen:
/// pixels, origin bottom-left, y up.
/// </summary>
public static class RectangleUtility
{
    /// <summary>The point in the rectangle's local units (relative to its pivot) under a screen point; false when the rectangle is flat.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectPlacement rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Resolve(out _, out var world);
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>The world point on the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectPlacement rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle (rotation and scale included).</summary>
    public static bool RectangleContainsScreenPoint(RectPlacement rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local))
            return false;
        var r = rect.Rect;
        return local.X >= r.Left && local.X < r.Right && local.Y >= r.Top && local.Y < r.Bottom;
    }

    /// <summary>The screen point of a world position on an overlay canvas.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>Turns a window position (origin top-left, y down, as input devices report it) into a screen point.</summary>
    public static Vector2 FromTopLeft(Vector2 windowPoint, float screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);
}
