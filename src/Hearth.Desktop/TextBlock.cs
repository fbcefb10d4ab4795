using System.Numerics;
using System.Text;
using Hearth.Ui;

namespace Hearth.Desktop;

/// <summary>
/// Lays coloured runs out in a rectangle: lines break at "\n" and wherever the next word (a Latin word, or a single
/// CJK character) would cross the right edge. A word ends after a space and after a "/", so an address breaks
/// between its path's segments; a segment wider than the rectangle on its own (a long number) breaks between
/// characters. Lines are then aligned inside the rectangle.
/// </summary>
internal sealed class TextBlock
{
    readonly GlyphFonts? fonts;
    readonly Func<string, float, float> measure;

    public TextBlock(GlyphFonts fonts)
    {
        this.fonts = fonts;
        measure = (text, size) => fonts.Measure(text, size).X;
    }

    /// <summary>Lays out with another measure of text widths (for checking the line breaking on its own).</summary>
    internal TextBlock(Func<string, float, float> measure) => this.measure = measure;

    /// <summary>The lines the runs break into in a rectangle of that width, as text.</summary>
    internal List<string> Lines(IReadOnlyList<TextRun> runs, float width, float size)
    {
        Layout(runs, width, size);
        return [.. lines.Select(l => string.Concat(l.Select(p => p.Text)))];
    }

    /// <summary>
    /// The smallest text drawn, in window pixels, where its box has room: a small canvas (the portrait game between
    /// bars in a landscape window) would otherwise shrink a label below what can be read. Larger sizes are drawn as
    /// the canvas gives them; a smaller one is raised toward this as far as the label still breaks into no more lines
    /// than at its own size and, for several lines that fitted their box's height there, still fits it.
    /// </summary>
    public const float MinimumPixels = 14f;

    /// <summary>
    /// The whole pixel size a label is drawn at: its own size rounded, or, when that is below the minimum, the
    /// largest size up to the minimum at which its lines stay as they were and it keeps within its box.
    /// </summary>
    internal float SizeFor(IReadOnlyList<TextRun> runs, System.Drawing.SizeF box, float size)
    {
        var own = float.Max(1, float.Round(size));
        if (own >= MinimumPixels)
            return own;
        // Worked out once per text, box and size: trying sizes measures the text at each of them.
        var text = new HashCode();
        var length = 0;
        foreach (var run in runs)
        {
            text.Add(run.Text);
            length += run.Text.Length;
        }
        var key = (text.ToHashCode(), length, box.Width, box.Height, own);
        if (raisedSizes.TryGetValue(key, out var known))
            return known;
        Layout(runs, box.Width, own);
        var ownLines = lines.Count;
        // A single line may stand a little over its box's height, as a centred label does; a block of lines that
        // fitted its box keeps within it, or it would run into what is below.
        var fitted = ownLines > 1 && BlockHeight(own) <= box.Height + 0.5f;
        bool Fits(float pixels)
        {
            Layout(runs, box.Width, pixels);
            return lines.Count <= ownLines && (!fitted || BlockHeight(pixels) <= box.Height + 0.5f);
        }
        // A larger size never takes fewer lines, so the largest that fits is found by halving.
        float low = own, high = MinimumPixels;
        if (Fits(high))
        {
            low = high;
        }
        else
        {
            while (high - low > 1)
            {
                var middle = float.Floor((low + high) / 2);
                if (Fits(middle))
                    low = middle;
                else
                    high = middle;
            }
        }
        if (raisedSizes.Count >= 4096)
            raisedSizes.Clear();
        raisedSizes[key] = low;
        return low;
    }

    readonly Dictionary<(int Text, int Length, float Width, float Height, float Size), float> raisedSizes = [];

    float BlockHeight(float size) => lines.Count * size * 1.25f - size * 0.25f;

    readonly record struct Piece(string Text, Colour Colour, float Width);

    readonly List<List<Piece>> lines = [];

    /// <summary>The lines a label's runs were last laid out in, at that width and size.</summary>
    sealed class LaidOut
    {
        public float Width = float.NaN;
        public float Size;
        public List<List<Piece>> Lines = [];
    }

    // Kept with the runs while they live: a label makes new runs when its text or colour changes.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<TextRun>, LaidOut> laidOut = new();
    readonly StringBuilder word = new();

