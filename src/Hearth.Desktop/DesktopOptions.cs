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
}
