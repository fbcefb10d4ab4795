using Hearth.Logging;
using Hearth.Scene;

namespace MERODA;

/// <summary>
/// Spawns a one-shot effect and replays a fixed cycle of random seeds on its particles, so repeated triggers look
/// varied but come out the same every time the game is run.
/// </summary>
public class VFXAnimationTrigger : Behaviour
{
    public Hearth.Content.Template? vfxPrefab;
    public SceneNode? targetPosition;

    /// <summary>The seeds, used in turn, one per trigger.</summary>
    public int[] seedList = [0, 0, 0];

    /// <summary>Index of the next seed.</summary>
    public int currentSeed;

    /// <summary>Spawns the effect and plays every particle emitter in it with the next seed of the cycle.</summary>
    public void TriggerVFX()
    {
        var copy = FxSpawn.At(vfxPrefab, FxSpawn.WorldOf(targetPosition, this), Node, nameof(VFXAnimationTrigger));
        if (copy is null)
            return;
        if (seedList is not { Length: > 0 })
        {
            Log.Error($"VFXAnimationTrigger on \"{Node.Name}\": the seed list is empty; the effect plays with its own seeds");
            return;
        }
        // The script may write any index, a negative one too: it counts round the list from its end.
        var index = ((currentSeed % seedList.Length) + seedList.Length) % seedList.Length;
        var seed = seedList[index];
        foreach (var emitter in FxSpawn.Emitters(copy))
        {
            // Cleared as well as stopped: the replay must show only what this seed makes.
            emitter.Stop(clear: true);
            emitter.AutoRandomSeed = false;
            emitter.RandomSeed = unchecked((uint)seed);
            emitter.Play();
        }
        currentSeed = (index + 1) % seedList.Length;
    }
}
