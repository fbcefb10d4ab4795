using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Hearth.Content;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>What a draw item is.</summary>
public enum UiDrawKind
{
    /// <summary>A sprite stretched over the rectangle, or a plain quad of the colour when there is no sprite.</summary>
    Picture,

    /// <summary>Text (with its colour tags) laid out in the rectangle.</summary>
    Text,

    /// <summary>
    /// A sprite renderer's texture repeated <see cref="UiDrawItem.Tiles"/> times over the rectangle, moved by its
    /// material's texture offset (in texture sizes, v upwards).
    /// </summary>
    Tiled,

    /// <summary>One particle: a square of the colour, added to what is under it.</summary>
    Particle,
}

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left and y down. A rotated item is drawn as
/// <see cref="Rect"/> turned by <see cref="Rotation"/> degrees clockwise about <see cref="Pivot"/>.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    RectangleF Rect,
    Vector2 Pivot,
    float Rotation,
    Colour Colour,
    Sprite? Sprite,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    ButtonVisualState State,
    Behaviour Source,
    Vector2 TextureOffset = default,
    Vector2 Tiles = default);

/// <summary>The items of every canvas in draw order; the buffer is reused from frame to frame.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawItem> items = [];

    public int Count => items.Count;

    public UiDrawItem this[int index] => items[index];

    /// <summary>The items, first drawn first, without copying.</summary>
    public ReadOnlySpan<UiDrawItem> AsSpan() => CollectionsMarshal.AsSpan(items);

    internal void Clear() => items.Clear();

    internal void Add(in UiDrawItem item) => items.Add(item);
}
