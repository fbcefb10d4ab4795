using System.Numerics;
using Hearth.Logging;
using Hearth.Ui;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>
/// The in-window log viewer, toggled with F1: the latest lines on an opaque panel over the top half, colour tags drawn
/// as colours lifted to a readable contrast, long lines wrapped onto the rows below.
/// </summary>
internal sealed class DeveloperConsole(GlyphFonts fonts)
{
    const float LineHeight = 18f;
    const float TextSize = 15f;
    const float Margin = 6f;

    /// <summary>The panel, opaque so the game under it cannot make the text hard to read.</summary>
    public static readonly Colour Panel = new(10 / 255f, 12 / 255f, 18 / 255f);

    readonly List<Row> rows = [];
    long laidOutTotal = -1;
    float laidOutWidth = -1;

    /// <summary>One row of the panel: the coloured pieces of (part of) one log line.</summary>
    readonly record struct Row(List<(string Text, Color Colour)> Pieces);

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(int width, int height)
    {
        if (!Visible)
            return;
        var panelHeight = height * 0.5f;
        Raylib.DrawRectangle(0, 0, width, (int)panelHeight, Paint.ToColor(Panel));
        Raylib.DrawRectangle(0, (int)panelHeight, width, 2, new Color(90, 160, 255, 255));
        var capacity = Math.Max(1, (int)((panelHeight - 8) / LineHeight));
        LayOut(width - 2 * Margin, capacity);
        var y = 4f;
        foreach (var row in rows.Skip(Math.Max(0, rows.Count - capacity)))
        {
            var x = Margin;
            foreach (var (text, colour) in row.Pieces)
            {
                fonts.Draw(text, new Vector2(x, y), TextSize, colour);
                x += fonts.Measure(text, TextSize).X;
            }
            y += LineHeight;
        }
    }

    /// <summary>Wraps the latest lines into rows, again only when lines arrived or the width changed.</summary>
    void LayOut(float width, int capacity)
    {
        var total = Log.Ring.Total;
        if (total == laidOutTotal && width == laidOutWidth)
            return;
        laidOutTotal = total;
        laidOutWidth = width;
        rows.Clear();
        var lines = Log.Ring.Snapshot();
        // Each line takes at least one row: more than a panel's worth of lines never shows.
        foreach (var entry in lines.Skip(Math.Max(0, lines.Count - capacity)))
        {
            var baseColour = entry.Level switch
            {
                LogLevel.Error => new Colour(1f, 0.42f, 0.42f),
                LogLevel.Warning => new Colour(1f, 0.85f, 0.35f),
                _ => new Colour(0.86f, 0.88f, 0.9f),
            };
            // Only the first line of a multi-line entry (a stack trace) is shown; the log file has the rest.
            var text = entry.Text;
            var newline = text.IndexOf('\n', StringComparison.Ordinal);
            if (newline >= 0)
                text = text[..newline].TrimEnd('\r') + " …";
            Wrap(ColourTags.Split(text, baseColour), width);
        }
    }

    /// <summary>Adds the pieces as rows no wider than the panel, breaking after a space where there is one, else anywhere.</summary>
    void Wrap(IEnumerable<TextRun> runs, float width)
    {
        var row = new List<(string, Color)>();
        var used = 0f;
        foreach (var run in runs)
        {
            var colour = Paint.ToColor(Contrast.Lift(run.Colour, Panel));
            var rest = run.Text;
            while (rest.Length > 0)
            {
                fonts.Prepare(rest);
                var fit = Fit(rest, width - used);
                if (fit == 0 && row.Count == 0)
                    fit = 1;
                if (fit == 0)
                {
                    rows.Add(new Row(row));
                    (row, used) = ([], 0f);
                    continue;
                }
                var piece = rest[..fit];
                row.Add((piece, colour));
                used += fonts.Measure(piece, TextSize).X;
                rest = rest[fit..];
                if (rest.Length > 0)
                {
                    rows.Add(new Row(row));
                    (row, used) = ([], 0f);
                    rest = rest.TrimStart(' ');
                }
            }
        }
        rows.Add(new Row(row));
    }

    /// <summary>How many characters of the text fit the room, ending after a space when the whole does not fit.</summary>
    int Fit(string text, float room)
    {
        if (fonts.Measure(text, TextSize).X <= room)
            return text.Length;
        int low = 0, high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (fonts.Measure(text[..mid], TextSize).X <= room)
                low = mid;
            else
                high = mid - 1;
        }
        var space = text.LastIndexOf(' ', Math.Max(0, low - 1), low);
        return space > 0 ? space + 1 : low;
    }
}
