using System.Numerics;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;
using Raylib_cs;
using HearthCamera = Hearth.Presentation.Camera;

namespace Hearth.Desktop;

/// <summary>
/// The simple 3D pass under the canvases: the main camera's view of sprite renderers and models, then particles
/// (camera-facing quads) and trails (ribbons) added on top with additive blending. The engine's world is left-handed (+Z ahead), the renderer's right-handed, so z flips.
/// </summary>
internal sealed class ScenePainter(TextureCache textures)
{
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Whether the 3D pass has anything of its own to draw (then every frame is drawn, as it may move).</summary>
    public static bool HasContent => HearthCamera.Main is not null;

    /// <summary>Clears to the main camera's background and draws its view; false when there is no main camera.</summary>
    public bool Draw()
    {
        if (HearthCamera.Main is not { } camera)
            return false;
        Raylib.ClearBackground(Paint.ToColor(camera.BackgroundColour));
        var position = camera.Placement.Position;
        var view = new Camera3D
        {
            Position = Flip(position),
            Target = Flip(position + camera.Forward),
            Up = Flip(camera.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(view);
        var sprites = Scenes.FindAll<SpriteRenderer>();
        sprites.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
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
        foreach (var model in Scenes.FindAll<SkinnedRenderer>())
        {
            if (model.IsVisible)
                DrawModel(model);
        }
        // Glowing things add light to what is behind them, in any order, and hide nothing.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var emitter in Scenes.FindAll<ParticleEmitter>())
        {
            if (!emitter.IsActiveAndEnabled || emitter.Node.Placement is RectPlacement)
                continue;
            foreach (var particle in emitter.Particles)
            {
                var (colour, size) = emitter.Appearance(particle);
                Raylib.DrawBillboard(view, textures.White, Flip(emitter.WorldPosition(particle)), size, Paint.ToColor(colour));
            }
        }
        foreach (var trail in Scenes.FindAll<Trail>())
        {
            if (trail.Node.ActiveInHierarchy)
                DrawRibbon(trail, Flip(position));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        return true;
    }

    // A model is drawn as a solid block of its scale, in its first material's colour brightened by the emission a
    // hit flash sets; this pass has no mesh loader.
    static void DrawModel(SkinnedRenderer model)
    {
        var material = model.DrawMaterials.Count > 0 ? model.DrawMaterials[0] : null;
        var colour = material?.Colour ?? Colour.White;
        if (material is not null && material.IsKeywordEnabled("_EMISSION"))
        {
            var glow = material.GetColour("_EmissionColor");
            colour = new Colour(Math.Min(1f, colour.R + glow.R), Math.Min(1f, colour.G + glow.G), Math.Min(1f, colour.B + glow.B), colour.A);
        }
        var size = model.Placement.LossyScale;
        var centre = Flip(model.Placement.Position + new Vector3(0, size.Y / 2, 0));
        Raylib.DrawCube(centre, size.X, size.Y, size.Z, Paint.ToColor(colour));
        Raylib.DrawCubeWires(centre, size.X, size.Y, size.Z, Paint.ToColor(new Colour(colour.R * 0.5f, colour.G * 0.5f, colour.B * 0.5f, colour.A)));
    }

    // The ribbon turns its face to the eye: each point spreads sideways across the line of sight.
    static void DrawRibbon(Trail trail, Vector3 eye)
    {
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
}
