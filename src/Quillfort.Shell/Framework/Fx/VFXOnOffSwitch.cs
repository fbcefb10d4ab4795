using Hearth.Scene;

namespace MERODA;

/// <summary>Switches a looping effect on and off: one copy at a time, stopped in place or destroyed.</summary>
public class VFXOnOffSwitch : Behaviour
{
    public Hearth.Content.Template? vfxPrefab;
    public SceneNode? targetPosition;

    /// <summary>Destroy the copy at stop, instead of letting its particles finish.</summary>
    public bool manuallyDestroyOnStop;

    public bool isPlaying;
    public SceneNode? currentPrefabInstance;

    /// <summary>Spawns the effect unless it is already playing.</summary>
    public void PlayVFX()
    {
        if (isPlaying)
            return;
        currentPrefabInstance = FxSpawn.At(vfxPrefab, FxSpawn.WorldOf(targetPosition, this), Node, nameof(VFXOnOffSwitch));
        // Nothing spawned (no template): the switch stays off, so it plays once a template is set.
        isPlaying = currentPrefabInstance is not null;
    }

    /// <summary>Stops the playing effect; a copy destroyed by something else leaves the switch as it is.</summary>
    public void StopVFX()
    {
        if (!isPlaying || !currentPrefabInstance.IsAlive())
            return;
        if (manuallyDestroyOnStop)
        {
            Destroy(currentPrefabInstance);
        }
        else
        {
            foreach (var emitter in FxSpawn.Emitters(currentPrefabInstance))
                emitter.Stop();
        }
        currentPrefabInstance = null;
        isPlaying = false;
    }
}
