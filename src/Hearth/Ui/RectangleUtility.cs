using System.Numerics;
using Hearth.Presentation;

namespace Hearth.Ui;

/// <summary>
/// Conversions between screen points and UI rectangles. Without a camera the rectangle belongs to an overlay
/// canvas, whose world space is the screen: pixels, origin bottom-left, y up. With a camera the rectangle lies in
/// the world and is seen through that camera: a screen point is the camera's ray, met where it crosses the
/// rectangle's plane.
/// </summary>
public static class RectangleUtility
{
    /// <summary>
    /// The world point on the rectangle's plane under a screen point, seen through <paramref name="camera"/> (none:
    /// an overlay canvas). False when the camera's ray runs along the plane or the plane lies behind the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectPlacement rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null)
            return ScreenPointToWorldPointInRectangle(rect, screenPoint, out worldPoint);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var plane = new Plane(normal, -Vector3.Dot(normal, rect.Position));
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!ray.Intersects(plane, out var distance))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>
    /// The point in the rectangle's local units (relative to its pivot) under a screen point, seen through
    /// <paramref name="camera"/> (none: an overlay canvas); false when the point is not on the rectangle's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectPlacement rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null)
            return ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The screen point of a world position seen through <paramref name="camera"/> (none: an overlay canvas).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
            return WorldToScreenPoint(worldPoint);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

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
