using Hearth.Scene;

namespace MERODA;

/// <summary>Spawns a one-shot effect at a scene position when an animation or the script asks.</summary>
public class VFXAnimationTriggerNoSeed : Behaviour
{
    public Hearth.Content.Template? vfxPrefab;
    public SceneNode? targetPosition;

    /// <summary>Spawns the effect at the target position, as a child of this node.</summary>
    public void TriggerVFX() => Spawn();

    internal SceneNode? Spawn() => FxSpawn.At(vfxPrefab, FxSpawn.WorldOf(targetPosition, this), Node, GetType().Name);
}
