using Hearth.Content;

namespace Hearth.Ui;

/// <summary>Draws a sprite, or a plain quad of its colour when it has none, stretched over its rectangle.</summary>
public sealed class Picture : UiVisual
{
    /// <summary>The sprite shown unless an override sprite is set.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A sprite shown in place of <see cref="Sprite"/> (frame animations set this).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite actually drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
}
