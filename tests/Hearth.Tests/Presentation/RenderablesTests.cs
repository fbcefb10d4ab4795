/*
 * Checks which components a stage offers for drawing, and in what order. The first class adds
 * components to nodes of its stage, switches them on and off in several ways and looks for them in
 * stage.Renderables. The second fills the same lists with particle emitters and has AlphaOrder
 * turn them into a queue sorted by depth. Its last tests decode material JSON, because the blend
 * mode found there decides whether an emitter belongs in that queue.
 */
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

/// <summary>The stage's renderable lists follow enabling, disabling, deactivation and destruction.</summary>
public sealed class RenderablesTests : IDisposable
{
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Pairs a way of adding one kind of component with a lookup in the list for that kind. The
    /// casts hold because a lookup is only given what its own partner created.
    /// </summary>
    static (Func<SceneNode, Behaviour> Add, Func<Renderables, Behaviour, bool> Listed)[] Kinds =>
    [
        (n => n.AddComponent<Camera>(), (r, b) => r.Cameras.Contains((Camera)b)),
        (n => n.AddComponent<SpriteRenderer>(), (r, b) => r.Sprites.Contains((SpriteRenderer)b)),
        (n => n.AddComponent<SkinnedRenderer>(), (r, b) => r.Models.Contains((SkinnedRenderer)b)),
        (n => n.AddComponent<ParticleEmitter>(), (r, b) => r.Emitters.Contains((ParticleEmitter)b)),
        (n => n.AddComponent<Trail>(), (r, b) => r.Trails.Contains((Trail)b)),
    ];

    /// <summary>
    /// Indexes into Kinds. A kind added there is not tested until its index is added here.
    /// </summary>
    public static TheoryData<int> KindIndex => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(KindIndex))]
    public void Each_kind_is_listed_while_enabled_on_an_active_node_and_dropped_when_disabled_or_destroyed(int kind)
    {
        var (add, listed) = Kinds[kind];
        var parent = new SceneNode("Parent");
        var node = new SceneNode("Thing", parent);
        var thing = add(node);
        var lists = stage.Renderables;
        Assert.True(listed(lists, thing));

        thing.Enabled = false;
        Assert.False(listed(lists, thing));
        thing.Enabled = true;
        Assert.True(listed(lists, thing));

        // The component's own Enabled stays true here; an inactive parent alone must take it off
        // the list.
        parent.SetActive(false);
        Assert.False(listed(lists, thing));
        parent.SetActive(true);
        Assert.True(listed(lists, thing));

        HearthObject.Destroy(parent);
        // Destruction is deferred: the component stays listed until the next step carries it out.
        Assert.True(listed(lists, thing));
        stage.Step(0.02f);
        Assert.False(listed(lists, thing));
    }

    [Fact]
    public void A_node_made_inactive_adds_nothing_until_it_is_activated()
    {
        var node = new SceneNode("Fx");
        // Switched off before the component is added, so the emitter is created on a node that is
        // already inactive.
        node.SetActive(false);
        var emitter = node.AddComponent<ParticleEmitter>();
        Assert.Equal(0, stage.Renderables.Emitters.Count);
        node.SetActive(true);
        Assert.True(stage.Renderables.Emitters.Contains(emitter));
    }

    [Fact]
    public void The_main_camera_is_the_first_marked_one_in_scene_order_not_in_enable_order()
    {
        var first = new SceneNode("First");
        var second = new SceneNode("Second");
        // The camera on the second node is added first, so enable order and scene order disagree.
        var late = second.AddComponent<Camera>();
        late.IsMain = true;
        var early = first.AddComponent<Camera>();
        // The camera on the first node is not marked yet, and its earlier place alone does not
        // make it the main one.
        Assert.Same(late, Camera.Main);
        early.IsMain = true;
        Assert.Same(early, Camera.Main);
        first.SetActive(false);
        Assert.Same(late, Camera.Main);
        late.Enabled = false;
        // Both cameras are still marked, but one is on an inactive node and the other is disabled,
        // so neither counts.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Two_stages_keep_their_own_lists()
    {
        var node = new SceneNode("Sprite");
        var sprite = node.AddComponent<SpriteRenderer>();
        // Created after the sprite was listed, so a list shared between stages would show the
        // sprite here.
        using var other = new Stage();
        Assert.Equal(0, other.Renderables.Sprites.Count);
        Assert.True(stage.Renderables.Sprites.Contains(sprite));
    }
}

