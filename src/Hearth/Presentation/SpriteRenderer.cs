using Hearth.Content;

namespace Hearth.Presentation;

/// <summary>Draws a sprite at its node's placement, tinted and optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn, or none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>World units per sprite pixel.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    protected override void OnEnable() => Stage.Renderables.Sprites.Add(this);

    protected override void OnDisable() => Stage.Renderables.Sprites.Remove(this);
}
