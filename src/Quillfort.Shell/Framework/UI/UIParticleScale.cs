using System.Numerics;
using Hearth.Presentation;

/// <summary>Shrinks the particle effects below its node on screens narrower than 9:16, so they keep their share of the width.</summary>
public class UIParticleScale : Behaviour
{
    /// <summary>A particle effect's placement and the scale it had when recorded.</summary>
    public sealed class ScaleData
    {
        public Placement? transform;

        public Vector3 beginScale = Vector3.One;
    }

    /// <summary>The effects below the node, inactive ones included.</summary>
    public List<ScaleData> scaleDatas = [];

    protected override void OnCreate()
    {
        foreach (var emitter in Node.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = emitter.Placement, beginScale = emitter.Placement.LocalScale });
    }

    protected override void OnStart()
    {
        var r = (float)Screen.Width / Screen.Height;
        foreach (var data in scaleDatas)
        {
            if (data.transform is not { } placement || placement.Node.IsDestroyed)
                continue;
            placement.LocalScale = r < 0.5625f ? data.beginScale * (r / 0.5625f) : data.beginScale;
        }
    }
}
