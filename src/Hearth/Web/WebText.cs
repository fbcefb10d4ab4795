using System.Text;

namespace Hearth.Web;

/// <summary>Decoding shared by responses and fetches.</summary>
internal static class WebText
{
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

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