/// <summary>Alpha-blended particles queue farthest first across emitters; additive ones and canvas ones stay out.</summary>
public sealed class AlphaOrderTests : IDisposable
{
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Makes an emitter at depth z with exactly two particles: playing on creation is off, so only
    /// Emit(2) produces them, and a start speed of zero gives them no motion away from the node. A
    /// null blend leaves the material unset, and a rect gives the node an interface placement.
    /// </summary>
    static ParticleEmitter Emitter(string name, float z, BlendMode? blend, bool above = false, Hearth.Ui.RectPlacement? rect = null)
    {
        var node = new SceneNode(name, placement: rect);
        node.Placement.Position = new System.Numerics.Vector3(0, 0, z);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.PlayOnCreate = false;
        emitter.StartSpeed = 0;
        emitter.AboveInterface = above;
        if (blend is { } b)
            emitter.Material = new Material(Shader.Default) { Blend = b };
        emitter.Emit(2);
        return emitter;
    }

    [Fact]
    public void Particles_of_alpha_emitters_come_farthest_first_whatever_the_enable_order()
    {
        var near = Emitter("Near", 1, BlendMode.Alpha);
        var far = Emitter("Far", 9, BlendMode.Alpha);
        var middle = Emitter("Middle", 5, BlendMode.Alpha);
        // These four must stay out of the first queue. They lie farther away than the other three,
        // so one let in by mistake would come first and not be hidden at the end.
        _ = Emitter("Glow", 20, null);
        _ = Emitter("Additive", 30, BlendMode.Additive);
        _ = Emitter("Above", 40, BlendMode.Alpha, above: true);
        _ = Emitter("OnCanvas", 50, BlendMode.Alpha, rect: new Hearth.Ui.RectPlacement());
        var emitters = new List<ParticleEmitter>();
        var queue = Array.Empty<QueuedParticle>();

        // Measured from z = -10 along the z axis, Near is at 11, Middle at 15 and Far at 19.
        var count = AlphaOrder.Queue(stage.Renderables, new System.Numerics.Vector3(0, 0, -10), System.Numerics.Vector3.UnitZ, aboveInterface: false, emitters, ref queue);

        Assert.Equal(6, count);
        // A queued particle refers to its emitter by index into the list filled by the same call.
        // The array may be longer than the result, so only the first count entries are read.
        Assert.Equal([far, far, middle, middle, near, near], queue.Take(count).Select(q => emitters[q.Emitter]));
        // The list and array are passed in again, so nothing left from the first call may show:
        // only the two particles of Above remain.
        var above = AlphaOrder.Queue(stage.Renderables, new System.Numerics.Vector3(0, 0, -10), System.Numerics.Vector3.UnitZ, aboveInterface: true, emitters, ref queue);
        Assert.Equal(2, above);
        Assert.Equal("Above", emitters[queue[0].Emitter].Node.Name);
    }

    /// <summary>
    /// Without a "blend" key the shader decides: Hearth/Particle gives additive and Hearth/Unlit
    /// gives alpha. A given key wins over the shader and also works without one.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "Hearth/Particle" }""", BlendMode.Additive)]
    [InlineData("""{ "shader": "Hearth/Unlit" }""", BlendMode.Alpha)]
    [InlineData("""{ "shader": "Hearth/Particle", "blend": "alpha" }""", BlendMode.Alpha)]
    [InlineData("""{ "blend": "additive" }""", BlendMode.Additive)]
    public void A_material_blends_as_its_file_says_or_as_its_shader_suggests(string json, BlendMode expected)
    {
        // The last delegate throws if it is called, so decoding a material must manage without it.
        var m = (Material)Hearth.Content.AssetKinds.Decode(Hearth.Content.AssetKind.Material, "Fx/M.mat", "Fx/M.mat", ".mat", System.Text.Encoding.UTF8.GetBytes(json), (_, _) => null, () => throw new InvalidOperationException())!;
        Assert.Equal(expected, m.Blend);
        // Copying a material must carry the blend mode over.
        Assert.Equal(expected, new Material(m).Blend);
    }

    [Fact]
    public void An_unknown_blend_mode_is_refused_with_its_place()
    {
        var e = Assert.Throws<Hearth.Content.ContentFormatException>(() => Hearth.Content.AssetKinds.Decode(Hearth.Content.AssetKind.Material, "Fx/M.mat", "Fx/M.mat", ".mat",
            """{ "blend": "multiply" }"""u8.ToArray(), (_, _) => null, () => throw new InvalidOperationException()));
        // The message has to give the JSON path of the refused value, so that the faulty key can
        // be found in the file.
        Assert.Contains("$.blend", e.Message, StringComparison.Ordinal);
    }
}
