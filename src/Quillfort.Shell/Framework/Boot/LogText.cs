using System.Globalization;
using System.Runtime.CompilerServices;

/// <summary>
/// Builds the text of a <see cref="GameDebug"/> line from an interpolated string only when the line will be written:
/// with logging off, nothing of the caller's text is formatted. Numbers are written with the invariant culture: a log
/// line is read by people and tools alike, and must read the same on every device.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    DefaultInterpolatedStringHandler text;
    // With the one-kind filter on, the handler cannot know yet whether its line passes (the kind comes after the text
    // in the call), so it keeps the raw pieces and formats them only if the line is written.
    List<(object? Value, int Alignment, string? Format, bool Literal)>? pieces;
    readonly bool building;

    public LogText(int literalLength, int formattedCount, out bool isEnabled)
    {
        text = default;
        pieces = null;
        building = false;
        isEnabled = GameDebug.showLog;
        if (!isEnabled)
            return;
        if (GameDebug.forceSwitch)
        {
            pieces = new(formattedCount * 2 + 1);
        }
        else
        {
            text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
            building = true;
        }
    }

    public void AppendLiteral(string value)
    {
        if (building)
            text.AppendLiteral(value);
        else
            pieces?.Add((value, 0, null, true));
    }

    public void AppendFormatted<T>(T value)
    {
        if (building)
            text.AppendFormatted(value);
        else
            pieces?.Add((value, 0, null, false));
    }

    public void AppendFormatted<T>(T value, string? format)
    {
        if (building)
            text.AppendFormatted(value, format);
        else
            pieces?.Add((value, 0, format, false));
    }

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        if (building)
            text.AppendFormatted(value, alignment, format);
        else
            pieces?.Add((value, alignment, format, false));
    }

    public void AppendFormatted(string? value)
    {
        if (building)
            text.AppendFormatted(value);
        else
            pieces?.Add((value, 0, null, true));
    }

    /// <summary>The finished text, or none when the line is not wanted (nothing is formatted then).</summary>
    internal string? Take(bool wanted)
    {
        if (building)
        {
            var done = text.ToStringAndClear();
            return wanted ? done : null;
        }
        if (pieces is null || !wanted)
        {
            pieces = null;
            return null;
        }
        var late = new DefaultInterpolatedStringHandler(0, pieces.Count, CultureInfo.InvariantCulture);
        foreach (var (value, alignment, format, literal) in pieces)
        {
            if (literal)
                late.AppendLiteral((string?)value ?? "");
            else
                late.AppendFormatted(value, alignment, format);
        }
        pieces = null;
        return late.ToStringAndClear();
    }
}
