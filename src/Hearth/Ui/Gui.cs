using System.Drawing;

namespace Hearth.Ui;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One thing the immediate-mode GUI pass asked to draw.</summary>
public readonly record struct GuiCommand(RectangleF Rect, string Text, int FontSize, Colour Colour, TextAlignment Alignment);

/// <summary>The immediate-mode GUI pass: behaviours describe what to draw each frame, the backend draws it.</summary>
public sealed class Gui
{
    readonly List<GuiCommand> commands = [];

    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Draws a text label in a screen rectangle (pixels, origin top-left).</summary>
    public void Label(RectangleF rect, string text, int fontSize = 14, Colour? colour = null, TextAlignment alignment = TextAlignment.UpperLeft) =>
        commands.Add(new GuiCommand(rect, text ?? "", fontSize, colour ?? Colour.White, alignment));

    internal void Clear() => commands.Clear();
}
