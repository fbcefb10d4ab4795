/*
 * Turns tagged text into coloured runs in one left-to-right scan, with a stack holding the
 * enclosing colours. Split closes a run at each accepted tag and at the end of the text, and Strip
 * joins the text of those runs. A tag with an unreadable colour, or a close with nothing open,
 * stays in the text as plain characters.
 */
namespace Hearth.Ui;

/// <summary>A piece of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Colour Colour);

/// <summary>Splits text with &lt;color=#RRGGBB[AA]&gt;...&lt;/color&gt; tags into coloured runs; tags nest.</summary>
public static class ColourTags
{
    const string Open = "<color=";
    const string Close = "</color>";

    public static List<TextRun> Split(string text, Colour baseColour)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Colour>();
        var colour = baseColour;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    var end = text.IndexOf('>', i);
                    // Without a '>' the end is -1, and this check stops the slice from throwing.
                    if (end > 0 && Colour.TryParseHtml(text[(i + Open.Length)..end].Trim('"'), out var tagged))
                    {
                        // Flush reads start and colour, so it runs before either changes:
                        // "a<color=#FF0000>b" emits "a" in the base colour, then start becomes 16.
                        Flush(i);
                        stack.Push(colour);
                        colour = tagged;
                        i = start = end + 1;
                        continue;
                    }
                }
                else if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && stack.Count > 0)
                {
                    Flush(i);
                    colour = stack.Pop();
                    i = start = i + Close.Length;
                    continue;
                }
            }
            i++;
        }
        Flush(text.Length);
        return runs;

        void Flush(int upTo)
        {
            // Adjacent tags leave upTo equal to start, so no empty run is added.
            if (upTo > start)
                runs.Add(new TextRun(text[start..upTo], colour));
        }
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains("color", StringComparison.Ordinal))
            return text;
        return string.Concat(Split(text, Colour.White).Select(r => r.Text));
    }
}
