using System.Numerics;

namespace Hearth.Presentation;

/// <summary>One live particle: a billboard of a size and colour at a position, aging towards its lifetime.</summary>
public struct Particle
{
    /// <summary>Where it is: in the emitter's local space, or in world space when the emitter simulates in world space.</summary>
    public Vector3 Position;

    /// <summary>Units per second, in the same space as the position.</summary>
    public Vector3 Velocity;

    /// <summary>The billboard's width and height in units.</summary>
    public float Size;

    public Colour Colour;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Age over lifetime: 0 when emitted, 1 when it dies.</summary>
    public readonly float NormalisedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
