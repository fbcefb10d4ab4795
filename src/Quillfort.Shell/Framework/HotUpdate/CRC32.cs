using System.IO.Hashing;

/// <summary>
/// CRC-32/MPEG-2: polynomial 0x04C11DB7, register starting at 0xFFFFFFFF, most significant bit first, no final XOR.
/// The work is done by the runtime's vectorised CRC engine; the byte table is kept for code that steps by hand.
/// </summary>
public static class CRC32
{
    const int BlockBytes = 65536;

    /// <summary>The parameters of the variant, for callers that feed a <see cref="Crc32"/> themselves.</summary>
    public static readonly Crc32ParameterSet Mpeg2 = Crc32ParameterSet.Create(0x04C11DB7, 0xFFFFFFFF, 0, false);

    /// <summary>Entry i is the register after shifting i, placed in the top byte, eight times (entry 1 is the polynomial).</summary>
    public static readonly uint[] crcTable = BuildTable();

    // One block buffer and one engine per thread: checking many files allocates nothing after the first.
    [ThreadStatic]
    static byte[]? block;

    [ThreadStatic]
    static Crc32? engine;

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var register = i << 24;
            for (var bit = 0; bit < 8; bit++)
                register = (register & 0x80000000u) != 0 ? (register << 1) ^ 0x04C11DB7u : register << 1;
            table[i] = register;
        }
        return table;
    }

    /// <summary>The checksum of the whole array.</summary>
    public static uint GetCRC32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Crc32.HashToUInt32(Mpeg2, bytes);
    }

    /// <summary>The checksum of a file's complete contents; a missing or unreadable file throws.</summary>
    public static uint GetCRC32FromFile(string filePath) => GetCRC32AndLengthFromFile(filePath).Crc;

    /// <summary>The checksum of a file's complete contents and how many bytes it has; a missing or unreadable file throws.</summary>
    public static (long Length, uint Crc) GetCRC32AndLengthFromFile(string filePath)
    {
        var buffer = block ??= new byte[BlockBytes];
        var crc = engine ??= new Crc32(Mpeg2);
        crc.Reset();
        // No stream buffer of its own: reads land straight in the block.
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = 0;
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Append(buffer.AsSpan(0, read));
            length += read;
        }
        return (length, crc.GetCurrentHashAsUInt32());
    }

    /// <summary>The register after feeding the bytes to the table one at a time, from the given start.</summary>
    internal static uint StepByTable(uint register, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            register = crcTable[(register >> 24) ^ b] ^ (register << 8);
        return register;
    }
}
