using Hearth.Scene;

namespace MERODA;

/// <summary>Marks a muzzle point on a model, so that code spawning shots can find it.</summary>
public class MuzzleMark : Behaviour
{
}
