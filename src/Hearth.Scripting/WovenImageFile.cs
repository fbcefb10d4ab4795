using System.Text;

namespace Hearth.Scripting;

/// <summary>
/// A script image woven ahead of time, as a release ships it: the fingerprint of the script and the registrations
/// it was woven for, the lines of callbacks no registration covered, and the woven image with its symbols. The
/// release signs the whole file; a client uses it only when the signature holds and the fingerprint is its own.
/// </summary>
public sealed class WovenImageFile
{
    static readonly byte[] magic = "HWOVEN1\n"u8.ToArray();
    const int MaxLines = 10_000;

    public WovenImageFile(string fingerprint, byte[] image, byte[]? symbols, IReadOnlyList<string> missingRegistrations)
    {
        Fingerprint = fingerprint;
        Image = image;
        Symbols = symbols;
        MissingRegistrations = missingRegistrations;
    }

    /// <summary>Hash of the script's image and symbols, the weaver's version and every registration that shapes weaving.</summary>
    public string Fingerprint { get; }

    public byte[] Image { get; }

    public byte[]? Symbols { get; }

    public IReadOnlyList<string> MissingRegistrations { get; }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(magic);
            writer.Write(Fingerprint);
            writer.Write(MissingRegistrations.Count);
            foreach (var line in MissingRegistrations)
                writer.Write(line);
            writer.Write(Image.Length);
            writer.Write(Image);
            writer.Write(Symbols?.Length ?? -1);
            if (Symbols is not null)
                writer.Write(Symbols);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a file written by <see cref="ToBytes"/>; anything else is refused with the reason.</summary>
    public static WovenImageFile Read(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(magic.Length).AsSpan().SequenceEqual(magic))
                throw new ScriptDomainException("not a woven script image");
            var fingerprint = reader.ReadString();
            var count = reader.ReadInt32();
            if (count is < 0 or > MaxLines)
                throw new ScriptDomainException("a woven script image with a damaged header");
            var lines = new List<string>(count);
            for (var i = 0; i < count; i++)
                lines.Add(reader.ReadString());
            var image = ReadBlob(reader, bytes.Length) ?? throw new ScriptDomainException("a woven script image without its image");
            var symbols = ReadBlob(reader, bytes.Length);
            if (reader.BaseStream.Position != bytes.Length)
                throw new ScriptDomainException("a woven script image with bytes after its end");
            return new WovenImageFile(fingerprint, image, symbols, lines);
        }
        catch (EndOfStreamException)
        {
            throw new ScriptDomainException("a woven script image cut short");
        }
    }

    static byte[]? ReadBlob(BinaryReader reader, int total)
    {
        var length = reader.ReadInt32();
        if (length == -1)
            return null;
        if (length < 0 || length > total)
            throw new ScriptDomainException("a woven script image with a damaged length");
        var blob = reader.ReadBytes(length);
        if (blob.Length != length)
            throw new EndOfStreamException();
        return blob;
    }
}
