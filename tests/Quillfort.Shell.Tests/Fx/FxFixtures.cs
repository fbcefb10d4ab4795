using Hearth.Content;
using Hearth.Presentation;
using Hearth.Scene;

namespace Quillfort.Shell.Tests.Fx;

/// <summary>Small effect templates and a scene of points for the effect tests.</summary>
static class FxFixtures
{
    public static Hearth.Content.Template Icon() => Hearth.Content.Template.Parse("""
        { "name": "Icon", "rect": { "size": [40, 40] }, "components": [ { "type": "Picture" } ] }
        """, "Fx/Icon.json");

    /// <summary>A shot with a trail child (named in another letter case) and a glow child that goes at the last hit.</summary>
    public static Hearth.Content.Template Shot() => Hearth.Content.Template.Parse("""
        { "name": "Shot", "components": [ { "type": "ParticleEmitter", "rateOverTime": 20 } ],
          "children": [ { "name": "Trail", "components": [ { "type": "Trail" } ] }, { "name": "Glow" } ] }
        """, "Fx/Shot.json");

    /// <summary>An effect of two emitters, one on a child that starts inactive.</summary>
    public static Hearth.Content.Template Burst() => Hearth.Content.Template.Parse("""
        { "name": "Burst", "components": [ { "type": "ParticleEmitter", "burstCount": 8, "loop": false, "duration": 0.5 } ],
          "children": [ { "name": "Sparks", "active": false, "components": [ { "type": "ParticleEmitter", "burstCount": 4 } ] } ] }
        """, "Fx/Burst.json");

    public static SceneNode Point(string name, float x, float y = 0, float z = 0)
    {
        var node = new SceneNode(name);
        node.Placement.Position = new System.Numerics.Vector3(x, y, z);
        return node;
    }

    public static StateGraph Graph(params string[] triggers) => new(
        "Hero", "Models/Hero", [new GraphState("Idle", new MotionClip("idle", 1f, loop: true), 1f)], [],
        triggers.ToDictionary(t => t, _ => ParameterKind.Trigger));
}
