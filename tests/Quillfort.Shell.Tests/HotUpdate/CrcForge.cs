namespace Quillfort.Shell.Tests.HotUpdate;

/// <summary>
/// Alters bytes of a file while keeping its CRC-32/MPEG-2, as anyone who can change a file on a mirror can: four
/// bytes after the change are chosen so the register is back where it was. Only a cryptographic hash tells the two apart.
/// </summary>
public static class CrcForge
{
    const uint Polynomial = 0x04C11DB7;

    /// <summary>A copy of <paramref name="data"/> with <paramref name="replacement"/> at <paramref name="offset"/>, same length and CRC-32.</summary>
    public static byte[] ReplaceKeepingCrc(byte[] data, int offset, ReadOnlySpan<byte> replacement)
    {
        var fix = offset + replacement.Length;
        if (fix + 4 > data.Length)
            throw new ArgumentException("no room for the four correcting bytes after the change");
        var target = Register(0xFFFFFFFF, data.AsSpan(0, fix + 4));
        var forged = (byte[])data.Clone();
        replacement.CopyTo(forged.AsSpan(offset));
        var before = Register(0xFFFFFFFF, forged.AsSpan(0, fix));
        // Four bytes xor into the register and are then shifted through 32 times; undo the shifts from the target.
        var word = before ^ Unshift(target);
        for (var i = 0; i < 4; i++)
            forged[fix + i] = (byte)(word >> (24 - 8 * i));
        if (CRC32.GetCRC32(forged) != CRC32.GetCRC32(data))
            throw new InvalidOperationException("the forged bytes do not keep the CRC");
        return forged;
    }

    /// <summary>Other bytes given the CRC-32 <paramref name="crc"/> by four bytes appended to them.</summary>
    public static byte[] AppendKeepingCrc(byte[] data, uint crc)
    {
        ArgumentNullException.ThrowIfNull(data);
        var word = Register(0xFFFFFFFF, data) ^ Unshift(crc);
        byte[] forged = [.. data, (byte)(word >> 24), (byte)(word >> 16), (byte)(word >> 8), (byte)word];
        if (CRC32.GetCRC32(forged) != crc)
            throw new InvalidOperationException("the appended bytes do not give the CRC");
        return forged;
    }

    static uint Register(uint register, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            register ^= (uint)b << 24;
            for (var bit = 0; bit < 8; bit++)
                register = (register & 0x80000000) != 0 ? (register << 1) ^ Polynomial : register << 1;
        }
        return register;
    }

    static uint Unshift(uint register)
    {
        for (var bit = 0; bit < 32; bit++)
            register = (register & 1) != 0 ? ((register ^ Polynomial) >> 1) | 0x80000000 : register >> 1;
        return register;
    }
}
