/*
 * Checks the components that spawn effect copies: the seeded trigger, the on/off switch and the
 * master trigger that drives several spawners. Each test attaches a component to a fresh node,
 * gives it the two-emitter burst template, fires it and inspects the children that appear under
 * the node. Spawning shows at once in the child list, while particle motion, the end of emission
 * and destruction are checked only after the shared stage has been stepped.
 */
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using MERODA;

namespace Quillfort.Shell.Tests.Fx;

public sealed class EffectTriggerTests : IDisposable
{
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_seed_cycle_repeats_and_every_emitter_of_a_shot_gets_the_same_seed()
    {
        var node = new SceneNode("Hero");
        var trigger = node.AddComponent<VFXAnimationTrigger>();
        trigger.vfxPrefab = FxFixtures.Burst();
        trigger.targetPosition = FxFixtures.Point("Hand", 1, 2, 3);
        trigger.seedList = [11, 22, 33];
        var seen = new List<uint>();
        var copies = new List<SceneNode>();
        // Seven shots over three seeds make two full rounds and one more, so the index ends at 7
        // mod 3 = 1.
        for (var i = 0; i < 7; i++)
        {
            trigger.TriggerVFX();
            var copy = node.Children[^1];
            copies.Add(copy);
            // The template's second emitter sits on a child that starts inactive, so a search
            // without inactive nodes would find one emitter instead of two.
            var emitters = copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
            Assert.Equal(2, emitters.Count);
            Assert.All(emitters, e => Assert.False(e.AutoRandomSeed));
            Assert.Single(emitters.Select(e => e.RandomSeed).Distinct());
            seen.Add(emitters[0].RandomSeed);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Placement.Position);
        }
        Assert.Equal([11u, 22u, 33u, 11u, 22u, 33u, 11u], seen);
        Assert.Equal(1, trigger.currentSeed);

        // One seed, one look: the first and fourth shots burst identically, the second differently.
        stage.Step(0.1f);
        // Horizontal particle velocities stand for the look of a burst. They are compared after a
        // step, when the shots with seeds 11, 22 and 11 have emitted.
        float[] Look(SceneNode c) => [.. c.GetComponent<ParticleEmitter>()!.Particles.Select(p => p.Velocity.X)];
        Assert.Equal(Look(copies[0]), Look(copies[3]));
        Assert.NotEqual(Look(copies[0]), Look(copies[1]));
    }

    [Fact]
    public void The_switch_spawns_once_stops_in_place_or_destroys_and_ignores_a_copy_lost_elsewhere()
    {
        var node = new SceneNode("Tower");
        var fx = node.AddComponent<VFXOnOffSwitch>();
        fx.vfxPrefab = FxFixtures.Burst();
        // The second call finds the switch already playing and must add nothing, hence the single
        // child.
        fx.PlayVFX();
        fx.PlayVFX();
        Assert.Single(node.Children);
        var copy = fx.currentPrefabInstance!;
        stage.Step(0.1f);
        // With the destroy flag at its default the copy survives and only stops emitting, yet the
        // switch drops its reference, so the copy is kept in a local beforehand.
        fx.StopVFX();
        stage.Step(0.1f);
        Assert.True(copy.IsAlive());
        Assert.All(copy.GetComponentsInChildren<ParticleEmitter>(true), e => Assert.False(e.IsEmitting));
        Assert.False(fx.isPlaying);
        Assert.Null(fx.currentPrefabInstance);

        fx.manuallyDestroyOnStop = true;
        fx.PlayVFX();
        var second = fx.currentPrefabInstance!;
        fx.StopVFX();
        stage.Step(0.1f);
        Assert.True(second.IsDestroyed);

        // Here the copy is destroyed behind the switch's back. StopVFX then leaves isPlaying true,
        // and the following PlayVFX therefore spawns nothing. The child count is read after the
        // step, once the lost copy is gone.
        fx.PlayVFX();
        HearthObject.Destroy(fx.currentPrefabInstance);
        stage.Step(0.1f);
        fx.StopVFX();
        Assert.True(fx.isPlaying);
        var children = node.ChildCount;
        fx.PlayVFX();
        Assert.Equal(children, node.ChildCount);
    }

    [Fact]
    public void A_switch_with_no_template_stays_off_and_plays_once_one_is_set()
    {
        var node = new SceneNode("Tower");
        var fx = node.AddComponent<VFXOnOffSwitch>();
        fx.PlayVFX();
        Assert.False(fx.isPlaying);
        Assert.Null(fx.currentPrefabInstance);

        fx.vfxPrefab = FxFixtures.Burst();
        fx.PlayVFX();
        Assert.True(fx.isPlaying);
        Assert.Equal("Burst", Assert.Single(node.Children).Name);
    }

    /// <summary>
    /// The start index wraps to a non-negative remainder: -1 becomes 2 (seed 33), -5 becomes 1
    /// (seed 22), and int.MinValue, whose remainder by 3 is -2, also becomes 1. int.MinValue has no
    /// positive counterpart, so negating it would not work.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 33, 11, 22 })]
    [InlineData(-5, new[] { 22, 33, 11 })]
    [InlineData(int.MinValue, new[] { 22, 33, 11 })]
    public void A_negative_seed_index_counts_round_the_list_from_its_end(int start, int[] expected)
    {
        var node = new SceneNode("Tower");
        var trigger = node.AddComponent<VFXAnimationTrigger>();
        trigger.vfxPrefab = FxFixtures.Burst();
        trigger.seedList = [11, 22, 33];
        trigger.currentSeed = start;
        var seeds = new List<uint>();
        for (var i = 0; i < 3; i++)
        {
            trigger.TriggerVFX();
            seeds.Add(node.Children[^1].GetComponent<ParticleEmitter>()!.RandomSeed);
        }
        Assert.Equal(expected.Select(e => (uint)e), seeds);
        Assert.InRange(trigger.currentSeed, 0, 2);
    }

    [Fact]
    public void The_demonstration_trigger_sets_every_animators_trigger_then_fires_every_spawner()
    {
        var master = new SceneNode("Demo").AddComponent<VFFDemoMasterTrigger>();
        var order = new List<string>();
        // Each model carries its own animator and spawner, so a single Burst child under each one
        // shows that its spawner fired exactly once.
        for (var i = 0; i < 2; i++)
        {
            var model = new SceneNode($"Model{i}");
            var animator = model.AddComponent<Animator>();
            animator.Graph = FxFixtures.Graph("vfx");
            master.animationList.Add(animator);
            var spawner = model.AddComponent<VFXAnimationTriggerNoSeed>();
            spawner.vfxPrefab = FxFixtures.Burst();
            master.triggerList.Add(spawner);
        }
        master.TriggerAllVFX();
        Assert.All(master.animationList, a => Assert.True(a!.IsTriggerSet("vfx")));
        Assert.All(master.triggerList, t => Assert.Equal("Burst", t!.Node.Children.Single().Name));
    }
}
