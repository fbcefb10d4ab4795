/*
 * Walks a canvas draw list in its own order, so later items cover earlier ones, and hands each
 * item to the drawing path for its kind. Sprites and particle textures come from the shared
 * TextureCache, which uploads them on first use, while text goes to a TextBlock that breaks and
 * aligns the lines. The paths differ when a texture can't be had: a picture becomes a plain
 * rectangle, a particle a soft spot, and a tiled item is left out.
 */
using System.Numerics;
using Hearth.Ui;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>Draws the canvases' draw list: sprites as textures, plain quads as coloured rectangles, text in blocks.</summary>
internal sealed class UiPainter(GlyphFonts fonts, TextureCache textures)
{
    /// <summary>
    /// Kept for the painter's life, because its stored line breaks and raised sizes save measuring
    /// unchanged labels again.
    /// </summary>
    readonly TextBlock text = new(fonts);

    public void Draw(UiDrawList list)
    {
        foreach (ref readonly var item in list.AsSpan())
        {
            switch (item.Kind)
            {
                case UiDrawKind.Picture:
                    DrawPicture(item);
                    break;
                case UiDrawKind.Tiled:
                    DrawTiled(item);
                    break;
                case UiDrawKind.Particle:
                    DrawParticle(item);
                    break;
                case UiDrawKind.Text when item.Source is TextLabel label:
                    // TextBlock multiplies each run's own alpha by this factor, so the label's
                    // alpha is divided out first: 0.4 over 0.8 passes 0.5. The floor avoids
                    // dividing by zero.
                    text.Draw(label.Runs, item.Rect, item.FontSize, item.Alignment, item.Colour.A / Math.Max(label.Colour.A, 1e-6f));
                    break;
            }
        }
    }

    // A particle on a canvas looks as it does in the scene: its material's texture (a soft spot without one), tint and blend.
    void DrawParticle(in UiDrawItem item)
    {
        var emitter = item.Source as Hearth.Presentation.ParticleEmitter;
        var material = emitter?.Material;
        var texture = material?.MainTexture is { } t && textures.Get(t) is { } uploaded ? uploaded : textures.SoftDot;
        var tint = material?.Colour ?? Colour.White;
        var c = new Colour(item.Colour.R * tint.R, item.Colour.G * tint.G, item.Colour.B * tint.B, item.Colour.A * tint.A);
        // Without an emitter the blend falls back to additive.
        var additive = (emitter?.Blend ?? Hearth.Presentation.BlendMode.Additive) == Hearth.Presentation.BlendMode.Additive;
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height), Vector2.Zero, 0f, Paint.ToColor(c));
        Raylib.EndBlendMode();
    }

    void DrawPicture(in UiDrawItem item)
    {
        var dest = new Rectangle(item.Pivot.X, item.Pivot.Y, item.Rect.Width, item.Rect.Height);
        // Raylib puts the origin point at dest's position and rotates around it. With the pivot at
        // 150 and the left edge at 100, the origin is 50, so the unrotated quad starts at 100
        // again.
        var origin = new Vector2(item.Pivot.X - item.Rect.X, item.Pivot.Y - item.Rect.Y);
        if (item.Sprite is { IsUnloaded: false } sprite && textures.Get(sprite.Texture) is { } texture)
        {
            var r = sprite.Rect;
            Raylib.DrawTexturePro(texture, new Rectangle(r.X, r.Y, r.Width, r.Height), dest, origin, item.Rotation, Paint.ToColor(item.Colour));
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, item.Rotation, Paint.ToColor(item.Colour));
        }
    }

    void DrawTiled(in UiDrawItem item)
    {
        if (item.Sprite is not { IsUnloaded: false } sprite || textures.Get(sprite.Texture) is not { } texture)
            return;
        var r = sprite.Rect;
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        // Offsets are fractions of the whole texture: 0.25 of 256 pixels shifts the source by 64.
        // Three tiles of a 64-pixel sprite read 192 pixels, past the edge if need be, which relies
        // on the repeat wrap.
        var source = new Rectangle(r.X + item.TextureOffset.X * texture.Width, r.Y - item.TextureOffset.Y * texture.Height,
            r.Width * item.Tiles.X, r.Height * item.Tiles.Y);
        var dest = new Rectangle(item.Pivot.X, item.Pivot.Y, item.Rect.Width, item.Rect.Height);
        var origin = new Vector2(item.Pivot.X - item.Rect.X, item.Pivot.Y - item.Rect.Y);
        Raylib.DrawTexturePro(texture, source, dest, origin, item.Rotation, Paint.ToColor(item.Colour));
    }
}
