using System.Buffers.Binary;
using System.Globalization;
using System.Text;

/// <summary>Reads one stored value of a field, boxed.</summary>
internal delegate object StoredValueReader(TableField field, byte[] data, ref int offset);

/// <summary>Turns a CSV cell into the field's stored bytes; false with the problem for a cell the field cannot hold.</summary>
internal delegate bool CellWriter(TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem);

/// <summary>Turns one stored value back into its CSV cell.</summary>
internal delegate string CellReader(TableField field, byte[] data, ref int offset);

/// <summary>What the table format knows about one kind of field.</summary>
/// <param name="Kind">The kind.</param>
/// <param name="Type">The field type that has this kind (enumerations by their underlying type); none for flags.</param>
/// <param name="FastReader">The <see cref="StaticDataManager"/> reader the compiled row readers call; none when not plain.</param>
/// <param name="Read">The slow reader, for tools and for explaining a broken row; none when not stored.</param>
/// <param name="Write">CSV cell to stored bytes; none when not stored.</param>
/// <param name="ReadCell">Stored bytes to CSV cell; none when not stored.</param>
internal sealed record TableFieldFormat(
    TableFieldKind Kind, Type? Type, string? FastReader, StoredValueReader? Read, CellWriter? Write, CellReader? ReadCell);

/// <summary>
/// The field kinds of the table format, each written once: which type holds it, how the compiled readers and the slow
/// reader read it, and how the CSV codec writes and reads it. The schema, the row readers and the CSV codec all ask here.
/// </summary>
internal static class TableFieldFormats
{
    const int MaxTextBytes = ushort.MaxValue;

    /// <summary>How a time is written to CSV; the other accepted forms follow it.</summary>
    internal const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffffff";

