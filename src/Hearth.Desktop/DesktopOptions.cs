namespace Hearth.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    /// <summary>Portrait, half of the 1080×1920 design resolution.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Quillfort";

    /// <summary>Font files, each with the characters it serves; the first face that covers a character draws it.</summary>
    public IReadOnlyList<FontFace> Fonts { get; init; } = [];

    public Colour Background { get; init; } = new(0.09f, 0.1f, 0.13f);

    /// <summary>
    /// Width over height of the game's canvas. A window wider than tall shows a canvas of this shape at the window's
    /// full height, centred between bars; a window taller than wide is the canvas whole.
    /// </summary>
    public float PortraitAspect { get; init; } = 1080f / 1920f;

    /// <summary>The bars beside a portrait canvas in a landscape window.</summary>
    public Colour PillarColour { get; init; } = new(0f, 0f, 0f);

    /// <summary>4× multisampling of the window. Off by default: the flat UI gains nothing from it, and it is most of the cost of a frame under software rendering.</summary>
    public bool Multisampling { get; init; }

    /// <summary>The least severe lines the window library's own log prints (it writes to the console itself).</summary>
    public Hearth.Logging.LogLevel LogLevel { get; init; } = Hearth.Logging.LogLevel.Info;

    /// <summary>Draw every frame even when nothing on screen changed (for drivers that lose the window's content).</summary>
    public bool RedrawEveryFrame { get; init; }
}
