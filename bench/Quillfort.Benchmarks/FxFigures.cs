using System.Globalization;
using System.Numerics;
using Hearth;
using Hearth.Desktop;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Tweens;
using Hearth.Ui;
using MERODA;
using Raylib_cs;
using HearthCamera = Hearth.Presentation.Camera;

namespace Quillfort.Benchmarks;

/// <summary>The effects' per-frame cost: the item flock on the headless stage, particles drawn in a real window.</summary>
static class FxFigures
{
    const int Icons = 200;
    const int Particles = 2000;
    const int Frames = 2000;
    const int Rounds = 9;

    /// <summary>
    /// One headless frame with 200 flying flock icons against one frame with 200 pictures each moved and faded by
    /// its own position and colour tweens (the plain way to fly an icon); the flock's update allocation per frame,
    /// once warm, is measured with the runtime's allocation counter and printed.
    /// </summary>
    public static string FlockLine()
    {
        var flockStage = new Stage(new HeadlessBackend(1080, 1920));
        var flock = MakeFlock();
        Keep(flock);
        for (var i = 0; i < 10; i++)
            flockStage.Step(1 / 60f);

        var tweenStage = new Stage(new HeadlessBackend(1080, 1920));
        var pictures = new List<Picture>();
        var root = new SceneNode("Canvas", placement: new RectPlacement());
        root.AddComponent<UiCanvas>();
        for (var i = 0; i < Icons; i++)
            pictures.Add(new SceneNode("Icon", root, new RectPlacement { SizeDelta = new Vector2(56, 56) }).AddComponent<Picture>());
        Retween(pictures);
        for (var i = 0; i < 10; i++)
            tweenStage.Step(1 / 60f);

        var line = MedianRounds.TimeLine("flock", Rounds,
            () =>
            {
                flockStage.MakeCurrent();
                Keep(flock);
                for (var f = 0; f < Frames; f++)
                    flockStage.Step(1 / 60f);
            },
            () =>
            {
                tweenStage.MakeCurrent();
                if (Tween.PlayingCount < Icons * 2)
                    Retween(pictures);
                for (var f = 0; f < Frames; f++)
                    tweenStage.Step(1 / 60f);
            });

        // The flock's own update, warm: the lists are swapped, never grown.
        flockStage.MakeCurrent();
        Keep(flock);
        for (var i = 0; i < 100; i++)
            flock.UpdateAllInstance();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            flock.UpdateAllInstance();
        var perUpdate = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        var frameBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
            flockStage.Step(1 / 60f);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - frameBefore) / 200.0;
        flockStage.Dispose();
        tweenStage.Dispose();
        return string.Create(CultureInfo.InvariantCulture,
            $"{line}; {Icons} icons; flock update allocates {perUpdate:F1} bytes per frame once warm (the whole headless frame {perFrame:F0})");
    }

    static UIFX_ItemFlock MakeFlock()
    {
        var root = new SceneNode("Canvas", placement: new RectPlacement());
        root.AddComponent<UiCanvas>();
        root.SetActive(false);
        var flock = root.AddComponent<UIFX_ItemFlock>();
        flock.itemPrefab1 = Hearth.Content.Template.Parse("""
            { "name": "Coin", "rect": { "size": [56, 56] }, "components": [ { "type": "Picture", "colour": "#FFD34D" } ] }
            """, "Coin.prefab");
        flock.anim1Curve = Curve.Smooth(0, 0, 1, 1);
        flock.anim2Curve = Curve.Smooth(0, 0, 1, 1);
        flock.anim2OpacityCurve = Curve.Linear(0, 1, 1, 0);
        // Long phases, so the same icons keep flying through every round.
        flock.anim1Duration = 600;
        flock.anim2Duration = 600;
        flock.instanceSpawnRoot = new SceneNode("Icons", root, new RectPlacement());
        root.SetActive(true);
        return flock;
    }

    // Tops the flock up to its count without its sound, as the set-up's own spawn does.
    static void Keep(UIFX_ItemFlock flock)
    {
        while (flock.activeItemList.Count < Icons)
            flock.SpawnItemAndMaintain(flock.itemPrefab1, Vector2.Zero, new Vector2(400, 900), flock.randomRadius1);
    }

    static void Retween(List<Picture> pictures)
    {
        Tween.KillAll();
        foreach (var p in pictures)
        {
            var node = p.Node;
            Tween.To(Vector3.Zero, new Vector3(400, 900, 0), 1200f, v => node.Placement.LocalPosition = v).SetEase(Ease.InOutQuad);
            Tween.To(Colour.White, new Colour(1, 1, 1, 0), 1200f, c => p.Colour = c).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// One window frame of 2,000 live particles through the desktop backend (simulated, then drawn as camera-facing
    /// quads of the soft round sprite with additive blending) against a bare loop of 2,000 camera-facing quads of the
    /// same sprite in the same window with the same blending. Needs a display (run under a virtual one).
    /// </summary>
    public static string ParticlesLine()
    {
        using var backend = new DesktopBackend(new DesktopOptions { Title = "Quillfort particles bench", RedrawEveryFrame = true });
        var stage = new Stage(backend);
        var eye = new SceneNode("Camera");
        eye.Placement.Position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<HearthCamera>();
        camera.IsMain = true;
        var node = new SceneNode("Sparks");
        node.SetActive(false);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = Particles;
        emitter.BurstCount = Particles;
        emitter.RateOverTime = 0;
        emitter.Loop = false;
        emitter.StartLifetime = 1e6f;
        emitter.StartSpeed = 3f;
        emitter.StartSize = 0.15f;
        emitter.StartColour = new Colour(1f, 0.7f, 0.3f, 0.6f);
        emitter.EndColour = new Colour(1f, 0.2f, 0f, 0f);
        node.SetActive(true);
        // A second to spread out, then a clock so slow that they stay in view through every round while the
        // simulation still walks them all each frame.
        for (var i = 0; i < 60; i++)
            stage.Step(1 / 60f);
        emitter.SimulationSpeed = 1e-4f;
        if (emitter.ParticleCount != Particles)
            throw new InvalidOperationException($"{emitter.ParticleCount} particles live, not {Particles}");

        // The same soft round spot the backend gives a particle without a material.
        var white = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0)));
        var positions = emitter.Particles.Select(p => p.Position with { Z = -p.Position.Z }).ToArray();
        var view = new Camera3D { Position = new Vector3(0, 0, 10), Target = Vector3.Zero, Up = new Vector3(0, 1, 0), FovY = 60, Projection = CameraProjection.Perspective };
        var tint = new Color(255, 178, 76, 153);
        try
        {
            return MedianRounds.TimeLine("particles", Rounds,
                () =>
                {
                    for (var f = 0; f < Frames / 4; f++)
                        stage.Step(1 / 60f);
                },
                () =>
                {
                    for (var f = 0; f < Frames / 4; f++)
                    {
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.DarkBlue);
                        Raylib.BeginMode3D(view);
                        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                        foreach (var p in positions)
                            Raylib.DrawBillboard(view, white, p, 0.15f, tint);
                        Raylib.EndBlendMode();
                        Raylib.EndMode3D();
                        Raylib.EndDrawing();
                    }
                }) + $"; {Particles} particles, {Frames / 4} frames a round";
        }
        finally
        {
            Raylib.UnloadTexture(white);
            stage.Dispose();
        }
    }
}
