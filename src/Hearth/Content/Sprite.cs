using System.Drawing;
using System.Numerics;

namespace Hearth.Content;

/// <summary>A rectangle of a texture (pixels, origin top-left) with a pivot (0..1 within the rectangle).</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, string assetPath, Texture texture, RectangleF? rect = null, Vector2? pivot = null)
        : base(name, assetPath)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>The sprite's rectangle inside the texture, in pixels.</summary>
    public RectangleF Rect { get; }

    /// <summary>The sprite's pivot, from (0, 0) at the top-left to (1, 1) at the bottom-right.</summary>
    public Vector2 Pivot { get; }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Makes a sprite covering a whole texture.</summary>
    public static Sprite Whole(Texture texture) => new(texture.Name, texture.AssetPath, texture);

    protected override void ReleaseData() => Texture.MarkUnloaded();
}
