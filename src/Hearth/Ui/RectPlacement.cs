using System.Drawing;
using System.Numerics;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>Which side of a rectangle a size applies to.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A UI rectangle: anchors (fractions of the parent rectangle), a pivot (a fraction of this one), the pivot's offset
/// from the anchors and the size beyond the anchors' span. Local units are canvas units with y up; for an overlay
/// canvas, world space is screen pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class RectPlacement : Placement
{
    // Bumped by every change the per-frame layout cares about, so a raycast between frames knows to lay out again.
    internal static int version;

    Vector2 anchorMin = new(0.5f);
    Vector2 anchorMax = new(0.5f);
    Vector2 pivot = new(0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f);
    Vector2 writtenPosition;

    // Filled by the per-frame layout pass; the renderer and raycaster read these.
    internal Matrix3x2 world = Matrix3x2.Identity;
    internal Vector2 size;
    internal Vector2 boundsMin;
    internal Vector2 boundsMax;
    internal bool rotated;

    public RectPlacement()
    {
        version++;
    }

    /// <summary>Creates a rectangle with the given anchors, pivot, anchored position and size.</summary>
    public RectPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        : this()
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
    }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point the rectangle is placed, rotated and scaled about, as a fraction of its size.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptOutsidePosition();
            return anchoredPosition;
        }
        set
        {
            AdoptOutsidePosition();
            Set(ref anchoredPosition, value);
        }
    }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The rectangle in its own local units, relative to the pivot (X, Y is the lower-left corner).</summary>
    public RectangleF Rect
    {
        get
        {
            Resolve(out var s, out _);
            return new RectangleF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle's bounds on screen in pixels, origin top-left, y down.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            Resolve(out var s, out var w);
            Bounds(s, pivot, w, out var min, out var max);
            var height = UiLayout.ScreenHeight(Node);
            return RectangleF.FromLTRB(min.X, height - max.Y, max.X, height - min.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("room for four corners is needed", nameof(corners));
        Resolve(out var s, out var w);
        var z = Position.Z;
        var x0 = -pivot.X * s.X;
        var y0 = -pivot.Y * s.Y;
        corners[0] = Corner(x0, y0);
        corners[1] = Corner(x0, y0 + s.Y);
        corners[2] = Corner(x0 + s.X, y0 + s.Y);
        corners[3] = Corner(x0 + s.X, y0);

        Vector3 Corner(float x, float y)
        {
            var p = Vector2.Transform(new Vector2(x, y), w);
            return new Vector3(p, z);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float value)
    {
        ResolveAbove(Node?.Parent, out var parentSize, out _, out _);
        var span = (anchorMax - anchorMin) * parentSize;
        var d = sizeDelta;
        if (axis == RectAxis.Horizontal)
            d.X = value - span.X;
        else
            d.Y = value - span.Y;
        SizeDelta = d;
    }

    public override void CopyFrom(Placement other)
    {
        base.CopyFrom(other);
        if (other is RectPlacement r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
            version++;
        }
        writtenPosition = new Vector2(LocalPosition.X, LocalPosition.Y);
    }

    /// <summary>A fresh rectangle with the same values.</summary>
    public RectPlacement Copy()
    {
        var copy = new RectPlacement();
        copy.CopyFrom(this);
        return copy;
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        version++;
    }

    /// <summary>Values the engine itself drives (canvas, layout groups) do not count as outside changes.</summary>
    internal void Drive(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AdoptOutsidePosition();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
    }

    internal void DrivePivot(Vector2 value) => pivot = value;

    internal void DriveAnchorMaxX(float x)
    {
        if (anchorMax.X == x)
            return;
        anchorMax.X = x;
        version++;
    }

    /// <summary>
    /// The base placement's local position mirrors the pivot's place in the parent. Code that moves the node
    /// through the plain placement (a world-keeping reparent, a position tween) wins: its value becomes the new
    /// anchored position.
    /// </summary>
    void AdoptOutsidePosition()
    {
        var local = LocalPosition;
        if (local.X == writtenPosition.X && local.Y == writtenPosition.Y)
            return;
        ResolveAbove(Node?.Parent, out var parentSize, out var parentPivot, out _);
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parentSize, parentPivot);
        writtenPosition = new Vector2(local.X, local.Y);
        version++;
    }

    Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var lo = (anchorMin - parentPivot) * parentSize;
        var hi = (anchorMax - parentPivot) * parentSize;
        return lo + (hi - lo) * pivot;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    /// <summary>Works out size and local transform against the parent's size and pivot; keeps the base position in step.</summary>
    internal Matrix3x2 Compute(Vector2 parentSize, Vector2 parentPivot, out Vector2 ownSize, out bool isRotated)
    {
        AdoptOutsidePosition();
        ownSize = SizeIn(parentSize);
        var p = AnchorReference(parentSize, parentPivot) + anchoredPosition;
        if (p != writtenPosition)
        {
            LocalPosition = new Vector3(p, LocalPosition.Z);
            writtenPosition = p;
        }
        return LocalAffine(this, p, out isRotated);
    }

    internal static Matrix3x2 LocalAffine(Placement placement, Vector2 position, out bool isRotated)
    {
        var scale = placement.LocalScale;
        var rotation = placement.LocalRotation;
        if (rotation == Quaternion.Identity)
        {
            isRotated = false;
            return new Matrix3x2(scale.X, 0, 0, scale.Y, position.X, position.Y);
        }
        // Overlay UI is flat: a rotation counts by its projection onto the screen plane.
        isRotated = true;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix3x2(m.M11 * scale.X, m.M12 * scale.X, m.M21 * scale.Y, m.M22 * scale.Y, position.X, position.Y);
    }

    /// <summary>Size and world transform from the current values up the chain (no cached layout involved).</summary>
    internal void Resolve(out Vector2 ownSize, out Matrix3x2 worldTransform)
    {
        Vector2 parentSize = Vector2.Zero, parentPivot = Vector2.Zero;
        var parentWorld = Matrix3x2.Identity;
        if (OwnTopLevelCanvas() is { } canvas)
            canvas.ApplyScreen(UiLayout.ScreenWidth(Node), UiLayout.ScreenHeight(Node));
        else
            ResolveAbove(Node?.Parent, out parentSize, out parentPivot, out parentWorld);
        var local = Compute(parentSize, parentPivot, out ownSize, out _);
        worldTransform = local * parentWorld;
    }

    /// <summary>The rectangle a node offers its children; a plain node passes its parent's on, moved by its placement.</summary>
    static void ResolveAbove(SceneNode? node, out Vector2 size, out Vector2 pivot, out Matrix3x2 world)
    {
        if (node is null)
        {
            size = pivot = Vector2.Zero;
            world = Matrix3x2.Identity;
            return;
        }
        if (node.Placement is RectPlacement rect)
        {
            rect.Resolve(out size, out world);
            pivot = rect.pivot;
            return;
        }
        ResolveAbove(node.Parent, out size, out pivot, out var above);
        var p = node.Placement.LocalPosition;
        world = LocalAffine(node.Placement, new Vector2(p.X, p.Y), out _) * above;
    }

    UiCanvas? OwnTopLevelCanvas()
    {
        if (Node is not { } node)
            return null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiCanvas { IsActiveAndEnabled: true } c)
                return c.IsTopLevel ? c : null;
        }
        return null;
    }

    internal override void CaptureWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        // The plain placement's world values are only as fresh as the last layout; bring the chain up to date first.
        Resolve(out _, out _);
        base.CaptureWorld(out position, out rotation, out scale);
    }

    internal override void RestoreWorld(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        ResolveAbove(Node?.Parent, out _, out _, out _);
        base.RestoreWorld(position, rotation, scale);
        // The new local position is measured against the new parent: it becomes the anchored position even when
        // it happens to equal the old one.
        writtenPosition = new Vector2(float.NaN);
        AdoptOutsidePosition();
    }

    internal static void Bounds(Vector2 size, Vector2 pivot, Matrix3x2 w, out Vector2 min, out Vector2 max)
    {
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        var a = Vector2.Transform(new Vector2(x0, y0), w);
        var b = Vector2.Transform(new Vector2(x0 + size.X, y0 + size.Y), w);
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        if (w.M12 == 0 && w.M21 == 0)
            return;
        var c = Vector2.Transform(new Vector2(x0, y0 + size.Y), w);
        var d = Vector2.Transform(new Vector2(x0 + size.X, y0), w);
        min = Vector2.Min(min, Vector2.Min(c, d));
        max = Vector2.Max(max, Vector2.Max(c, d));
    }

    /// <summary>Stores what the frame pass worked out.</summary>
    internal void Store(Matrix3x2 worldTransform, Vector2 ownSize, bool anyRotation)
    {
        world = worldTransform;
        size = ownSize;
        rotated = anyRotation;
        Bounds(ownSize, pivot, worldTransform, out boundsMin, out boundsMax);
    }

    /// <summary>True when a world point (screen pixels, y up) falls inside the rectangle as last laid out.</summary>
    internal bool HitCached(Vector2 point)
    {
        if (point.X < boundsMin.X || point.Y < boundsMin.Y || point.X >= boundsMax.X || point.Y >= boundsMax.Y)
            return false;
        if (!rotated)
            return true;
        if (!Matrix3x2.Invert(world, out var inverse))
            return false;
        var local = Vector2.Transform(point, inverse);
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        return local.X >= x0 && local.Y >= y0 && local.X < x0 + size.X && local.Y < y0 + size.Y;
    }
}
