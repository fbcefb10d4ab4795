using System.Numerics;
using Hearth.Logging;
using Hearth.Ui;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>The in-window log viewer, toggled with F1: the latest lines, colour tags drawn as colours.</summary>
internal sealed class DeveloperConsole(GlyphFonts fonts)
{
    const float LineHeight = 18f;
    const float TextSize = 15f;

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(int width, int height)
    {
        if (!Visible)
            return;
        var panelHeight = height * 0.5f;
        Raylib.DrawRectangle(0, 0, width, (int)panelHeight, new Color(10, 12, 18, 225));
        Raylib.DrawRectangle(0, (int)panelHeight, width, 2, new Color(90, 160, 255, 255));
        var capacity = Math.Max(1, (int)((panelHeight - 8) / LineHeight));
        var lines = Log.Ring.Snapshot();
        var first = Math.Max(0, lines.Count - capacity);
        var y = 4f;
        for (var i = first; i < lines.Count; i++)
        {
            var entry = lines[i];
            var baseColour = entry.Level switch
            {
                LogLevel.Error => new Colour(1f, 0.42f, 0.42f),
                LogLevel.Warning => new Colour(1f, 0.85f, 0.35f),
                _ => new Colour(0.86f, 0.88f, 0.9f),
            };
            var x = 6f;
            // Only the first line of a multi-line entry (stack traces) fits the console.
            var text = entry.Text;
            var newline = text.IndexOf('\n', StringComparison.Ordinal);
            if (newline >= 0)
                text = text[..newline] + " …";
            foreach (var run in ColourTags.Split(text, baseColour))
            {
                fonts.Prepare(run.Text);
                fonts.Draw(run.Text, new Vector2(x, y), TextSize, Paint.ToColor(run.Colour));
                x += fonts.Measure(run.Text, TextSize).X;
                if (x > width)
                    break;
            }
            y += LineHeight;
        }
    }
}
