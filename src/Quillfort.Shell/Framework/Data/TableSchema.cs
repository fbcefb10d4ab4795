using System.Collections.Concurrent;
using System.Reflection;

/// <summary>How one field of a table row is kept in the file.</summary>
internal enum TableFieldKind
{
    Int32,
    Int16,
    UInt8,
    Int64,
    Single,
    Double,
    Text,
    Lang,
    Time,
    /// <summary>Not stored: split out of the text field before it.</summary>
    IntArray,
    /// <summary>Not stored: split out of the text field before it, in groups.</summary>
    IntArrayArray,
    /// <summary>Stored in the width of the flags type, read by the type itself.</summary>
    Flags,
}

/// <summary>One field of a row class as the table file sees it.</summary>
internal sealed class TableField(FieldInfo info, TableFieldKind kind, int position, int counter)
{
    public FieldInfo Info { get; } = info;

    public string Name => Info.Name;

    public TableFieldKind Kind { get; } = kind;

    /// <summary>The field's place among all fields, from 0.</summary>
    public int Position { get; } = position;

    /// <summary>How many plain values of the row are read before this field.</summary>
    public int Counter { get; } = counter;

    /// <summary>Whether the field takes bytes of its own in the file.</summary>
    public bool IsStored => Kind is not (TableFieldKind.IntArray or TableFieldKind.IntArrayArray);

    /// <summary>Whether one of the plain readers reads it (everything stored except flags).</summary>
    public bool IsPlain => IsStored && Kind != TableFieldKind.Flags;
}

/// <summary>
/// The file layout of a row class: its public instance fields in declaration order, each with its kind. Worked out
/// once per row class; a class with a field the format cannot hold is refused with the field named.
/// </summary>
internal sealed class TableSchema
{
    // Weak by type, so a row class of a replaced script goes with it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, TableSchema> cache = new();

    TableSchema(Type rowType, TableField[] fields)
    {
        RowType = rowType;
        Fields = fields;
    }

    public Type RowType { get; }

    public IReadOnlyList<TableField> Fields { get; }

    public TableField Key => Fields[0];

    /// <summary>The layout of a row class; throws <see cref="InvalidOperationException"/> for a class the format cannot hold.</summary>
    public static TableSchema For(Type rowType) => cache.GetValue(rowType, Build);

    public static TableFieldKind? KindOf(Type type) => TableFieldFormats.KindOf(type);

    static TableSchema Build(Type rowType)
    {
        if (!rowType.IsValueType && rowType.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException($"table row class {rowType.FullName} has no public parameterless constructor");
        var infos = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderByDescending(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.MetadataToken)
            .ToArray();
        if (infos.Length == 0)
            throw new InvalidOperationException($"table row class {rowType.FullName} has no public fields");
        var fields = new TableField[infos.Length];
        var counter = 0;
        for (var i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info.IsInitOnly)
                throw new InvalidOperationException($"{rowType.FullName}.{info.Name} is read-only and cannot be filled from a table");
            var kind = KindOf(info.FieldType)
                ?? throw new InvalidOperationException($"{rowType.FullName}.{info.Name}: a field of type {info.FieldType} cannot be kept in a table");
            fields[i] = new TableField(info, kind, i, counter);
            if (i == 0 && !fields[i].IsPlain)
                throw new InvalidOperationException($"{rowType.FullName}.{info.Name}: the first field is the key and must be a stored number or text");
            if (fields[i].IsPlain)
                counter++;
        }
        return new TableSchema(rowType, fields);
    }

    // Fields of the class itself first, then those it inherits, each in declaration order.
    static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
