using System.Buffers.Binary;
using System.Runtime.CompilerServices;

/// <summary>
/// A set of flags of an enumeration kept in one integer: a flag's bit is its value's low six bits. The storage is an
/// unsigned 8-bit or a signed 16, 32 or 64-bit integer, read from a table row in that width.
/// </summary>
public struct BaseFlags<TEnum, TBase> : IBaseFlags
    where TEnum : struct, Enum
    where TBase : struct
{
    /// <summary>The stored bits.</summary>
    public TBase flags;

    /// <summary>Reads the bits in the storage width (little-endian) and moves past them; any other storage type reads nothing.</summary>
    public void Read(byte[] bytes, ref int Offset)
    {
        if (typeof(TBase) == typeof(byte))
        {
            var value = bytes[Offset];
            flags = Unsafe.As<byte, TBase>(ref value);
            Offset += 1;
        }
        else if (typeof(TBase) == typeof(short))
        {
            var value = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(Offset));
            flags = Unsafe.As<short, TBase>(ref value);
            Offset += 2;
        }
        else if (typeof(TBase) == typeof(int))
        {
            var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Offset));
            flags = Unsafe.As<int, TBase>(ref value);
            Offset += 4;
        }
        else if (typeof(TBase) == typeof(long))
        {
            var value = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(Offset));
            flags = Unsafe.As<long, TBase>(ref value);
            Offset += 8;
        }
    }

    /// <summary>Clears every bit, then sets the bits of the given flags.</summary>
    public void Set(params TEnum[] setFlags)
    {
        Clear();
        Add(setFlags);
    }

    /// <summary>Sets the bits of the given flags.</summary>
    public void Add(params TEnum[] setFlags)
    {
        var bits = Bits;
        foreach (var flag in setFlags)
            bits |= Mask(flag);
        Bits = bits;
    }

    /// <summary>Clears the bits of the given flags.</summary>
    public void Remove(params TEnum[] setFlags)
    {
        var bits = Bits;
        foreach (var flag in setFlags)
            bits &= ~Mask(flag);
        Bits = bits;
    }

    /// <summary>Clears every bit.</summary>
    public void Clear() => Bits = 0;

    /// <summary>Whether the flag's bit is set.</summary>
    public readonly bool Has(TEnum flag) => (Bits & Mask(flag)) != 0;

    /// <summary>Whether at least one of the flags is set; false for none.</summary>
    public readonly bool HasAny(params TEnum[] checkFlags)
    {
        var bits = Bits;
        foreach (var flag in checkFlags)
        {
            if ((bits & Mask(flag)) != 0)
                return true;
        }
        return false;
    }

    /// <summary>Whether every one of the flags is set; true for none.</summary>
    public readonly bool HasAll(params TEnum[] checkFlags)
    {
        var bits = Bits;
        foreach (var flag in checkFlags)
        {
            if ((bits & Mask(flag)) == 0)
                return false;
        }
        return true;
    }

    // The storage read as unsigned, so a narrow storage never spreads its top bit into the higher flags.
    ulong Bits
    {
        readonly get
        {
            var copy = flags;
            return Unsafe.SizeOf<TBase>() switch
            {
                1 => Unsafe.As<TBase, byte>(ref copy),
                2 => Unsafe.As<TBase, ushort>(ref copy),
                4 => Unsafe.As<TBase, uint>(ref copy),
                8 => Unsafe.As<TBase, ulong>(ref copy),
                _ => 0,
            };
        }
        set
        {
            switch (Unsafe.SizeOf<TBase>())
            {
                case 1:
                    var b = (byte)value;
                    flags = Unsafe.As<byte, TBase>(ref b);
                    break;
                case 2:
                    var s = (ushort)value;
                    flags = Unsafe.As<ushort, TBase>(ref s);
                    break;
                case 4:
                    var i = (uint)value;
                    flags = Unsafe.As<uint, TBase>(ref i);
                    break;
                case 8:
                    flags = Unsafe.As<ulong, TBase>(ref value);
                    break;
            }
        }
    }

    static ulong Mask(TEnum flag)
    {
        // The flag's value as an unsigned 16-bit number, then its low six bits pick the bit.
        var number = Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.As<TEnum, byte>(ref flag),
            2 => Unsafe.As<TEnum, ushort>(ref flag),
            4 => (ushort)Unsafe.As<TEnum, uint>(ref flag),
            _ => (ushort)Unsafe.As<TEnum, ulong>(ref flag),
        };
        return 1UL << (number & 63);
    }
}
