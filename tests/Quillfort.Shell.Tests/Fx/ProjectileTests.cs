/*
 * Flies a VFXProjectileController's shot on a Stage stepped by hand and checks where the shot is,
 * when hits appear and when each part goes. The constructor gives the controller a muzzle at (0,
 * 2, 0) and three targets at half a second each, so the tests' step of 0.125 s makes a leg four
 * frames. Tests launch with TriggerVFX, take the shot from currentProjectile at once, since the
 * controller lets go of it at the end, and then step. HitNodes finds the hits by node name.
 */
using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using MERODA;

namespace Quillfort.Shell.Tests.Fx;

public sealed class ProjectileTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so a stage exists when the tower and
    /// the points are made.
    /// </summary>
    readonly Stage stage = new();
    readonly VFXProjectileController controller;

    public ProjectileTests()
    {
        var tower = new SceneNode("Tower");
        controller = tower.AddComponent<VFXProjectileController>();
        controller.projectilePrefab = FxFixtures.Shot();
        // The name is what HitNodes looks for; changing it here alone would bring the hit count to
        // zero.
        controller.hitFXPrefab = Hearth.Content.Template.Parse("""{ "name": "Hit", "components": [ { "type": "ParticleEmitter", "playOnCreate": false } ] }""", "Fx/Hit.json");
        controller.startPosition = FxFixtures.Point("Muzzle", 0, 2);
        controller.targetPositionList = [FxFixtures.Point("A", 4, 2), FxFixtures.Point("B", 4, 2, 4), FxFixtures.Point("C", 0, 2, 4)];
        controller.reachTargetTimeEach = 0.5f;
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The query runs anew on each enumeration, so Hits counts the nodes of that moment.
    /// </summary>
    static IEnumerable<SceneNode> HitNodes => Scenes.FindAll<ParticleEmitter>().Select(e => e.Node).Where(n => n.Name == "Hit");

    static int Hits => HitNodes.Count();

    [Fact]
    public void A_shot_flies_the_chain_leaves_a_hit_at_each_target_and_keeps_only_its_trail_a_while()
    {
        controller.TriggerVFX();
        var shot = controller.currentProjectile!;
        Assert.Same(controller.Node, shot.Parent);
        Assert.Equal(new Vector3(0, 2, 0), shot.Placement.Position);
        var hitsAt = new List<int>();
        var glowGone = -1;
        var frames = 0;
        // The cap of 100 frames ends the loop if the shot never goes; the range check on frames
        // then fails.
        while (shot.IsAlive() && frames < 100)
        {
            stage.Step(0.125f);
            frames++;
            // Adds at most one entry a frame, so two hits in the same frame would shift the list
            // away from 4, 8, 12.
            if (Hits > hitsAt.Count)
                hitsAt.Add(frames);
            if (glowGone < 0 && shot.FindChild("Glow") is null)
                glowGone = frames;
            if (frames == 2)
            {
                // Two steps are 0.25 s of the 0.5 s leg, half the way from x = 0 to x = 4. The
                // shot's +Z axis has turned to +X, the way it flies.
                Assert.Equal(new Vector3(2, 2, 0), shot.Placement.Position);
                Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, shot.Placement.Rotation), new Vector3Comparer());
            }
        }
        // Legs of four frames; the glow goes at the third hit, the trail and the shot about a second later.
        Assert.Equal([4, 8, 12], hitsAt);
        Assert.Equal(12, glowGone);
        // A second is eight steps of 0.125 s; one more frame is allowed.
        Assert.InRange(frames, 12 + 8, 12 + 9);
        Assert.Null(controller.currentProjectile);
        Assert.Equal(3, Hits);
        // A hit stands under neither the shot nor the tower, so it is still there after the shot
        // has gone.
        Assert.Contains(HitNodes, n => n.Parent is null && n.Placement.Position == new Vector3(0, 2, 4));
    }

    [Fact]
    public void The_trail_outlives_the_shots_other_parts_until_the_shot_goes()
    {
        controller.TriggerVFX();
        var shot = controller.currentProjectile!;
        // Twelve frames of flight and one more, so the wait for the trail has begun.
        for (var i = 0; i < 13; i++)
            stage.Step(0.125f);
        var trail = shot.FindChild("Trail")!;
        Assert.True(trail.IsAlive());
        Assert.NotEmpty(trail.GetComponent<Trail>()!.Points);
        // This reaches frame 22, past the latest end, frame 21, that the first test allows.
        for (var i = 0; i < 9; i++)
            stage.Step(0.125f);
        Assert.True(trail.IsDestroyed);
    }

    [Fact]
    public void A_second_launch_cuts_the_first_flight_short_trail_and_all()
    {
        controller.TriggerVFX();
        var first = controller.currentProjectile!;
        // Six frames are 0.75 s: A is hit at frame four and the shot is half way to B.
        for (var i = 0; i < 6; i++)
            stage.Step(0.125f);
        controller.TriggerVFX();
        var second = controller.currentProjectile!;
        stage.Step(0.125f);
        Assert.True(first.IsDestroyed);
        Assert.True(first.FindChild("Trail") is null || first.FindChild("Trail")!.IsDestroyed);
        Assert.NotSame(first, second);
        // One step is a quarter of the four-unit leg, so x = 1. The single hit below is the first
        // flight's; cutting it short added none.
        Assert.Equal(new Vector3(1, 2, 0), second.Placement.Position);
        Assert.Equal(1, Hits);

        controller.RemoveCurrentProjectile();
        stage.Step(0.125f);
        Assert.True(second.IsDestroyed);
        Assert.Null(controller.currentProjectile);
    }

    [Fact]
    public void Without_targets_the_shot_sheds_its_parts_and_goes_after_the_trail_wait()
    {
        controller.targetPositionList = [];
        controller.TriggerVFX();
        var shot = controller.currentProjectile!;
        stage.Step(0.125f);
        Assert.Null(shot.FindChild("Glow"));
        Assert.NotNull(shot.FindChild("Trail"));
        StageLoop.StepUntil(stage, () => shot.IsDestroyed);
        // No leg is flown and no step precedes the launch, so this is the trail wait of about a
        // second alone.
        Assert.InRange(Stage.Clock.Time, 0.95f, 1.2f);
    }

    [Fact]
    public void A_target_destroyed_in_flight_keeps_its_place_and_one_destroyed_before_its_leg_is_passed_over()
    {
        var (a, b, c) = (controller.targetPositionList[0]!, controller.targetPositionList[1]!, controller.targetPositionList[2]!);
        controller.TriggerVFX();
        var shot = controller.currentProjectile!;
        // One step leaves the shot at x = 1, still on its way to A.
        stage.Step(0.125f);
        // A dies half way to it, B before its leg begins.
        HearthObject.Destroy(a);
        HearthObject.Destroy(b);
        var seen = new List<Vector3>();
        while (shot.IsAlive() && Hits < 2)
        {
            stage.Step(0.125f);
            seen.Add(shot.Placement.Position);
        }
        Assert.Equal(2, Hits);
        // The hits land at A's place and then at C's; the shot never went back to the tower at the origin.
        var hits = HitNodes.Select(n => n.Placement.Position).ToList();
        Assert.Equal([new Vector3(4, 2, 0), new Vector3(0, 2, 4)], hits);
        // The muzzle, 2 units from the origin, is the nearest point of the intended path, so a
        // distance of 1 or less would mean a jump towards the tower.
        Assert.All(seen, p => Assert.True(Vector3.Distance(p, Vector3.Zero) > 1f, $"the shot passed {p}"));
    }

    [Fact]
    public void A_shot_destroyed_by_other_code_is_let_go_in_flight_and_while_its_trail_lingers()
    {
        controller.TriggerVFX();
        var shot = controller.currentProjectile!;
        stage.Step(0.125f);
        HearthObject.Destroy(shot);
        stage.Step(0.125f);
        stage.Step(0.125f);
        Assert.Null(controller.currentProjectile);

        // With no targets the shot goes straight to the trail wait, so the second destroy lands in
        // that wait and not in flight.
        controller.targetPositionList = [];
        controller.TriggerVFX();
        var second = controller.currentProjectile!;
        stage.Step(0.125f);
        HearthObject.Destroy(second);
        stage.Step(0.125f);
        stage.Step(0.125f);
        Assert.Null(controller.currentProjectile);
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance has no matching value hash; a constant keeps equal vectors
        /// on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
