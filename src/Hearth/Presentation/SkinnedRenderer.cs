using System.Numerics;
using Hearth.Content;

namespace Hearth.Presentation;

/// <summary>
/// Draws a character or tower model with one material per part. Effects that recolour a single model (a hit flash)
/// work on <see cref="Renderer.Materials"/>, this renderer's own copies, so other models sharing the materials stay as they are.
/// With a <see cref="Model"/> it draws that model's mesh, posed by the clip its node's <see cref="Animator"/> plays:
/// the clip of the state's name, stretched over the state's duration; without one (or when it could not be read) it draws a block of its scale.
/// </summary>
public sealed class SkinnedRenderer : Renderer
{
    Model? model;
    ModelPose? pose;
    Animator? animator;
    bool animatorLooked;

    /// <summary>The model drawn (from a .glb asset), or none for a plain block.</summary>
    public Model? Model
    {
        get => model;
        set
        {
            model = value;
            pose = null;
        }
    }

    /// <summary>The model's pose as of the last <see cref="UpdatePose"/> (made at rest on first access), or none without a model.</summary>
    public ModelPose? Pose
    {
        get
        {
            if (model is null || model.IsUnloaded)
                return null;
            if (pose is null)
            {
                pose = new ModelPose(model);
                UpdatePose();
            }
            return pose;
        }
    }

    /// <summary>The model clip being shown and the time into it, from the animator's state; none when nothing plays.</summary>
    public (ModelClip? Clip, float Time) PlayingClip()
    {
        if (model is null)
            return (null, 0f);
        if (!animatorLooked || animator is { IsDestroyed: true })
        {
            animatorLooked = true;
            animator = null;
            for (var n = Node; n is not null && animator is null; n = n.Parent)
                animator = n.GetComponent<Animator>();
        }
        if (animator?.CurrentState is not { } state || model.FindClip(state.Clip.Name) is not { } clip)
            return (model.FindClip("idle"), 0f);
        var duration = state.Clip.Length;
        double played = animator.StateTime;
        double u;
        if (duration <= 0)
            u = 1;
        else if (state.Clip.Loop)
            u = played / duration - Math.Floor(played / duration);
        else
            u = Math.Clamp(played / duration, 0, 1);
        return (clip, (float)(u * clip.Length));
    }

    /// <summary>Poses the model at the animator's state; the backend calls it once per drawn frame.</summary>
    public void UpdatePose()
    {
        if (Pose is not { } p)
            return;
        var (clip, time) = PlayingClip();
        p.Sample(clip, time);
    }

    /// <summary>Model space to world space: the node's placement.</summary>
    public Matrix4x4 ModelToWorld => Placement.WorldMatrix;

    protected override void OnEnable() => Stage.Renderables.Models.Add(this);

    protected override void OnDisable() => Stage.Renderables.Models.Remove(this);
}
