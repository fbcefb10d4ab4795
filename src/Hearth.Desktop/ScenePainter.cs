using System.Numerics;
using Hearth.Frame;
using Hearth.Presentation;
using Hearth.Ui;
using Raylib_cs;
using HearthBlend = Hearth.Presentation.BlendMode;
using HearthCamera = Hearth.Presentation.Camera;

namespace Hearth.Desktop;

/// <summary>
/// The 3D pass under the canvases: the main camera's view of sprite renderers and models, then particles and
/// trails. Alpha-blended particles are drawn back to front, then additive particles and trails, with no depth
/// writes and both faces; the queued quads are drawn before the depth and culling state comes back. Emitters marked
/// to draw above the interface get a pass of their own after the canvases. Everything drawn comes from the stage's
/// renderable lists, never from a walk of the scene. The engine's world is left-handed (+Z ahead), the renderer's
/// right-handed, so z flips.
/// </summary>
internal sealed class ScenePainter(TextureCache textures) : IDisposable
{
    readonly ModelPainter models = new(textures);
    readonly List<SpriteRenderer> sprites = [];
    readonly List<ParticleEmitter> alphaEmitters = [];
    QueuedParticle[] queued = new QueuedParticle[256];
    Camera3D view;
    Vector3 eye;
    Vector3 forward;

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Whether the 3D pass has anything of its own to draw (then every frame is drawn, as it may move).</summary>
    public static bool HasContent(Stage stage) => stage.Renderables.MainCamera is not null;

    /// <summary>Clears to the main camera's background and draws its view; false when there is no main camera.</summary>
    public bool Draw(Stage stage)
    {
        var renderables = stage.Renderables;
        if (renderables.MainCamera is not { } camera)
            return false;
        Raylib.ClearBackground(Paint.ToColor(camera.BackgroundColour));
        Look(camera);
        Raylib.BeginMode3D(view);
        DrawSprites(renderables);
        models.BeginFrame();
        foreach (var model in renderables.Models.Items)
        {
            if (model.IsVisible)
                PrepareModel(model, stage.Services.Lighting);
        }
        models.Draw();
        // Queued sprites are drawn now, with depth writes, before the transparent passes switch them off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawAlphaParticles(renderables, aboveInterface: false);
        // Glowing things add light to what is behind them, in any order, and hide nothing.
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        foreach (var emitter in renderables.Emitters.Items)
        {
            if (emitter.Blend == HearthBlend.Additive && !emitter.AboveInterface && emitter.Node.Placement is not RectPlacement)
                DrawParticles(emitter);
        }
        foreach (var trail in renderables.Trails.Items)
            DrawRibbon(trail, Flip(eye));
        // The additive quads go out under this pass's state; only then do depth writes and culling come back.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        return true;
    }