    static readonly string[] timeFormats = [TimeFormat, "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static readonly TableFieldFormat[] formats =
    [
        Integer(TableFieldKind.Int32, typeof(int), nameof(StaticDataManager.ReadInt), int.MinValue, int.MaxValue, 4,
            (d, o) => StaticDataManager.ReadInt(d, ref o), static v => (int)v),
        Integer(TableFieldKind.Int16, typeof(short), nameof(StaticDataManager.ReadShort), short.MinValue, short.MaxValue, 2,
            (d, o) => StaticDataManager.ReadShort(d, ref o), static v => (short)v),
        Integer(TableFieldKind.UInt8, typeof(byte), nameof(StaticDataManager.ReadByte), byte.MinValue, byte.MaxValue, 1,
            (d, o) => StaticDataManager.ReadByte(d, ref o), static v => (byte)v),
        Integer(TableFieldKind.Int64, typeof(long), nameof(StaticDataManager.ReadLong), long.MinValue, long.MaxValue, 8,
            (d, o) => StaticDataManager.ReadLong(d, ref o), static v => v),
        Number(TableFieldKind.Single, typeof(float), nameof(StaticDataManager.ReadFloat), 4,
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadFloat(d, ref o),
            static (string cell, Span<byte> scratch) =>
            {
                var ok = float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f32);
                BinaryPrimitives.WriteSingleLittleEndian(scratch, f32);
                return ok ? f32 : null;
            }),
        Number(TableFieldKind.Double, typeof(double), nameof(StaticDataManager.ReadDouble), 8,
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadDouble(d, ref o),
            static (string cell, Span<byte> scratch) =>
            {
                var ok = double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f64);
                BinaryPrimitives.WriteDoubleLittleEndian(scratch, f64);
                return ok ? f64 : null;
            }),
        new(TableFieldKind.Text, typeof(string), nameof(StaticDataManager.ReadString),
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadString(d, ref o), WriteText, ReadText),
        new(TableFieldKind.Lang, typeof(LanguageString), nameof(StaticDataManager.ReadLang),
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadLang(d, ref o), WriteText, ReadText),
        new(TableFieldKind.Time, typeof(DateTime), nameof(StaticDataManager.ReadTime),
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadTime(d, ref o),
            static (TableField _, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem) =>
            {
                value = null;
                if (!DateTime.TryParseExact(cell, timeFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
                    return Fail(cell, "a date and time such as 2025-03-01T08:00:00", out problem);
                problem = "";
                BinaryPrimitives.WriteInt64LittleEndian(scratch, time.Ticks);
                output.Write(scratch[..8]);
                value = time;
                return true;
            },
            static (TableField _, byte[] d, ref int o) => StaticDataManager.ReadTime(d, ref o).ToString(TimeFormat, CultureInfo.InvariantCulture)),
        new(TableFieldKind.IntArray, typeof(int[]), null, null, null, null),
        new(TableFieldKind.IntArrayArray, typeof(int[][]), null, null, null, null),
        new(TableFieldKind.Flags, null, null, ReadFlags, WriteFlags, ReadFlagsCell),
    ];

    /// <summary>The format of a kind.</summary>
    public static TableFieldFormat Of(TableFieldKind kind) => formats[(int)kind];

    /// <summary>The kind of a field type, or none when the format cannot hold it.</summary>
    public static TableFieldKind? KindOf(Type type)
    {
        if (type.IsEnum)
            type = Enum.GetUnderlyingType(type);
        foreach (var format in formats)
        {
            if (format.Type == type)
                return format.Kind;
        }
        if (typeof(IBaseFlags).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            return TableFieldKind.Flags;
        return null;
    }

    /// <summary>The storage width in bytes of a flags type the CSV codec can write, 0 for any other.</summary>
    public static int FlagsWidth(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(BaseFlags<,>))
            return 0;
        var storage = type.GetGenericArguments()[1];
        if (storage == typeof(byte))
            return 1;
        if (storage == typeof(short))
            return 2;
        if (storage == typeof(int))
            return 4;
        return storage == typeof(long) ? 8 : 0;
    }

    // A whole number of a fixed width: a number, or for an enumeration field one of its names. Written and read
    // back as the stored number.
    static TableFieldFormat Integer(TableFieldKind kind, Type type, string reader, long min, long max, int width,
        Func<byte[], int, object> read, Func<long, object> box) =>
        new(kind, type, reader,
            (TableField _, byte[] d, ref int o) =>
            {
                var value = read(d, o);
                o += width;
                return value;
            },
            (TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem) =>
            {
                value = null;
                if (!TryInteger(cell, field.Info.FieldType, min, max, out var n))
                    return Fail(cell, min == 0 ? $"a whole number from 0 to {max}" : $"a whole number from {min} to {max}", out problem);
                problem = "";
                BinaryPrimitives.WriteInt64LittleEndian(scratch, n);
                output.Write(scratch[..width]);
                value = box(n);
                return true;
            },
            (TableField _, byte[] d, ref int o) =>
            {
                var value = read(d, o);
                o += width;
                return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            });

    /// <summary>Parses a cell into scratch; the parsed value, or none when the cell is no number.</summary>
    delegate object? NumberParser(string cell, Span<byte> scratch);

    // A floating-point number, written to CSV in its round-trip form.
    static TableFieldFormat Number(TableFieldKind kind, Type type, string reader, int width, StoredValueReader read, NumberParser parse) =>
        new(kind, type, reader, read,
            (TableField _, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem) =>
            {
                value = parse(cell, scratch);
                if (value is null)
                    return Fail(cell, "a number", out problem);
                problem = "";
                output.Write(scratch[..width]);
                return true;
            },
            (TableField field, byte[] d, ref int o) => ((IFormattable)read(field, d, ref o)).ToString("R", CultureInfo.InvariantCulture));

    static bool WriteText(TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem)
    {
        value = null;
        var bytes = Encoding.UTF8.GetBytes(cell);
        if (bytes.Length > MaxTextBytes)
        {
            problem = $"the text is {bytes.Length} bytes of UTF-8; at most {MaxTextBytes} fit";
            return false;
        }
        problem = "";
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)bytes.Length);
        output.Write(scratch[..2]);
        output.Write(bytes);
        value = cell;
        return true;
    }

    // Strict, so a damaged file is reported rather than turned into replacement characters.
    static string ReadText(TableField field, byte[] data, ref int offset)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
        var text = strictUtf8.GetString(data.AsSpan(offset + 2, length));
        offset += 2 + length;
        return text;
    }

    static object ReadFlags(TableField field, byte[] data, ref int offset)
    {
        var flags = (IBaseFlags)Activator.CreateInstance(field.Info.FieldType)!;
        flags.Read(data, ref offset);
        return flags;
    }

    static bool WriteFlags(TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem)
    {
        value = null;
        var width = FlagsWidth(field.Info.FieldType);
        var (min, max) = width switch
        {
            1 => (0L, (long)byte.MaxValue),
            2 => (short.MinValue, short.MaxValue),
            4 => (int.MinValue, int.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (!TryInteger(cell, typeof(long), min, max, out var bits))
            return Fail(cell, $"a whole number from {min} to {max} (the flags' bits)", out problem);
        problem = "";
        BinaryPrimitives.WriteInt64LittleEndian(scratch, bits);
        output.Write(scratch[..width]);
        value = bits;
        return true;
    }

    static string ReadFlagsCell(TableField field, byte[] data, ref int offset)
    {
        var width = FlagsWidth(field.Info.FieldType);
        var slice = data.AsSpan(offset, width);
        offset += width;
        return width switch
        {
            1 => slice[0].ToString(CultureInfo.InvariantCulture),
            2 => BinaryPrimitives.ReadInt16LittleEndian(slice).ToString(CultureInfo.InvariantCulture),
            4 => BinaryPrimitives.ReadInt32LittleEndian(slice).ToString(CultureInfo.InvariantCulture),
            _ => BinaryPrimitives.ReadInt64LittleEndian(slice).ToString(CultureInfo.InvariantCulture),
        };
    }

    static bool Fail(string cell, string expected, out string problem)
    {
        problem = cell.Length == 0 ? $"empty; expected {expected}" : $"\"{Shorten(cell)}\" is not {expected}";
        return false;
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    // A number, or for an enumeration field also one of its names.
    static bool TryInteger(string cell, Type type, long min, long max, out long value)
    {
        if (long.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return value >= min && value <= max;
        if (type.IsEnum && cell.Length > 0 && !char.IsDigit(cell[0]) && cell[0] != '-' && Enum.TryParse(type, cell, false, out var named))
        {
            value = Convert.ToInt64(named, CultureInfo.InvariantCulture);
            return value >= min && value <= max;
        }
        return false;
    }
}
