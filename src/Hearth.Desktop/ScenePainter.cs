using System.Numerics;
using Hearth.Presentation;
using Hearth.Scene;
using Raylib_cs;
using HearthCamera = Hearth.Presentation.Camera;

namespace Hearth.Desktop;

/// <summary>
/// The simple 3D pass under the canvases: the main camera's view of sprite renderers and particles, both drawn as
/// camera-facing billboards. The engine's world is left-handed (+Z ahead), the renderer's right-handed, so z flips.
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
            if (!renderer.IsVisible || renderer.Sprite is not { IsUnloaded: false } sprite || textures.Get(sprite.Texture) is not { } texture)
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
        foreach (var emitter in Scenes.FindAll<ParticleEmitter>())
        {
            foreach (var particle in emitter.Particles)
                Raylib.DrawBillboard(view, textures.White, Flip(emitter.WorldPosition(particle)), particle.Size, Paint.ToColor(particle.Colour));
        }
        Raylib.EndMode3D();
        return true;
    }
}
