using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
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

    /// <summary>
    /// The content of the gzip stream bytes (one member or several in a row); an empty array for none or an empty
    /// array. Bad data, a wrong CRC or size, and a cut-off stream throw InvalidDataException.
    /// </summary>
    public static byte[] UnGZip(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
            return [];
        using var output = Inflate(bytes, long.MaxValue);
        return Checked(bytes, output);
    }

    /// <summary>
    /// As <see cref="UnGZip(byte[])"/>, refusing to expand past maxBytes, so a small hostile stream cannot exhaust
    /// memory.
    /// </summary>
    public static byte[] UnGZip(byte[]? bytes, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (bytes is null || bytes.Length == 0)
            return [];
        using var output = Inflate(bytes, maxBytes);
        return Checked(bytes, output);
    }

    /// <summary>
    /// The decompressor checks the trailer of every member it reaches but ends quietly when the stream stops short
    /// of one. A whole stream ends with its last member's trailer: CRC-32 and size (mod 2^32) of that member's
    /// content, which is the output's tail of that size. A cut-off stream ends in compressed data instead.
    /// </summary>
    static byte[] Checked(byte[] bytes, MemoryStream output)
    {
        const string CutOff = "The gzip stream is cut off: its last member has no matching trailer";
        if (bytes.Length < 18)
            throw new InvalidDataException(CutOff);
        var trailer = bytes.AsSpan(bytes.Length - 8);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        var content = output.GetBuffer().AsSpan(0, (int)output.Length);
        // Sizes of 4 GiB and more wrap; the buffers held here never reach that.
        if (size > content.Length || Crc32.HashToUInt32(content[^(int)size..]) != crc)
            throw new InvalidDataException(CutOff);
        // CRC 0 and size 0 also match runs of zero bytes inside compressed data: then the tail must really be a
        // whole member of empty content.
        if (size == 0 && !EndsWithEmptyMember(bytes))
            throw new InvalidDataException(CutOff);
        return content.ToArray();
    }

    /// <summary>Whether the stream ends with a whole member of empty content: header, an empty final block, zero trailer.</summary>
    static bool EndsWithEmptyMember(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> fixedEmpty = [0x03, 0x00];
        ReadOnlySpan<byte> storedEmpty = [0x01, 0x00, 0x00, 0xFF, 0xFF];
        var body = bytes[..^8];
        for (var start = body.Length - 12; start >= 0; start--)
        {
            if (body[start] != 0x1F || body[start + 1] != 0x8B || body[start + 2] != 8)
                continue;
            var deflate = HeaderEnd(body, start);
            if (deflate < 0)
                continue;
            var rest = body[deflate..];
            if (rest.SequenceEqual(fixedEmpty) || rest.SequenceEqual(storedEmpty))
                return true;
        }
        return false;
    }

    /// <summary>Where the deflate data of the member whose header starts at start begins; -1 if the header does not fit.</summary>
    static int HeaderEnd(ReadOnlySpan<byte> bytes, int start)
    {
        var flags = bytes[start + 3];
        var at = start + 10;
        if ((flags & 0x04) != 0)
        {
            if (at + 2 > bytes.Length)
                return -1;
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        }
        foreach (var text in new[] { 0x08, 0x10 })
        {
            if ((flags & text) == 0)
                continue;
            var zero = at < bytes.Length ? bytes[at..].IndexOf((byte)0) : -1;
            if (zero < 0)
                return -1;
            at += zero + 1;
        }
        if ((flags & 0x02) != 0)
            at += 2;
        return at <= bytes.Length ? at : -1;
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

    /// <summary>Decompresses every member into a stream, refusing to grow past maxBytes; a bad CRC or size throws.</summary>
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