    public void Draw(IReadOnlyList<TextRun> runs, System.Drawing.RectangleF rect, float size, TextAlignment alignment, float alpha)
    {
        if (runs.Count == 0 || size <= 0)
            return;
        if (fonts is null)
            return;
        foreach (var run in runs)
            fonts.Prepare(run.Text);
        // Whole pixels, as the glyphs are rasterised; raised toward the readable minimum where the box has room.
        size = SizeFor(runs, rect.Size, size);
        // A label drawn again with the same runs, width and size keeps its lines (and their strings) from the last time.
        var done = laidOut.GetOrCreateValue(runs);
        if (done.Width != rect.Width || done.Size != size)
        {
            Layout(runs, rect.Width, size);
            done.Lines = [.. lines];
            done.Width = rect.Width;
            done.Size = size;
        }
        var shown = done.Lines;
        var lineHeight = size * 1.25f;
        var blockHeight = shown.Count * size * 1.25f - size * 0.25f;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2, _ => rect.Bottom - blockHeight };
        foreach (var line in shown)
        {
            var width = 0f;
            foreach (var p in line)
                width += p.Width;
            var x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.Right - width };
            foreach (var p in line)
            {
                var colour = p.Colour with { A = p.Colour.A * alpha };
                fonts.Draw(p.Text, new Vector2(float.Round(x), float.Round(y)), size, Paint.ToColor(colour));
                x += p.Width;
            }
            y += lineHeight;
        }
    }

    /// <summary>Places a word too wide for the line in pieces that fit, each on a new line; returns the last line.</summary>
    List<Piece> AddBroken(string piece, Colour colour, List<Piece> line, ref float lineWidth, float maxWidth, float size)
    {
        var part = new StringBuilder();
        var partWidth = 0f;
        foreach (var rune in piece.EnumerateRunes())
        {
            var wider = measure(part + rune.ToString(), size);
            if (part.Length > 0 && lineWidth + wider > maxWidth + 0.5f)
            {
                line.Add(new Piece(part.ToString(), colour, partWidth));
                line = [];
                lines.Add(line);
                lineWidth = 0;
                part.Clear();
                // A space that falls at the break is not carried to the start of the next line.
                if (rune.Value == ' ')
                {
                    partWidth = 0;
                    continue;
                }
                wider = measure(rune.ToString(), size);
            }
            part.Append(rune.ToString());
            partWidth = wider;
        }
        if (part.Length > 0)
        {
            line.Add(new Piece(part.ToString(), colour, partWidth));
            lineWidth += partWidth;
        }
        return line;
    }

    void Layout(IReadOnlyList<TextRun> runs, float maxWidth, float size)
    {
        lines.Clear();
        var line = new List<Piece>();
        var lineWidth = 0f;
        lines.Add(line);
        foreach (var run in runs)
        {
            var i = 0;
            var text = run.Text;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    line = [];
                    lines.Add(line);
                    lineWidth = 0;
                    i++;
                    continue;
                }
                // A word: a run of Latin letters and digits with the spaces that follow, or one East Asian character.
                word.Clear();
                var rune = Rune.GetRuneAt(text, i);
                if (FontFace.EastAsian(rune.Value))
                {
                    word.Append(rune.ToString());
                    i += rune.Utf16SequenceLength;
                }
                else
                {
                    while (i < text.Length && text[i] != '\n')
                    {
                        var r = Rune.GetRuneAt(text, i);
                        if (FontFace.EastAsian(r.Value))
                            break;
                        word.Append(r.ToString());
                        i += r.Utf16SequenceLength;
                        if (r.Value is ' ' or '/')
                            break;
                    }
                }
                var piece = word.ToString();
                var width = measure(piece, size);
                if (lineWidth > 0 && lineWidth + width > maxWidth + 0.5f && piece != " ")
                {
                    line = [];
                    lines.Add(line);
                    lineWidth = 0;
                    piece = piece.TrimStart(' ');
                    width = measure(piece, size);
                }
                if (lineWidth + width > maxWidth + 0.5f && maxWidth > 0)
                {
                    line = AddBroken(piece, run.Colour, line, ref lineWidth, maxWidth, size);
                    continue;
                }
                line.Add(new Piece(piece, run.Colour, width));
                lineWidth += width;
            }
        }
    }
}
