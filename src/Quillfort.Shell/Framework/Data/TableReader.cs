/*
 * Turns a row class's field layout into a delegate that reads one row from a byte array, and words
 * the error when such a read fails. Get hands out the cached delegate, compiling it on first use
 * by walking the schema's fields in order and emitting one read, split or flags call for each.
 * Every stored field moves the shared position on, so the emitted order must match the byte order
 * in the file. Explain is separate from that path: it walks the same schema with the slow reader
 * to find the field to blame.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

/// <summary>Reads one row at the position and hands back the row and its key.</summary>
internal delegate TValue RowReader<TKey, TValue>(byte[] data, ref int position, out TKey key);

/// <summary>
/// The row reader of one row class and key type, compiled once from the row class's layout: the same straight run
/// of field reads a hand-written reader would do, without a reflection call or a box per value.
/// </summary>
internal static class TableReader<TKey, TValue>
    where TValue : new()
{
    /// <summary>
    /// A static of a generic class, so there is one slot for each pair of key type and row class;
    /// null until the first Get.
    /// </summary>
    static RowReader<TKey, TValue>? compiled;

    public static RowReader<TKey, TValue> Get()
    {
        var reader = compiled;
        if (reader is not null)
            return reader;
        // Two threads may both compile; either result is right, and the first one stored is kept.
        Interlocked.CompareExchange(ref compiled, Compile(), null);
        return compiled;
    }

    /// <summary>
    /// A class the schema refuses throws here before anything is cached, so the next Get tries
    /// again. The key out parameter is set only in the plain branch at position 0, which is enough
    /// because the schema insists that the first field is plain.
    /// </summary>
    static RowReader<TKey, TValue> Compile()
    {
        var schema = TableSchema.For(typeof(TValue));
        var data = Expression.Parameter(typeof(byte[]), "data");
        var position = Expression.Parameter(typeof(int).MakeByRefType(), "position");
        var key = Expression.Parameter(typeof(TKey).MakeByRefType(), "key");
        var row = Expression.Variable(typeof(TValue), "row");
        var variables = new List<ParameterExpression> { row };
        var body = new List<Expression> { Expression.Assign(row, Expression.New(typeof(TValue))) };
        var tableName = typeof(TValue).FullName ?? typeof(TValue).Name;
        foreach (var field in schema.Fields)
        {
            var target = Expression.Field(row, field.Info);
            switch (field.Kind)
            {
                case TableFieldKind.IntArray:
                case TableFieldKind.IntArrayArray:
                    // Only a text just before can be split; anything else leaves the field as the row made it.
                    if (field.Position == 0 || schema.Fields[field.Position - 1].Kind != TableFieldKind.Text)
                        break;
                    // The source is the text already assigned to the row, so the split takes no
                    // bytes and the position stays put. For fields int, string, int[], string,
                    // int[] the last has position 4 but counter 3, since the earlier array is not
                    // counted.
                    var source = Expression.Field(row, schema.Fields[field.Position - 1].Info);
                    var split = field.Kind == TableFieldKind.IntArray
                        ? Expression.Call(Method(nameof(StaticDataManager.SplitArray)), source,
                            Expression.Constant(field.Counter), Expression.Constant(field.Position), Expression.Constant(tableName))
                        : Expression.Call(Method(nameof(StaticDataManager.SplitGroups)), source,
                            Expression.Constant(field.Counter), Expression.Constant(field.Position));
                    var parts = Expression.Variable(field.Info.FieldType, "parts" + field.Position);
                    variables.Add(parts);
                    body.Add(Expression.Assign(parts, split));
                    // A null split result keeps whatever value the row's constructor gave the
                    // field.
                    body.Add(Expression.IfThen(Expression.NotEqual(parts, Expression.Constant(null, field.Info.FieldType)),
                        Expression.Assign(target, parts)));
                    break;
                case TableFieldKind.Flags:
                    var flags = Expression.Variable(field.Info.FieldType, "flags" + field.Position);
                    variables.Add(flags);
                    // Read fills a local first and the finished value is then stored in the row;
                    // each row gets a new instance.
                    body.Add(Expression.Assign(flags, Expression.New(field.Info.FieldType)));
                    body.Add(Expression.Call(flags, FlagsRead(field.Info.FieldType), data, position));
                    body.Add(Expression.Assign(target, flags));
                    break;
                default:
                    Expression value = Expression.Call(PlainReader(field.Kind), data, position);
                    // Needed for enumeration fields, whose kind, and so whose reader, comes from
                    // the underlying type.
                    if (value.Type != field.Info.FieldType)
                        value = Expression.Convert(value, field.Info.FieldType);
                    body.Add(Expression.Assign(target, value));
                    if (field.Position == 0)
                        body.Add(Expression.Assign(key, KeyOf(target)));
                    break;
            }
        }
        // The last expression of a block is its value, so this makes the row the delegate's
        // result.
        body.Add(row);
        var lambda = Expression.Lambda<RowReader<TKey, TValue>>(Expression.Block(variables, body), "Read" + typeof(TValue).Name, [data, position, key]);
        return lambda.Compile();
    }

    static Expression KeyOf(Expression field)
    {
        // Matching types copy the key straight across; only a differing key type pays for a box
        // and a conversion on each row.
        if (field.Type == typeof(TKey))
            return field;
        return Expression.Call(typeof(TableReader<TKey, TValue>).GetMethod(nameof(ConvertKey), BindingFlags.NonPublic | BindingFlags.Static)!,
            Expression.Convert(field, typeof(object)));
    }

    /// <summary>
    /// Converts with the invariant culture: text "12" becomes 12 for an int key, while 70000 for a
    /// short key throws OverflowException. Explain catches the conversion failures and names the
    /// key.
    /// </summary>
    static TKey ConvertKey(object value)
    {
        var target = typeof(TKey);
        if (target.IsEnum)
            return (TKey)Enum.ToObject(target, value);
        return (TKey)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    static MethodInfo Method(string name) =>
        typeof(StaticDataManager).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Array and flags kinds have no fast reader and would throw here; Compile handles them in
    /// their own cases.
    /// </summary>
    static MethodInfo PlainReader(TableFieldKind kind) =>
        Method(TableFieldFormats.Of(kind).FastReader ?? throw new InvalidOperationException($"no plain reader for {kind}"));

    // The type's own Read, so a value-type flags field is filled in place rather than through a boxed copy.
    static MethodInfo FlagsRead(Type type)
    {
        if (!type.IsValueType)
            return typeof(IBaseFlags).GetMethod(nameof(IBaseFlags.Read))!;
        var map = type.GetInterfaceMap(typeof(IBaseFlags));
        // Takes the first entry of the interface map, so it relies on Read being the first method
        // there.
        return map.TargetMethods[0];
    }

    /// <summary>Names the row and field where a parse broke off, by reading the row again the slow way.</summary>
    public static InvalidDataException Explain(byte[] data, int rowStart, int rowIndex, Exception error)
    {
        var schema = TableSchema.For(typeof(TValue));
        var table = typeof(TValue).FullName;
        var offset = rowStart;
        foreach (var field in schema.Fields)
        {
            // Split arrays have no bytes of their own, so reading them would shift every later
            // field.
            if (!field.IsStored)
                continue;
            // Kept because a failing read may already have moved the offset; the message gives the
            // field's start.
            var before = offset;
            object value;
            try
            {
                value = StaticDataManager.ReadValue(field, data, ref offset);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
            {
                return new InvalidDataException(
                    $"table {table}: row {rowIndex} (from byte {rowStart}) breaks off in field {field.Name} at byte {before} of {data.Length}", error);
            }
            if (field.Position == 0)
            {
                try
                {
                    // The result is dropped; the call only tests whether the key converts.
                    if (value.GetType() != typeof(TKey))
                        ConvertKey(value);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
                {
                    return new InvalidDataException(
                        $"table {table}: row {rowIndex} (from byte {rowStart}): key {field.Name} = {value} is no {typeof(TKey).Name}", error);
                }
            }
        }
        // Reached when every stored field and the key read well, for instance when a split failed,
        // so the first error's own message is passed on.
        return new InvalidDataException($"table {table}: row {rowIndex} (from byte {rowStart}) cannot be read: {error.Message}", error);
    }
}
