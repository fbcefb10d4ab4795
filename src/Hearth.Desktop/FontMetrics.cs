using System.Buffers.Binary;

namespace Hearth.Desktop;

/// <summary>
/// The vertical metrics of a TrueType or OpenType font file: units per em and the horizontal header's ascender and
/// descender. The rasteriser sizes a font so that ascender − descender fills the requested pixel height, so two faces
/// of different proportions need different sizes to show the same em.
/// </summary>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>Requested pixel height per pixel of em.</summary>
    public float HeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    /// <summary>Where the baseline lies, as a share of the requested height from the top.</summary>
    public float BaselineShare => (float)Ascender / (Ascender - Descender);

    /// <summary>The metrics of a font file's bytes, or none when they are not a single font in a form known here.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            return null;
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
            return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            if (entry + 16 > data.Length)
                return null;
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data[entry..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 8)..]);
            if (offset > int.MaxValue)
                return null;
            if (tag == 0x68656164)
                head = (int)offset;
            else if (tag == 0x68686561)
                hhea = (int)offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > data.Length || hhea + 8 > data.Length)
            return null;
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        if (unitsPerEm == 0 || ascender <= descender)
            return null;
        return new FontMetrics(unitsPerEm, ascender, descender);
    }
}
