using System.Numerics;
using System.Runtime.CompilerServices;
using Hearth.Content;
using Hearth.Ui;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>Draws the canvases' draw list: sprites as textures, plain quads as coloured rectangles, text in blocks.</summary>
internal sealed class UiPainter(GlyphFonts fonts) : IDisposable
{
    sealed class Uploaded
    {
        public Texture2D Texture;
        public int Version;
    }

    // Keyed weakly so a texture that the game dropped does not stay on the GPU through this cache forever.
    readonly ConditionalWeakTable<Texture, Uploaded> textures = [];
    readonly List<Uploaded> uploaded = [];
    readonly TextBlock text = new(fonts);

    public void Draw(Frame.Stage stage)
    {
        var list = UiRenderer.Collect(stage);
        foreach (ref readonly var item in list.AsSpan())
        {
            switch (item.Kind)
            {
                case UiDrawKind.Picture:
                    DrawPicture(item);
                    break;
                case UiDrawKind.Text when item.Source is TextLabel label:
                    text.Draw(label.Runs, item.Rect, item.FontSize, item.Alignment, item.Colour.A / Math.Max(label.Colour.A, 1e-6f));
                    break;
            }
        }
    }

    void DrawPicture(in UiDrawItem item)
    {
        var dest = new Rectangle(item.Pivot.X, item.Pivot.Y, item.Rect.Width, item.Rect.Height);
        var origin = new Vector2(item.Pivot.X - item.Rect.X, item.Pivot.Y - item.Rect.Y);
        if (item.Sprite is { IsUnloaded: false } sprite && TextureOf(sprite.Texture) is { } texture)
        {
            var r = sprite.Rect;
            Raylib.DrawTexturePro(texture, new Rectangle(r.X, r.Y, r.Width, r.Height), dest, origin, item.Rotation, Paint.ToColor(item.Colour));
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, item.Rotation, Paint.ToColor(item.Colour));
        }
    }

    unsafe Texture2D? TextureOf(Texture source)
    {
        if (source.IsUnloaded || source.Width <= 0 || source.Height <= 0)
            return null;
        if (textures.TryGetValue(source, out var cached) && cached.Version == source.Version)
            return cached.Texture;
        var pixels = source.Pixels;
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (cached is not null)
        {
            Raylib.UnloadTexture(cached.Texture);
            cached.Texture = texture;
            cached.Version = source.Version;
        }
        else
        {
            cached = new Uploaded { Texture = texture, Version = source.Version };
            textures.Add(source, cached);
            uploaded.Add(cached);
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var u in uploaded)
            Raylib.UnloadTexture(u.Texture);
        uploaded.Clear();
    }
}
