using Hearth.Presentation;
using Hearth.Scene;

namespace MERODA;

/// <summary>Receives the attack-hit event of a model that plays a single clip, and hands it to the script's handler.</summary>
public class AnimationEventL : Behaviour
{
    /// <summary>The model's clip animation, found on this node.</summary>
    public ClipAnimation? ani;

    public Action? onAttackHitAction;

    protected override void OnCreate()
    {
        ani = Node.GetComponent<ClipAnimation>();
        // The first event of the default clip carries this node, for receivers that take one.
        if (ani?.DefaultClip is { Events.Count: > 0 } clip)
            clip.Events[0].Parameter = Node;
    }

    public void OnAttackHit()
    {
        GameDebug.LogShowy("11111111111111111111111", LogKind.MainThread);
        onAttackHitAction?.Invoke();
    }
}
