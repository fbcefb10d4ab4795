using System.Numerics;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;

namespace MERODA;

/// <summary>What the effect components share: copying an effect template into place, and their sound.</summary>
internal static class FxSpawn
{
    /// <summary>
    /// A copy of the template at a world position with the template's own rotation, made a child of the parent while
    /// keeping that world placement; none, with an error line, when there is no template or it yields nothing.
    /// </summary>
    public static SceneNode? At(Hearth.Content.Template? template, Vector3 worldPosition, SceneNode? parent, string owner)
    {
        if (template is null)
        {
            Log.Error($"{owner}: no effect template to copy");
            return null;
        }
        var copy = template.Instantiate();
        if (copy is null)
            return null;
        copy.Placement.Position = worldPosition;
        if (parent is not null)
            copy.SetParent(parent, keepWorldPlacement: true);
        return copy;
    }

    /// <summary>The world position of a scene position, or the owner's own when the position is not set.</summary>
    public static Vector3 WorldOf(SceneNode? position, Component owner) =>
        position.IsAlive() ? position.Placement.Position : owner.Node.Placement.Position;

    /// <summary>Every particle emitter of a node and its descendants, inactive ones included.</summary>
    public static List<ParticleEmitter> Emitters(SceneNode node) => node.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);

    /// <summary>Plays a row of the sound-effect table.</summary>
    public static void PlaySfx(int row)
    {
        SfxPlayed?.Invoke(row);
        SoundManager.Instance.PlaySFX(row);
    }

    /// <summary>Raised with each sound-effect row the effects ask for (the developer console and tests follow it).</summary>
    internal static event Action<int>? SfxPlayed;
}
