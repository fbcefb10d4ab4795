using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

/// <summary>gzip (RFC 1952) of byte buffers, and of texts carried as Base64.</summary>
public static class GZipUtils
{
    /// <summary>
    /// A whole gzip member of empty content: header (deflate, no flags, no time, system unknown), one empty final
    /// deflate block, CRC-32 0 and size 0. The runtime's compressor writes no bytes at all when given none.
    /// </summary>
    static readonly byte[] EmptyMember = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The gzip stream of bytes; an empty array for none.</summary>
    public static byte[] GZip(byte[]? bytes)
    {
        if (bytes is null)
            return [];
        if (bytes.Length == 0)
            return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionMode.Compress, leaveOpen: true))
            gzip.Write(bytes);
        return output.ToArray();
    }

    /// <summary>The content of the gzip stream bytes; an empty array for none or an empty array. Bad data throws.</summary>
    public static byte[] UnGZip(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return [];
        using var output = Inflate(bytes, long.MaxValue);
        return output.ToArray();
    }

    /// <summary>
    /// The content of a single-member gzip stream, refusing to expand past maxBytes, so a small hostile stream cannot
    /// exhaust memory. Bad data and a cut-off stream (its trailer's size does not match) throw InvalidDataException.
    /// </summary>
    public static byte[] UnGZip(byte[]? bytes, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (bytes is null || bytes.Length == 0)
            return [];
        using var output = Inflate(bytes, maxBytes);
        // The decompressor ends quietly at a cut-off stream; the trailer's size field tells.
        if (bytes.Length < 18 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4)) != (uint)output.Length)
            throw new InvalidDataException("The gzip stream is cut off or holds more than one member");
        return output.ToArray();
    }

    /// <summary>Base64 of the gzip stream of the UTF-8 bytes of str.</summary>
    public static string GZipWithBase64Encode(string? str) =>
        Convert.ToBase64String(GZip(str is null ? null : Encoding.UTF8.GetBytes(str)));

    /// <summary>
    /// The UTF-8 text of the bytes in a Base64 string. Nothing is decompressed, so this is not the inverse of
    /// GZipWithBase64Encode: scripts written against it expect the decoded bytes as they are.
    /// </summary>
    public static string Base64DecodeWithUnGZip(string compress)
    {
        ArgumentNullException.ThrowIfNull(compress);
        return Encoding.UTF8.GetString(Convert.FromBase64String(compress));
    }

    /// <summary>Decompresses into a stream, refusing to grow past maxBytes.</summary>
    static MemoryStream Inflate(byte[] bytes, long maxBytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                output.Dispose();
                throw new InvalidDataException($"The gzip stream expands past {maxBytes} bytes");
            }
            output.Write(chunk, 0, read);
        }
        return output;
    }
}
