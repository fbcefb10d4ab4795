/*
 * Appends values to a byte list in call order, each method returning the builder so that whole
 * rows can be chained. Nothing marks fields or rows, so the calls must follow the row class's
 * field order, and the next row starts right after the last value. Numbers are written
 * little-endian whatever the machine.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillfort.Shell.Tests.Data;

/// <summary>Builds table file bytes value by value, in the file's own encoding.</summary>
public sealed class TableBytes
{
    readonly List<byte> bytes = [];

    public TableBytes Int(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public TableBytes Long(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public TableBytes Short(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public TableBytes Byte(byte value)
    {
        bytes.Add(value);
        return this;
    }

    public TableBytes Float(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public TableBytes Double(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public TableBytes Text(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        // The prefix counts UTF-8 bytes, not characters: "hé" gets 3. The casts keep the low 16
        // bits, so 40000 is stored with the bits of an unsigned value.
        Short((short)(ushort)utf8.Length);
        bytes.AddRange(utf8);
        return this;
    }

    public byte[] ToArray() => [.. bytes];
}
