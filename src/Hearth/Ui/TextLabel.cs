namespace Hearth.Ui;

/// <summary>Draws text in its rectangle; &lt;color=#RRGGBB&gt; tags in the text colour parts of it.</summary>
public sealed class TextLabel : UiVisual
{
    string text = "";
    List<TextRun>? runs;
    Colour runsColour;

    /// <summary>The text, colour tags included.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
                return;
            text = value;
            runs = null;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 14;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>The text without its colour tags.</summary>
    public string PlainText => ColourTags.Strip(text);

    /// <summary>The text split into coloured runs (tags resolved against <see cref="UiVisual.Colour"/>); kept until the text or colour changes.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColour != Colour)
            {
                runs = ColourTags.Split(text, Colour);
                runsColour = Colour;
            }
            return runs;
        }
    }
}
