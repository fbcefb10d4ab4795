namespace Hearth.Content;

/// <summary>
/// A data file kept as it is (.asset JSON data, fonts, and for now materials and animator controllers): its bytes,
/// its text, and the extension it came with so a later reader knows what it holds.
/// </summary>
public sealed class DataAsset : Asset
{
    byte[] bytes;
    string? text;

    public DataAsset(string name, string assetPath, string extension, byte[] bytes)
        : base(name, assetPath)
    {
        Extension = extension ?? "";
        this.bytes = bytes ?? [];
    }

    /// <summary>The lower-case extension with its dot (".asset", ".ttf", ".mat").</summary>
    public string Extension { get; }

    /// <summary>The file's raw bytes.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The file read as UTF-8.</summary>
    public string Text => text ??= TextResource.DecodeUtf8(bytes);

    protected override void ReleaseData()
    {
        bytes = [];
        text = "";
    }
}
