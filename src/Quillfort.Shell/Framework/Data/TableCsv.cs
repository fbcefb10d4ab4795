using System.Buffers.Binary;
using System.Globalization;
using System.Text;

/// <summary>
/// Converts between a table's source, a CSV file with a header row of field names (UTF-8), and its binary table
/// file. Every value is checked against the row class; a file with any problem gives no output at all.
/// </summary>
public static class TableCsv
{
    /// <summary>The most problems listed for one file; past that the rest of the file is not reported.</summary>
    public const int MaxProblems = 50;

    const int MaxTextBytes = ushort.MaxValue;
    const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffffff";
    static readonly string[] timeFormats = [TimeFormat, "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The row classes of the shell's tables, in load order.</summary>
    public static IReadOnlyList<Type> RowClasses => TableDiscovery.RowClasses;

    /// <summary>The row class with this name, or none.</summary>
    public static Type? FindRowClass(string name) => TableDiscovery.FindRowClass(name);

    /// <summary>The CSV columns of a row class: its stored fields in file order (split-out array fields have none).</summary>
    public static IReadOnlyList<string> Columns(Type rowClass) => [.. Stored(TableSchema.For(rowClass)).Select(f => f.Name)];

    /// <summary>Compiles CSV bytes (UTF-8, a byte order mark allowed) into a table file; throws <see cref="TableCsvException"/>.</summary>
    public static byte[] Compile(Type rowClass, byte[] csv, string fileName)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var span = csv.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        string text;
        try
        {
            text = strictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            var (row, line) = RowAt(span, e.Index);
            throw new TableCsvException(new TableCsvProblem(fileName, row, null, $"line {line} is not valid UTF-8"));
        }
        return Compile(rowClass, text, fileName);
    }

    /// <summary>Compiles CSV text into a table file; throws <see cref="TableCsvException"/> listing every problem.</summary>
    public static byte[] Compile(Type rowClass, string csv, string fileName)
    {
        ArgumentNullException.ThrowIfNull(rowClass);
        ArgumentNullException.ThrowIfNull(csv);
        var schema = Schema(rowClass, fileName);
        var keyType = TableDiscovery.KeyTypeOf(rowClass) ?? KeyTypeOfField(schema.Key);
        var problems = new List<TableCsvProblem>();
        var records = CsvReader.Read(csv, fileName, problems);
        if (problems.Count > 0)
            throw new TableCsvException(problems);
        if (records.Count == 0)
            throw new TableCsvException(new TableCsvProblem(fileName, 1, null, "the header row of field names is missing"));

        var stored = Stored(schema);
        var columnOf = MapHeader(records[0], schema, stored, fileName, problems);
        if (problems.Count > 0)
            throw new TableCsvException(problems);

        var output = new MemoryStream();
        var keys = new Dictionary<object, int>();
        Span<byte> scratch = stackalloc byte[8];
        for (var r = 1; r < records.Count && problems.Count < MaxProblems; r++)
        {
            var record = records[r];
            var rowNumber = r + 1;
            if (record.Cells.Count != records[0].Cells.Count)
            {
                var column = record.Cells.Count < records[0].Cells.Count ? records[0].Cells[record.Cells.Count] : null;
                problems.Add(new TableCsvProblem(fileName, rowNumber, column,
                    $"{record.Cells.Count} values for {records[0].Cells.Count} columns (line {record.Line})"));
                continue;
            }
            var rowStart = output.Length;
            var rowOk = true;
            foreach (var field in stored)
            {
                var cell = record.Cells[columnOf[field.Name]];
                if (!TryWrite(field, cell, output, scratch, out var value, out var problem))
                {
                    problems.Add(new TableCsvProblem(fileName, rowNumber, field.Name, problem));
                    rowOk = false;
                    continue;
                }
                if (field.Position != 0 || !rowOk)
                    continue;
                if (!TryKey(value!, keyType, out var key))
                {
                    problems.Add(new TableCsvProblem(fileName, rowNumber, field.Name, $"\"{cell}\" cannot be a key of type {keyType.Name}"));
                    rowOk = false;
                }
                else if (keys.TryGetValue(key, out var firstRow))
                    problems.Add(new TableCsvProblem(fileName, rowNumber, field.Name, $"duplicate key {cell}, first used in row {firstRow}"));
                else
                    keys.Add(key, rowNumber);
            }
            if (!rowOk)
                output.SetLength(rowStart);
        }
        if (problems.Count > 0)
            throw new TableCsvException(problems);
        return output.ToArray();
    }

