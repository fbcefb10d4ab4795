/*
 * Compiling and dumping both take their fields and byte order from the row class's schema, and
 * leave the coding of single values to the per-kind functions in TableFieldFormats. Compile works
 * in stages: schema, CSV syntax, header, then rows. A stage that finds problems throws before the
 * next one starts, so the row loop can index cells without checking the header again. Dump walks
 * the bytes with one moving offset and stops at the first value it cannot read, because the file
 * has no row marks to pick up from.
 */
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

    /// <summary>
    /// Throws on malformed bytes. The default decoder would put U+FFFD in their place, and the
    /// damaged text would be compiled into the table unnoticed.
    /// </summary>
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
        // Decoding does not drop the byte order mark. Left in, it would become the first character
        // of the first column name, and that column would be reported as unknown.
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        string text;
        try
        {
            text = strictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            // The index counts from after the byte order mark, which holds no line break, so the
            // line number is still right for the whole file.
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
        // The key type found for the row class comes first; without one, the key field's own type
        // is used and its values need no conversion.
        var keyType = TableDiscovery.KeyTypeOf(rowClass) ?? KeyTypeOfField(schema.Key);
        var problems = new List<TableCsvProblem>();
        var records = CsvReader.Read(csv, fileName, problems);
        if (problems.Count > 0)
            throw new TableCsvException(problems);
        if (records.Count == 0)
            throw new TableCsvException(new TableCsvProblem(fileName, 1, null, "the header row of field names is missing"));

        var stored = Stored(schema);
        // CSV columns may stand in any order. For a class that declares id then name, the header
        // "name,id" maps name to 0 and id to 1, and each row then writes cell 1 before cell 0.
        var columnOf = MapHeader(records[0], schema, stored, fileName, problems);
        if (problems.Count > 0)
            throw new TableCsvException(problems);

        var output = new MemoryStream();
        var keys = new Dictionary<object, int>();
        // Allocated once outside the loops, since stackalloc memory is only given back when the
        // method returns.
        Span<byte> scratch = stackalloc byte[8];
        for (var r = 1; r < records.Count && problems.Count < MaxProblems; r++)
        {
            var record = records[r];
            // Rows count from 1 with the header as row 1, so the first data row is row 2.
            var rowNumber = r + 1;
            if (record.Cells.Count != records[0].Cells.Count)
            {
                // A short row is reported at the first column it lacks: 3 values under 5 columns
                // name the fourth column. A row that is too long has no column to name.
                var column = record.Cells.Count < records[0].Cells.Count ? records[0].Cells[record.Cells.Count] : null;
                problems.Add(new TableCsvProblem(fileName, rowNumber, column,
                    $"{record.Cells.Count} values for {records[0].Cells.Count} columns (line {record.Line})"));
                // Skipped whole, because looking up a mapped column in a short row could run past
                // its end.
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
                    // The remaining fields are still checked, so one run reports the row's other
                    // bad values too.
                    continue;
                }
                // Only the first field is the key.
                if (field.Position != 0 || !rowOk)
                    continue;
                // Duplicates are looked for after conversion, in the type the rows are keyed by.
                // StaticDataManager.LoadBytes keeps the first row with a key and drops later ones
                // silently, so a repeat is refused here.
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
            // Cuts off the fields already written for a bad row, which also moves the write
            // position back to the row's start.
            if (!rowOk)
                output.SetLength(rowStart);
        }
        if (problems.Count > 0)
            throw new TableCsvException(problems);
        // A CSV with only a header gives an empty array, and Dump turns that back into the header
        // alone.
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
            // Counts data rows only, so row 1 here is the line just below the header in the CSV
            // text.
            row++;
            cells.Clear();
            foreach (var field in stored)
            {
                // The reader moves offset by reference, so the start of the value is kept for the
                // messages.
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

    /// <summary>
    /// Schema errors and flags without a known width both become a TableCsvException at row 1, so
    /// callers handle one exception type.
    /// </summary>
    static TableSchema Schema(Type rowClass, string fileName)
    {
        try
        {
            var schema = TableSchema.For(rowClass);
            foreach (var field in schema.Fields)
            {
                if (field.Kind == TableFieldKind.Flags && TableFieldFormats.FlagsWidth(field.Info.FieldType) == 0)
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
            // Names must match exactly, including case.
            var field = schema.Fields.FirstOrDefault(f => f.Name == name);
            if (field is null)
                problems.Add(new TableCsvProblem(fileName, 1, name, $"unknown column: {schema.RowType.Name} has no field of this name"));
            else if (!field.IsStored)
                problems.Add(new TableCsvProblem(fileName, 1, name, $"this field is split out of {schema.Fields[field.Position - 1].Name} and has no column"));
            else if (!columnOf.TryAdd(name, c))
                problems.Add(new TableCsvProblem(fileName, 1, name, "the column appears twice"));
        }
        // A second pass is needed because a missing column leaves nothing in the header to find.
        foreach (var field in stored)
        {
            if (!columnOf.ContainsKey(field.Name))
                problems.Add(new TableCsvProblem(fileName, 1, field.Name, "missing column"));
        }
        return columnOf;
    }

    static bool TryWrite(TableField field, string cell, MemoryStream output, Span<byte> scratch, out object? value, out string problem)
    {
        if (TableFieldFormats.Of(field.Kind).Write is { } write)
            return write(field, cell, output, scratch, out value, out problem);
        value = null;
        problem = "this field has no column";
        return false;
    }

    static bool TryKey(object value, Type keyType, out object key)
    {
        key = value;
        // Otherwise the value is converted: a short of 300 cannot become a byte key, and the
        // overflow is answered with false.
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

    static string ReadCell(TableField field, byte[] data, ref int offset) =>
        TableFieldFormats.Of(field.Kind).ReadCell is { } read
            ? read(field, data, ref offset)
            : throw new InvalidOperationException(field.Name + " is not stored in the file");

    /// <summary>
    /// Quotes inside a quoted cell are doubled, so a"b is written as "a""b".
    /// </summary>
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
        // Keeps the scan inside the buffer whatever index the decoder reports.
        var end = Math.Clamp(index, 0, bytes.Length);
        for (var i = 0; i < end; i++)
        {
            if (bytes[i] == (byte)'\n')
                line++;
        }
        return (line, line);
    }
}
