/*
 * Checks that a renderer hands out its own copies of materials while the shared ones stay
 * untouched, that a sprite renderer follows the same rule, and that ambient light changes only on
 * an environment update. Reading Material or Materials makes the copies, whereas SharedMaterials
 * and DrawMaterials do not, so the order of the reads matters in these tests.
 */
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;

namespace Hearth.Tests.Presentation;

public sealed class RendererTests
{
    public RendererTests() => _ = new Stage();

    static Material Skin(string name) => new(Shader.Find(Shader.LitName), name) { Colour = Colour.White };

    [Fact]
    public void Materials_are_own_copies_made_once_and_shared_materials_stay_the_originals()
    {
        var body = Skin("Body");
        var cloth = Skin("Cloth");
        var first = new SceneNode("Knight").AddComponent<SkinnedRenderer>();
        var second = new SceneNode("Knight2").AddComponent<SkinnedRenderer>();
        first.SharedMaterials = [body, cloth];
        second.SharedMaterials = [body, cloth];
        Assert.False(first.HasOwnMaterials);
        // Drawing uses the shared materials until copies exist, and the copies from then on, as
        // the same check shows further down.
        Assert.Same(body, first.DrawMaterials[0]);

        var own = first.Materials;
        Assert.Equal(2, own.Count);
        Assert.NotSame(body, own[0]);
        Assert.Equal("Cloth", own[1]!.Name);
        // A second read must return the same copy, or changes made through the first would be
        // lost.
        Assert.Same(own[0], first.Materials[0]);
        Assert.Same(own[0], first.Material);
        Assert.Same(own[0], first.DrawMaterials[0]);
        Assert.Same(body, first.SharedMaterials[0]);
        Assert.Same(body, first.SharedMaterial);

        // A flash on one model leaves the shared material and the other model alone.
        own[0]!.EnableKeyword("_EMISSION");
        own[0]!.SetColour("_EmissionColor", new Colour(0.75f, 0.75f, 0.75f, 1.5f));
        Assert.False(body.IsKeywordEnabled("_EMISSION"));
        // This read makes the second model's copies after the flash, so it also proves that the
        // material they are taken from was left clean.
        Assert.False(second.Materials[0]!.IsKeywordEnabled("_EMISSION"));
        Assert.NotSame(own[0], second.Materials[0]);

        // New shared materials drop the copies made from the old ones.
        first.SharedMaterials = [cloth];
        Assert.False(first.HasOwnMaterials);
        // Reading Material makes a fresh copy, now of the new first entry.
        Assert.Equal("Cloth", first.Material!.Name);
        Assert.NotSame(cloth, first.Material);
    }

    [Fact]
    public void A_sprite_renderer_scrolls_its_own_material_and_keeps_its_drawing_settings()
    {
        var shared = new Material(Shader.Find(Shader.SpriteName), "Water");
        var renderer = new SceneNode("Water").AddComponent<SpriteRenderer>();
        // With no shared material there is nothing to copy, so the result is null.
        Assert.Null(renderer.Material);
        renderer.SharedMaterial = shared;
        renderer.Colour = Colour.Red;
        renderer.FlipX = true;
        renderer.SortingOrder = 3;
        // The compound assignment reads Material, which makes the copy, and then writes the offset
        // to that copy.
        renderer.Material!.MainTextureOffset -= new System.Numerics.Vector2(0, 0.005f);
        Assert.Equal(System.Numerics.Vector2.Zero, shared.MainTextureOffset);
        Assert.Equal(-0.005f, renderer.Material.MainTextureOffset.Y, 5);
        Assert.True(renderer.IsVisible);
        renderer.Enabled = false;
        Assert.False(renderer.IsVisible);
    }

    [Fact]
    public void The_environment_update_applies_the_ambient_settings_and_is_recorded()
    {
        var stage = Stage.Current;
        // Lighting is static, so it is reset before the test for known values and again in the
        // finally block for the tests that follow.
        Lighting.Reset();
        try
        {
            var updates = 0;
            Action counted = () => updates++;
            Lighting.EnvironmentUpdated += counted;
            stage.Step(0.1f);
            stage.Step(0.1f);
            Lighting.AmbientColour = new Colour(0.5f, 0.25f, 1f);
            Lighting.AmbientIntensity = 0.5f;
            // New settings have no effect yet: Ambient keeps its reset value until the update is
            // called.
            Assert.Equal(new Colour(0.2f, 0.2f, 0.2f), Lighting.Ambient);

            Lighting.UpdateEnvironment();
            Lighting.EnvironmentUpdated -= counted;
            // Each channel is the colour times the intensity: 0.5 · 0.5, 0.25 · 0.5 and 1 · 0.5.
            Assert.Equal(new Colour(0.25f, 0.125f, 0.5f), Lighting.Ambient);
            Assert.Equal(1, Lighting.UpdateCount);
            // Two steps ran before the update, so it is recorded for frame 2.
            Assert.Equal(2, Lighting.LastUpdateFrame);
            Assert.Equal(1, updates);
        }
        finally
        {
            Lighting.Reset();
        }
    }
}
