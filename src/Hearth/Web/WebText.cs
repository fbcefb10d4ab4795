using System.Text;

namespace Hearth.Web;

/// <summary>Decoding shared by responses and fetches.</summary>
internal static class WebText
{
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static WebText() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The text of a body in the charset its Content-Type names, UTF-8 when it names none; the encoding's
    /// byte-order mark is not part of the text. A charset this runtime does not know throws, naming it.
    /// </summary>
    internal static string Decode(byte[] bytes, string? contentType)
    {
        if (contentType is null || !System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
            || string.IsNullOrWhiteSpace(media.CharSet))
            return Decode(bytes);
        var name = media.CharSet.Trim().Trim('"');
        Encoding encoding;
        try
        {
            encoding = Encoding.GetEncoding(name);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"The body is in charset \"{name}\", which this client cannot read", e);
        }
        if (encoding.CodePage == Encoding.UTF8.CodePage)
            return Decode(bytes);
        var span = bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    /// <summary>UTF-8 text of a body; a leading byte-order mark is not part of the text.</summary>
    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return utf8.GetString(span);
    }

    /// <summary>Response and content headers in one case-blind map, repeated values joined by commas.</summary>
    internal static IReadOnlyDictionary<string, string> Headers(HttpResponseMessage message)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in message.Headers)
            map[name] = string.Join(", ", values);
        foreach (var (name, values) in message.Content.Headers)
            map[name] = string.Join(", ", values);
        return map;
    }
}
