using System.Text;

/// <summary>Decoding of "\u" escapes (a backslash, a "u" and four hexadecimal digits) in text from servers and tables.</summary>
public static class UnicodeEx
{
    /// <summary>Whether the character is '0'–'9', 'a'–'f' or 'A'–'F'.</summary>
    public static bool IsHexChar(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    /// <summary>The character of the four hexadecimal digits at <paramref name="index"/>; a non-digit raises "format error".</summary>
    public static char UnEscapeToChar(string src, int index)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (index < 0 || index > src.Length - 4)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"four hexadecimal digits do not fit at {index} of a text of {src.Length} characters");
        var value = 0;
        var weight = 1;
        for (var i = index + 3; i >= index; i--)
        {
            var c = src[i];
            var digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => throw new FormatException("format error"),
            };
            value += digit * weight;
            weight *= 16;
        }
        return (char)value;
    }

    /// <summary>The text with every complete "\u" escape replaced by its character; anything else is copied as it is.</summary>
    public static string? UnEscape(string? src)
    {
        if (src is null || src.Length <= 3)
            return src;
        var result = new StringBuilder(src.Length);
        var i = 0;
        while (i < src.Length)
        {
            if (src[i] == '\\' && i + 5 < src.Length && src[i + 1] == 'u'
                && IsHexChar(src[i + 2]) && IsHexChar(src[i + 3]) && IsHexChar(src[i + 4]) && IsHexChar(src[i + 5]))
            {
                result.Append(UnEscapeToChar(src, i + 2));
                i += 6;
            }
            else
            {
                result.Append(src[i]);
                i++;
            }
        }
        return result.ToString();
    }
}
