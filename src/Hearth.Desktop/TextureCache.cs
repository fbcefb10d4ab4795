using System.Runtime.CompilerServices;
using Hearth.Content;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>Engine textures uploaded to the GPU once, and again only when their pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    sealed class Uploaded
    {
        public Texture2D Texture;
        public int Version;
    }

    // Keyed weakly so a texture that the game dropped does not stay reachable through this cache.
    readonly ConditionalWeakTable<Texture, Uploaded> textures = [];
    readonly List<Uploaded> uploaded = [];
    Texture2D? white;

    /// <summary>A small white texture for untextured billboards.</summary>
    public Texture2D White
    {
        get
        {
            if (white is null)
            {
                var image = Raylib.GenImageColor(4, 4, Color.White);
                white = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            return white.Value;
        }
    }

    Texture2D? softDot;

    /// <summary>A soft round spot, white at the middle fading to clear at the rim: a particle's sprite when its material has none.</summary>
    public Texture2D SoftDot
    {
        get
        {
            if (softDot is null)
            {
                var image = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
                softDot = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(softDot.Value, TextureFilter.Bilinear);
            }
            return softDot.Value;
        }
    }

    public unsafe Texture2D? Get(Texture source)
    {
        if (source.IsUnloaded || source.Width <= 0 || source.Height <= 0)
            return null;
        if (textures.TryGetValue(source, out var cached) && cached.Version == source.Version)
            return cached.Texture;
        var pixels = source.Pixels;
        Texture2D texture;
        // Pins the managed pixels while raylib reads them through the raw pointer, at four bytes a
        // pixel: 64 by 32 needs 8192. The image is not passed to UnloadImage, which would free
        // memory raylib did not allocate.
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
        // A stale record is changed in place, so the table and the list both see the new handle.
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
        if (white is { } w)
            Raylib.UnloadTexture(w);
        white = null;
        if (softDot is { } d)
            Raylib.UnloadTexture(d);
        softDot = null;
    }
}
