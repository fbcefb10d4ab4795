using System.Numerics;
using Hearth.Presentation;
using Hearth.Ui;

/// <summary>Screen, world and UI rectangle conversions through the game's two cameras, which the script sets.</summary>
public static class TransformUtility
{
    /// <summary>The camera of the game world.</summary>
    public static Camera? ScenceCamera { get; set; }

    /// <summary>The camera of the UI canvas; none for a canvas drawn over the screen.</summary>
    public static Camera? UGUICamera { get; set; }

    /// <summary>The screen point of a world position, seen through the world camera.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(ScenceCamera, worldPoint);

    /// <summary>The screen point of a world position, seen through <paramref name="cam"/>.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => RectangleUtility.WorldToScreenPoint(cam, worldPoint);

    /// <summary>The world point on the rectangle's plane under a screen point, through the UI camera; whether it hits the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectPlacement rect, Vector2 screenPoint, out Vector3 worldPoint) =>
        RectangleUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, UGUICamera, out worldPoint);

    /// <summary>The world point on the rectangle's plane under a screen point, through <paramref name="cam"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectPlacement rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint) =>
        RectangleUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out worldPoint);

    /// <summary>The point in the rectangle's local units under a screen point, through the UI camera.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectPlacement rect, Vector2 screenPoint, out Vector2 localPoint) =>
        RectangleUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, UGUICamera, out localPoint);

    /// <summary>The point in the rectangle's local units under a screen point, through <paramref name="cam"/>.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectPlacement rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        RectangleUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out localPoint);

    /// <summary>Destroys every child of the placement's node (at the end of the frame, as every destruction).</summary>
    public static void DestroyChildren(Placement targetTrans)
    {
        ArgumentNullException.ThrowIfNull(targetTrans);
        var node = targetTrans.Node;
        var count = node.ChildCount;
        for (var i = 0; i < count; i++)
            HearthObject.Destroy(node.GetChild(i));
    }
}
