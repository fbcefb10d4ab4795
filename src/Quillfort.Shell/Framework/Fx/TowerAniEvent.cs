using Hearth.Presentation;
using Hearth.Scene;

namespace MERODA;

/// <summary>Receives a tower model's clip events and hands them to the handlers the script set.</summary>
public class TowerAniEvent : Behaviour
{
    /// <summary>The tower's animator, found on this node.</summary>
    public Animator? animator;

    public Action? onAttackHitAction;
    public Action? onAttackFinishAction;

    protected override void OnCreate() => animator = Node.GetComponent<Animator>();

    public void OnAttackHit() => onAttackHitAction?.Invoke();

    public void OnAttackFinish() => onAttackFinishAction?.Invoke();
}
