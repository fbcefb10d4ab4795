using System.Collections;
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace MERODA;

/// <summary>
/// Launches a projectile that flies leg by leg through a chain of targets, leaves a hit effect at each, and lets its
/// trail linger after the last one. A new launch cuts the running flight short.
/// </summary>
public class VFXProjectileController : Behaviour
{
    public Hearth.Content.Template? projectilePrefab;

    /// <summary>The effect left at each target reached, or none.</summary>
    public Hearth.Content.Template? hitFXPrefab;

    public SceneNode? startPosition;

    /// <summary>Targets, visited in order.</summary>
    public List<SceneNode?> targetPositionList = [];

    /// <summary>Flight time of one leg, in seconds.</summary>
    public float reachTargetTimeEach = 0.6f;

    /// <summary>Progress along a leg over the leg's normalised time.</summary>
    public Curve? reachTargetLerpCurve;

    /// <summary>How long the trail stays after the last target, in seconds.</summary>
    public float trailDestroyWaitTime = 1f;

    /// <summary>The projectile in flight, or none.</summary>
    public SceneNode? currentProjectile;

    Hearth.Frame.Sequence? flight;

    /// <summary>Launches a new projectile from the start position.</summary>
    public void TriggerVFX()
    {
        var start = FxSpawn.WorldOf(startPosition, this);
        var projectile = FxSpawn.At(projectilePrefab, start, Node, nameof(VFXProjectileController));
        RemoveCurrentProjectile();
        if (projectile is null)
            return;
        projectile.Placement.Rotation = Quaternion.Identity;
        flight = StartSequence(ProjectileTraverse(projectile));
    }

    /// <summary>Stops the running flight and destroys its projectile, trail included.</summary>
    public void RemoveCurrentProjectile()
    {
        if (flight is { IsDone: false })
            StopSequence(flight);
        flight = null;
        if (currentProjectile.IsAlive())
            Destroy(currentProjectile);
        currentProjectile = null;
    }

    /// <summary>The rotation that looks from one point towards another, with the world's up as up.</summary>
    public Quaternion HandleRotation(Vector3 currentPos, Vector3 targetPos)
    {
        var forward = targetPos - currentPos;
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(new Vector3(0, 1, 0), forward);
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.UnitX; // straight up or down: any right will do
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    IEnumerator ProjectileTraverse(SceneNode projectile)
    {
        currentProjectile = projectile;
        var from = FxSpawn.WorldOf(startPosition, this);
        for (var k = 0; k < targetPositionList.Count; k++)
        {
            var target = targetPositionList[k];
            // A target destroyed before its leg began is passed over: there is nowhere left to fly to.
            if (target is not null && !target.IsAlive())
                continue;
            var to = FxSpawn.WorldOf(target, this);
            var p = 0f;
            while (p < 1f)
            {
                if (!projectile.IsAlive())
                {
                    Lost(projectile);
                    yield break;
                }
                var progress = Math.Clamp(reachTargetLerpCurve?.Evaluate(p) ?? p, 0f, 1f);
                projectile.Placement.Position = from + (to - from) * progress;
                projectile.Placement.Rotation = HandleRotation(from, to);
                yield return null;
                p += reachTargetTimeEach > 0f ? Stage.Clock.DeltaTime / reachTargetTimeEach : 1f;
            }
            if (hitFXPrefab is not null)
            {
                var hit = FxSpawn.At(hitFXPrefab, to, null, nameof(VFXProjectileController));
                if (hit is not null)
                    hit.Placement.Rotation = Quaternion.Identity;
            }
            // A target destroyed during the leg keeps the place it was aimed at, not the shooter's.
            from = target.IsAlive() ? target.Placement.Position : to;
        }
        if (projectile.IsAlive())
        {
            foreach (var child in projectile.Children.ToArray())
            {
                if (!string.Equals(child.Name, "trail", StringComparison.OrdinalIgnoreCase))
                    Destroy(child);
            }
        }
        var end = Stage.Clock.Time + trailDestroyWaitTime;
        yield return Wait.Until(() => Stage.Clock.Time >= end || !projectile.IsAlive());
        if (projectile.IsAlive())
            Destroy(projectile);
        Lost(projectile);
    }

    // Only this flight's own projectile is let go: a newer launch may already have taken its place.
    void Lost(SceneNode projectile)
    {
        if (ReferenceEquals(currentProjectile, projectile))
            currentProjectile = null;
    }
}