    /// <summary>Draws the emitters that belong above the interface, through the main camera, over everything drawn so far.</summary>
    public void DrawAboveInterface(Stage stage)
    {
        var renderables = stage.Renderables;
        var any = false;
        foreach (var emitter in renderables.Emitters.Items)
            any |= emitter.AboveInterface && emitter.ParticleCount > 0;
        if (!any || renderables.MainCamera is not { } camera)
            return;
        Look(camera);
        Raylib.BeginMode3D(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawAlphaParticles(renderables, aboveInterface: true);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        foreach (var emitter in renderables.Emitters.Items)
        {
            if (emitter.Blend == HearthBlend.Additive && emitter.AboveInterface && emitter.Node.Placement is not RectPlacement)
                DrawParticles(emitter);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    void Look(HearthCamera camera)
    {
        eye = camera.Placement.Position;
        forward = camera.Forward;
        view = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + forward),
            Up = Flip(camera.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    void DrawSprites(Renderables renderables)
    {
        // In sorting order, keeping the enable order among equals; the list is reused, so this allocates nothing.
        sprites.Clear();
        foreach (var s in renderables.Sprites.Items)
        {
            var i = sprites.Count;
            sprites.Add(s);
            while (i > 0 && sprites[i - 1].SortingOrder > s.SortingOrder)
            {
                sprites[i] = sprites[i - 1];
                i--;
            }
            sprites[i] = s;
        }
        foreach (var renderer in sprites)
        {
            // One on a canvas rectangle is the canvas's to draw, in its place among the pictures.
            if (!renderer.IsVisible || renderer.Node.Placement is RectPlacement || renderer.Sprite is not { IsUnloaded: false } sprite || textures.Get(sprite.Texture) is not { } texture)
                continue;
            var scale = renderer.Placement.LossyScale;
            var size = new Vector2(sprite.Rect.Width * scale.X, sprite.Rect.Height * scale.Y) / float.Max(renderer.PixelsPerUnit, 1e-3f);
            var source = new Rectangle(sprite.Rect.X, sprite.Rect.Y,
                renderer.FlipX ? -sprite.Rect.Width : sprite.Rect.Width, renderer.FlipY ? -sprite.Rect.Height : sprite.Rect.Height);
            if (renderer.DrawMaterials is [{ MainTextureOffset: var offset }, ..] && offset != Vector2.Zero)
            {
                // A scrolling material: the texture repeats, and its offset (in texture sizes, v upwards) moves the window onto it.
                Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
                source.X += offset.X * texture.Width;
                source.Y -= offset.Y * texture.Height;
            }
            Raylib.DrawBillboardRec(view, texture, source, Flip(renderer.Placement.Position), size, Paint.ToColor(renderer.Colour));
        }
    }

    void PrepareModel(SkinnedRenderer model, LightingService lighting)
    {
        var material = model.DrawMaterials.Count > 0 ? model.DrawMaterials[0] : null;
        var colour = material?.Colour ?? Colour.White;
        var glow = material is not null && material.IsKeywordEnabled("_EMISSION") ? material.GetColour("_EmissionColor") : Colour.Clear;
        if (models.Prepare(model, lighting, colour, glow with { A = 0 }))
            return;
        // Without a mesh: a solid block of its scale, brightened by the emission a hit flash sets.
        colour = new Colour(Math.Min(1f, colour.R + glow.R), Math.Min(1f, colour.G + glow.G), Math.Min(1f, colour.B + glow.B), colour.A);
        var size = model.Placement.LossyScale;
        var centre = Flip(model.Placement.Position + new Vector3(0, size.Y / 2, 0));
        Raylib.DrawCube(centre, size.X, size.Y, size.Z, Paint.ToColor(colour));
        Raylib.DrawCubeWires(centre, size.X, size.Y, size.Z, Paint.ToColor(new Colour(colour.R * 0.5f, colour.G * 0.5f, colour.B * 0.5f, colour.A)));
    }

    // Alpha-blended particles of every such emitter, farthest first, so nearer ones cover farther ones.
    void DrawAlphaParticles(Renderables renderables, bool aboveInterface)
    {
        var count = AlphaOrder.Queue(renderables, eye, forward, aboveInterface, alphaEmitters, ref queued);
        if (count == 0)
            return;
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        foreach (ref readonly var q in queued.AsSpan(0, count))
        {
            var emitter = alphaEmitters[q.Emitter];
            DrawParticle(emitter, emitter.LiveParticles[q.Particle], Texture(emitter), Tint(emitter));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    void DrawParticles(ParticleEmitter emitter)
    {
        var texture = Texture(emitter);
        var tint = Tint(emitter);
        foreach (ref readonly var particle in emitter.LiveParticles)
            DrawParticle(emitter, particle, texture, tint);
    }

    void DrawParticle(ParticleEmitter emitter, in Particle particle, Texture2D texture, Colour tint)
    {
        var (colour, size) = emitter.Appearance(particle);
        if (!(size > 0))
            return;
        var c = new Colour(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, colour.A * tint.A);
        Raylib.DrawBillboard(view, texture, Flip(emitter.WorldPosition(particle)), size, Paint.ToColor(c));
    }

    Texture2D Texture(ParticleEmitter emitter) =>
        emitter.Material?.MainTexture is { } t && textures.Get(t) is { } uploaded ? uploaded : textures.SoftDot;

    static Colour Tint(ParticleEmitter emitter) => emitter.Material?.Colour ?? Colour.White;

    // The ribbon turns its face to the eye: each point spreads sideways across the line of sight.
    static void DrawRibbon(Trail trail, Vector3 eye)
    {
        if (!trail.IsActiveAndEnabled)
            return;
        var points = trail.Points;
        if (points.Count < 2)
            return;
        Vector3 lastLeft = default, lastRight = default;
        Color lastColour = default;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var here = Flip(p.Position);
            var along = i + 1 < points.Count ? Flip(points[i + 1].Position) - here : here - Flip(points[i - 1].Position);
            var side = Vector3.Cross(along, eye - here);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (trail.WidthAt(p) / 2) : Vector3.Zero;
            var left = here - side;
            var right = here + side;
            var colour = Paint.ToColor(trail.ColourAt(p));
            if (i > 0)
            {
                Raylib.DrawTriangle3D(lastLeft, lastRight, right, lastColour);
                Raylib.DrawTriangle3D(lastLeft, right, left, colour);
            }
            (lastLeft, lastRight, lastColour) = (left, right, colour);
        }
    }

    public void Dispose() => models.Dispose();
}
