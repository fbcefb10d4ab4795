using Hearth;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tweens;

namespace MERODA;

/// <summary>
/// Receives a character model's clip events (attack and skill hits, ends of attack, landing, death and skill) and
/// hands each to the handler the script set; also flashes the model white on a hit.
/// </summary>
public class EmptyAniEvent : Behaviour
{
    /// <summary>The model's animator, found on this node.</summary>
    public Animator? animator;

    /// <summary>The renderers whose materials flash.</summary>
    public List<SkinnedRenderer?> _renderer = [];

    /// <summary>One material per renderer of <see cref="_renderer"/>: the renderer's own copy.</summary>
    public List<Material?> ModelMat = [];

    /// <summary>Where skill effects start.</summary>
    public SceneNode? SkillTrans;

    public Action? onAttackHitAction;
    public Action? onAttackFinishAction;
    public Action? onLandFinishAction;
    public Action? onDeadFinishAction;
    public Action? onSkillHitAction;
    public Action? onSkillFinishAction;

    /// <summary>True while a flash is rising.</summary>
    public bool isTuring;

    /// <summary>The running flash-up tween.</summary>
    public Tween? tc;

    protected override void OnCreate()
    {
        animator = Node.GetComponent<Animator>();
        ModelMat = [.. _renderer.Select(r => r.IsAlive() ? r.Material : null)];
    }

    public void OnAttackHit()
    {
        ResetTrigger("Attack");
        onAttackHitAction?.Invoke();
    }

    public void OnAttackFinish() => onAttackFinishAction?.Invoke();

    public void OnLandFinish() => onLandFinishAction?.Invoke();

    public void OnDeadFinish() => onDeadFinishAction?.Invoke();

    public void OnSkillHit()
    {
        ResetTrigger("Skill");
        onSkillHitAction?.Invoke();
    }

    public void OnSkillFinish() => onSkillFinishAction?.Invoke();

    /// <summary>Flashes the model white for a fifth of a second; a call while it rises starts the rise over.</summary>
    public void TurnWhiteFx()
    {
        if (isTuring && tc is not null)
        {
            tc.Restart();
            return;
        }
        isTuring = true;
        tc = Tween.To(0f, 0.5f, 0.1f, v =>
            {
                var glow = new Colour(v * 1.5f, v * 1.5f, v * 1.5f, 1.5f);
                foreach (var m in ModelMat)
                {
                    if (m is null)
                        continue;
                    m.EnableKeyword("_EMISSION");
                    m.SetColour("_EmissionColor", glow);
                }
            })
            .SetLink(this)
            .OnComplete(() => Tween.To(0.5f, 0f, 0.1f, w =>
                {
                    foreach (var m in ModelMat)
                        m?.SetColour("_EmissionColor", new Colour(w, w, w, 1f));
                    isTuring = false;
                })
                .SetLink(this));
    }

    void ResetTrigger(string trigger)
    {
        if (animator.IsAlive())
            animator.ResetTrigger(trigger);
    }
}
