using Hearth.Presentation;
using Hearth.Scene;

namespace MERODA;

/// <summary>Fires a group of animations and effect spawners at once, for showing effects side by side.</summary>
public class VFFDemoMasterTrigger : Behaviour
{
    public List<Animator?> animationList = [];
    public List<VFXAnimationTriggerNoSeed?> triggerList = [];

    /// <summary>Sets the "vfx" trigger of every animator, then fires every spawner, in list order.</summary>
    public void TriggerAllVFX()
    {
        foreach (var animator in animationList)
        {
            if (animator.IsAlive())
                animator.SetTrigger("vfx");
        }
        foreach (var trigger in triggerList)
        {
            if (trigger.IsAlive())
                trigger.TriggerVFX();
        }
    }
}
