/*
 * Holds a node's position, rotation and scale relative to its parent and works out world values on
 * demand by recursing up the parent chain. Nothing is cached, so a moved ancestor shows in the
 * next read, and the cost grows with depth. World setters convert back to local values through the
 * parent as it stands at that moment, so place a parent before its children. CaptureWorld and
 * RestoreWorld work as a pair that can carry a world pose across a change of parent.
 */
using System.Numerics;

namespace Hearth.Scene;

/// <summary>A node's position, rotation and scale, relative to its parent.</summary>
public class Placement
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    /// <summary>The node this placement belongs to.</summary>
    public SceneNode Node { get; internal set; } = null!;

    /// <summary>
    /// Null for a root or while Node is unset; local values then serve as world values.
    /// </summary>
    Placement? ParentPlacement => Node?.Parent?.Placement;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    /// <summary>
    /// Normalised because the matrix and Euler conversions assume a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (X, then Y, then Z applied as yaw, pitch, roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// Vectors multiply from the left, so the local matrix comes first and the parent's is applied
    /// after it.
    /// </summary>
    public Matrix4x4 WorldMatrix => ParentPlacement is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 Position
    {
        get => ParentPlacement is { } p ? Vector3.Transform(localPosition, p.WorldMatrix) : localPosition;
        set => localPosition = ParentPlacement is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => ParentPlacement is { } p ? Quaternion.Concatenate(localRotation, p.Rotation) : localRotation;
        // Concatenate applies its first argument first, so undoing the parent's rotation after the
        // value leaves the local part.
        set => LocalRotation = ParentPlacement is { } p ? Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation)) : value;
    }

    /// <summary>The world scale, ignoring skew from rotated, unevenly scaled parents.</summary>
    public Vector3 LossyScale => ParentPlacement is { } p ? p.LossyScale * localScale : localScale;

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Scales uniformly in place (the tween shortcuts build on it).</summary>
    public void SetUniformScale(float scale) => localScale = new Vector3(scale);

    internal virtual void CaptureWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Position;
        rotation = Rotation;
        scale = LossyScale;
    }

    internal virtual void RestoreWorld(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        var parentScale = ParentPlacement?.LossyScale ?? Vector3.One;
        localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
    }

    /// <summary>Copies another placement's local values (used when a template is instantiated).</summary>
    public virtual void CopyFrom(Placement other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// A zero parent axis leaves the value as it is: 6 over 2 gives 3, 6 over 0 gives 6.
    /// </summary>
    static float Divide(float a, float b) => b == 0 ? a : a / b;

    const float Deg = 180f / float.Pi;

    static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>
    /// Angles may read back differently for the same rotation: X set to 100 returns as (80, 180,
    /// 180), since Asin yields pitch only within 90 degrees of zero.
    /// </summary>
    static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll: pitch about X, yaw about Y, roll about Z.
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin would return NaN.
        float pitch = float.Abs(sinPitch) >= 1f ? float.CopySign(float.Pi / 2, sinPitch) : float.Asin(sinPitch);
        float yaw = float.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = float.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalise(pitch * Deg), Normalise(yaw * Deg), Normalise(roll * Deg));
    }

    static float Normalise(float degrees)
    {
        // The remainder keeps its sign, so -450 becomes -90 and then 270.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
