using StbImageSharp;

namespace Hearth.Content;

/// <summary>A decoded image: width, height and RGBA pixels, top row first.</summary>
public sealed class Texture : Asset
{
    byte[] pixels;

    /// <summary>Makes a texture from RGBA pixels (four bytes per pixel, rows top to bottom).</summary>
    public Texture(string name, string assetPath, int width, int height, byte[] rgba)
        : base(name, assetPath)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, four per pixel, top row first (empty once unloaded).</summary>
    public byte[] Pixels => pixels;

    /// <summary>Bumped when the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG or JPEG file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture Decode(string name, string assetPath, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable image ({e.Message})", e);
        }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException("not a readable image");
        return new Texture(name, assetPath, image.Width, image.Height, image.Data);
    }

    protected override void ReleaseData()
    {
        pixels = [];
        Width = 0;
        Height = 0;
        Version++;
    }
}