    /// <summary>Turns a table file back into CSV text with a header row; throws <see cref="TableCsvException"/> for a broken file.</summary>
    public static string Dump(Type rowClass, byte[] data, string fileName)
    {
        ArgumentNullException.ThrowIfNull(rowClass);
        ArgumentNullException.ThrowIfNull(data);
        var schema = Schema(rowClass, fileName);
        var stored = Stored(schema);
        var text = new StringBuilder();
        WriteRecord(text, stored.Select(f => f.Name).ToList());
        var cells = new List<string>(stored.Count);
        var offset = 0;
        var row = 0;
        while (offset < data.Length)
        {
            row++;
            cells.Clear();
            foreach (var field in stored)
            {
                var before = offset;
                try
                {
                    cells.Add(ReadCell(field, data, ref offset));
                }
                catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
                {
                    throw new TableCsvException(new TableCsvProblem(fileName, row, field.Name,
                        $"the file ends inside this value (byte {before} of {data.Length})"));
                }
                catch (DecoderFallbackException)
                {
                    throw new TableCsvException(new TableCsvProblem(fileName, row, field.Name, $"the text at byte {before} is not valid UTF-8"));
                }
            }
            WriteRecord(text, cells);
        }
        return text.ToString();
    }

    static TableSchema Schema(Type rowClass, string fileName)
    {
        try
        {
            var schema = TableSchema.For(rowClass);
            foreach (var field in schema.Fields)
            {
                if (field.Kind == TableFieldKind.Flags && FlagsWidth(field.Info.FieldType) == 0)
                    throw new InvalidOperationException($"{rowClass.FullName}.{field.Name}: flags of type {field.Info.FieldType.Name} have no width a CSV can give");
            }
            return schema;
        }
        catch (InvalidOperationException e)
        {
            throw new TableCsvException(new TableCsvProblem(fileName, 1, null, e.Message));
        }
    }

    static List<TableField> Stored(TableSchema schema) => [.. schema.Fields.Where(f => f.IsStored)];

    static Type KeyTypeOfField(TableField key) => key.Info.FieldType;

