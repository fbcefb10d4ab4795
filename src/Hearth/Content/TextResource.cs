using System.Text;

namespace Hearth.Content;

/// <summary>A text or binary file (.txt, .bytes, .json): its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextResource : Asset
{
    byte[] bytes;
    string? text;

    public TextResource(string name, string assetPath, byte[] bytes)
        : base(name, assetPath)
    {
        this.bytes = bytes ?? [];
    }

    /// <summary>The file's raw bytes.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The file read as UTF-8 (a byte order mark is dropped).</summary>
    public string Text => text ??= DecodeUtf8(bytes);

    protected override void ReleaseData()
    {
        bytes = [];
        text = "";
    }

    internal static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
