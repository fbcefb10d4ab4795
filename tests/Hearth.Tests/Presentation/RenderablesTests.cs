using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

/// <summary>The stage's renderable lists follow enabling, disabling, deactivation and destruction.</summary>
public sealed class RenderablesTests : IDisposable
{
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    static (Func<SceneNode, Behaviour> Add, Func<Renderables, Behaviour, bool> Listed)[] Kinds =>
    [
        (n => n.AddComponent<Camera>(), (r, b) => r.Cameras.Contains((Camera)b)),
        (n => n.AddComponent<SpriteRenderer>(), (r, b) => r.Sprites.Contains((SpriteRenderer)b)),
        (n => n.AddComponent<SkinnedRenderer>(), (r, b) => r.Models.Contains((SkinnedRenderer)b)),
        (n => n.AddComponent<ParticleEmitter>(), (r, b) => r.Emitters.Contains((ParticleEmitter)b)),
        (n => n.AddComponent<Trail>(), (r, b) => r.Trails.Contains((Trail)b)),
    ];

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

        parent.SetActive(false);
        Assert.False(listed(lists, thing));
        parent.SetActive(true);
        Assert.True(listed(lists, thing));

        HearthObject.Destroy(parent);
        Assert.True(listed(lists, thing));
        stage.Step(0.02f);
        Assert.False(listed(lists, thing));
    }

    [Fact]
    public void A_node_made_inactive_adds_nothing_until_it_is_activated()
    {
        var node = new SceneNode("Fx");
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
        var late = second.AddComponent<Camera>();
        late.IsMain = true;
        var early = first.AddComponent<Camera>();
        Assert.Same(late, Camera.Main);
        early.IsMain = true;
        Assert.Same(early, Camera.Main);
        first.SetActive(false);
        Assert.Same(late, Camera.Main);
        late.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Two_stages_keep_their_own_lists()
    {
        var node = new SceneNode("Sprite");
        var sprite = node.AddComponent<SpriteRenderer>();
        using var other = new Stage();
        Assert.Equal(0, other.Renderables.Sprites.Count);
        Assert.True(stage.Renderables.Sprites.Contains(sprite));
    }
}
