using System.Numerics;

namespace Hearth.Presentation;

/// <summary>A half-line in world space: where it starts and the unit direction it runs in.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point the given distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets a plane, as a distance along the ray; false when it runs parallel or away from it.</summary>
    public bool Intersects(Plane plane, out float distance)
    {
        distance = 0f;
        var facing = Vector3.Dot(plane.Normal, Direction);
        if (float.Abs(facing) < 1e-7f)
            return false;
        var t = -(Vector3.Dot(plane.Normal, Origin) + plane.D) / facing;
        if (t < 0f)
            return false;
        distance = t;
        return true;
    }
}