    static Dictionary<string, int> MapHeader(CsvRecord header, TableSchema schema, List<TableField> stored, string fileName, List<TableCsvProblem> problems)
    {
        var columnOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var c = 0; c < header.Cells.Count; c++)
        {
            var name = header.Cells[c];
            var field = schema.Fields.FirstOrDefault(f => f.Name == name);
            if (field is null)
                problems.Add(new TableCsvProblem(fileName, 1, name, $"unknown column: {schema.RowType.Name} has no field of this name"));
            else if (!field.IsStored)
                problems.Add(new TableCsvProblem(fileName, 1, name, $"this field is split out of {schema.Fields[field.Position - 1].Name} and has no column"));
            else if (!columnOf.TryAdd(name, c))
                problems.Add(new TableCsvProblem(fileName, 1, name, "the column appears twice"));
        }
        foreach (var field in stored)
        {
            if (!columnOf.ContainsKey(field.Name))
                problems.Add(new TableCsvProblem(fileName, 1, field.Name, "missing column"));
        }
        return columnOf;
    }

    static bool TryWrite(TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem)
    {
        problem = "";
        value = null;
        var type = field.Info.FieldType;
        switch (field.Kind)
        {
            case TableFieldKind.Int32:
                if (!TryInteger(cell, type, int.MinValue, int.MaxValue, out var i32))
                    return Fail(cell, "a whole number from -2147483648 to 2147483647", out problem);
                BinaryPrimitives.WriteInt32LittleEndian(scratch, (int)i32);
                output.Write(scratch[..4]);
                value = (int)i32;
                return true;
            case TableFieldKind.Int16:
                if (!TryInteger(cell, type, short.MinValue, short.MaxValue, out var i16))
                    return Fail(cell, "a whole number from -32768 to 32767", out problem);
                BinaryPrimitives.WriteInt16LittleEndian(scratch, (short)i16);
                output.Write(scratch[..2]);
                value = (short)i16;
                return true;
            case TableFieldKind.UInt8:
                if (!TryInteger(cell, type, byte.MinValue, byte.MaxValue, out var u8))
                    return Fail(cell, "a whole number from 0 to 255", out problem);
                output.WriteByte((byte)u8);
                value = (byte)u8;
                return true;
            case TableFieldKind.Int64:
                if (!TryInteger(cell, type, long.MinValue, long.MaxValue, out var i64))
                    return Fail(cell, "a whole number from -9223372036854775808 to 9223372036854775807", out problem);
                BinaryPrimitives.WriteInt64LittleEndian(scratch, i64);
                output.Write(scratch[..8]);
                value = i64;
                return true;
            case TableFieldKind.Single:
                if (!float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f32))
                    return Fail(cell, "a number", out problem);
                BinaryPrimitives.WriteSingleLittleEndian(scratch, f32);
                output.Write(scratch[..4]);
                value = f32;
                return true;
            case TableFieldKind.Double:
                if (!double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f64))
                    return Fail(cell, "a number", out problem);
                BinaryPrimitives.WriteDoubleLittleEndian(scratch, f64);
                output.Write(scratch[..8]);
                value = f64;
                return true;
            case TableFieldKind.Text:
            case TableFieldKind.Lang:
                var bytes = Encoding.UTF8.GetBytes(cell);
                if (bytes.Length > MaxTextBytes)
                {
                    problem = $"the text is {bytes.Length} bytes of UTF-8; at most {MaxTextBytes} fit";
                    return false;
                }
                BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)bytes.Length);
                output.Write(scratch[..2]);
                output.Write(bytes);
                value = cell;
                return true;
            case TableFieldKind.Time:
                if (!DateTime.TryParseExact(cell, timeFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
                    return Fail(cell, "a date and time such as 2025-03-01T08:00:00", out problem);
                BinaryPrimitives.WriteInt64LittleEndian(scratch, time.Ticks);
                output.Write(scratch[..8]);
                value = time;
                return true;
            case TableFieldKind.Flags:
                var width = FlagsWidth(type);
                var (min, max) = width switch
                {
                    1 => (0L, (long)byte.MaxValue),
                    2 => (short.MinValue, short.MaxValue),
                    4 => (int.MinValue, int.MaxValue),
                    _ => (long.MinValue, long.MaxValue),
                };
                if (!TryInteger(cell, typeof(long), min, max, out var bits))
                    return Fail(cell, $"a whole number from {min} to {max} (the flags' bits)", out problem);
                BinaryPrimitives.WriteInt64LittleEndian(scratch, bits);
                output.Write(scratch[..width]);
                value = bits;
                return true;
            default:
                problem = "this field has no column";
                return false;
        }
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

    static bool TryKey(object value, Type keyType, out object key)
    {
        key = value;
        if (value.GetType() == keyType)
            return true;
        try
        {
            key = Convert.ChangeType(value, keyType, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The storage width in bytes of a flags type the codec can write, 0 for any other.</summary>
    static int FlagsWidth(Type type)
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

    static string ReadCell(TableField field, byte[] data, ref int offset)
    {
        switch (field.Kind)
        {
            case TableFieldKind.Text:
            case TableFieldKind.Lang:
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
                var text = strictUtf8.GetString(data.AsSpan(offset + 2, length));
                offset += 2 + length;
                return text;
            case TableFieldKind.Single:
                return StaticDataManager.ReadFloat(data, ref offset).ToString("R", CultureInfo.InvariantCulture);
            case TableFieldKind.Double:
                return StaticDataManager.ReadDouble(data, ref offset).ToString("R", CultureInfo.InvariantCulture);
            case TableFieldKind.Time:
                return StaticDataManager.ReadTime(data, ref offset).ToString(TimeFormat, CultureInfo.InvariantCulture);
            case TableFieldKind.Flags:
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
            default:
                // Numbers (enumerations included) are written as their stored number.
                return Convert.ToString(StaticDataManager.ReadValue(field, data, ref offset), CultureInfo.InvariantCulture) ?? "";
        }
    }

    static void WriteRecord(StringBuilder text, List<string> cells)
    {
        for (var c = 0; c < cells.Count; c++)
        {
            if (c > 0)
                text.Append(',');
            var cell = cells[c];
            // A lone empty value is quoted so the line does not read as a blank line.
            if (cell.AsSpan().IndexOfAny(",\"\r\n") >= 0 || (cells.Count == 1 && cell.Length == 0))
                text.Append('"').Append(cell.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            else
                text.Append(cell);
        }
        text.Append('\n');
    }

    /// <summary>The CSV row and line a byte offset falls in, counting line breaks (good enough to point at bad bytes).</summary>
    static (int Row, int Line) RowAt(ReadOnlySpan<byte> bytes, int index)
    {
        var line = 1;
        var end = Math.Clamp(index, 0, bytes.Length);
        for (var i = 0; i < end; i++)
        {
            if (bytes[i] == (byte)'\n')
                line++;
        }
        return (line, line);
    }
}
