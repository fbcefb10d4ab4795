using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Text;

/// <summary>
/// Reads the static table files: a file is its rows one after another, with no header; each row holds the public
/// fields of the row class in declaration order. The rows come back keyed by their first field.
/// </summary>
public static class StaticDataManager
{
    /// <summary>A shared random generator for the game script.</summary>
    public static System.Random? Random = new();

    /// <summary>Whether the bulk loader has run.</summary>
    public static bool inited;

    static int _dataCount;
    static int _loadedCount;

    /// <summary>The number of tables the bulk loader found.</summary>
    public static int DataCount
    {
        get => _dataCount;
        set => _dataCount = value;
    }

    /// <summary>The number of tables the bulk loader has loaded.</summary>
    public static int LoadedCount
    {
        get => _loadedCount;
        set => _loadedCount = value;
    }

    /// <summary>A replaceable clock for the game script; the local time unless replaced.</summary>
    public static Func<DateTime> GetTime = () => DateTime.Now;

    /// <summary>Gives the bytes of a table file by table name, or none; the built-in resources unless replaced.</summary>
    public static Func<string, byte[]?> ReadTabFile = ReadBuiltInTable;

    /// <summary>A field reader: reads one value at the position and moves the position past it.</summary>
    public delegate object readData(byte[] bytes, ref int offset);

    /// <summary>Reads a signed 64-bit little-endian integer.</summary>
    public static long ReadLong(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(offset));
        offset += 8;
        return value;
    }

    /// <summary>Reads a signed 32-bit little-endian integer.</summary>
    public static int ReadInt(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
        offset += 4;
        return value;
    }

    /// <summary>Reads a signed 16-bit little-endian integer.</summary>
    public static short ReadShort(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset));
        offset += 2;
        return value;
    }

    /// <summary>Reads one byte.</summary>
    public static byte ReadByte(byte[] bytes, ref int offset)
    {
        var value = bytes[offset];
        offset += 1;
        return value;
    }

    /// <summary>Reads a little-endian 32-bit float.</summary>
    public static float ReadFloat(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset));
        offset += 4;
        return value;
    }

    /// <summary>Reads a little-endian 64-bit float.</summary>
    public static double ReadDouble(byte[] bytes, ref int offset)
    {
        var value = BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(offset));
        offset += 8;
        return value;
    }

    /// <summary>Reads a text: a 16-bit little-endian byte count, then that many bytes of UTF-8.</summary>
    public static string ReadString(byte[] bytes, ref int offset)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset));
        var text = length == 0 ? "" : Encoding.UTF8.GetString(bytes.AsSpan(offset + 2, length));
        offset += 2 + length;
        return text;
    }

    /// <summary>Reads a text and makes it the code of a new language string.</summary>
    public static LanguageString ReadLang(byte[] bytes, ref int offset) => new(ReadString(bytes, ref offset));

    /// <summary>Reads a date and time kept as 64-bit little-endian ticks.</summary>
    public static DateTime ReadTime(byte[] bytes, ref int offset) => new(ReadLong(bytes, ref offset));

    /// <summary>Reads a signed 64-bit integer, boxed.</summary>
    public static object ReadLongObj(byte[] bytes, ref int offset) => ReadLong(bytes, ref offset);

    /// <summary>Reads a signed 32-bit integer, boxed.</summary>
    public static object ReadIntObj(byte[] bytes, ref int offset) => ReadInt(bytes, ref offset);

    /// <summary>Reads a signed 16-bit integer, boxed.</summary>
    public static object ReadShortObj(byte[] bytes, ref int offset) => ReadShort(bytes, ref offset);

    /// <summary>Reads one byte, boxed.</summary>
    public static object ReadByteObj(byte[] bytes, ref int offset) => ReadByte(bytes, ref offset);

    /// <summary>Reads a 32-bit float, boxed.</summary>
    public static object ReadFloatObj(byte[] bytes, ref int offset) => ReadFloat(bytes, ref offset);

    /// <summary>Reads a 64-bit float, boxed.</summary>
    public static object ReadDoubleObj(byte[] bytes, ref int offset) => ReadDouble(bytes, ref offset);

    /// <summary>Reads a date and time, boxed.</summary>
    public static object ReadTimeObj(byte[] bytes, ref int offset) => ReadTime(bytes, ref offset);

    /// <summary>
    /// Parses a whole table file into rows keyed by the first field. The first row with a key wins; a file that ends
    /// inside a row, or a key that does not convert, fails the whole parse with <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<TKey, TValue> LoadBytes<TKey, TValue>(byte[] data)
        where TKey : notnull
        where TValue : new()
    {
        ArgumentNullException.ThrowIfNull(data);
        var read = TableReader<TKey, TValue>.Get();
        var result = new Dictionary<TKey, TValue>();
        var position = 0;
        var rowIndex = 0;
        while (position < data.Length)
        {
            var start = position;
            TValue row;
            TKey key;
            try
            {
                row = read(data, ref position, out key);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or FormatException or InvalidCastException or OverflowException)
            {
                throw TableReader<TKey, TValue>.Explain(data, start, rowIndex, e);
            }
            try
            {
                result.TryAdd(key, row);
            }
            catch (Exception e)
            {
                GameDebug.LogError("index=" + key + " , ex:" + e);
            }
            rowIndex++;
        }
        return result;
    }

    /// <summary>Reads a table file through <see cref="ReadTabFile"/> and parses it.</summary>
    public static Dictionary<TKey, TValue> LoadData<TKey, TValue>(string path)
        where TKey : notnull
        where TValue : new()
    {
        var bytes = ReadTabFile(path) ?? throw new FileNotFoundException("table file " + path + " not exist", path);
        return LoadBytes<TKey, TValue>(bytes);
    }

    /// <summary>
    /// Loads one table class through its static LoadData (the class's own name when no file name is given) and logs
    /// the outcome; a class without one is left alone. Always true.
    /// </summary>
    public static bool Init(Type type, string? fileName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var method = FindLoadData(type);
        if (method is null)
            return true;
        var name = fileName ?? type.Name;
        try
        {
            method.Invoke(null, [name]);
            GameDebug.LogShowy("加载表" + type.Name + " <<< " + name, LogKind.MainThread);
        }
        catch (TargetInvocationException e)
        {
            GameDebug.LogShowy("错误在" + type.Name + "\n" + (e.InnerException ?? e), LogKind.MainThread);
        }
        return true;
    }

    /// <summary>The packaged content folder with the file name appended as it is.</summary>
    public static string GetReadOnlyPath(string fileName) => AppPaths.Packaged + fileName;

    /// <summary>
    /// Loads every table class from the built-in resources. The shared generator doubles as its guard: while
    /// <see cref="Random"/> is set (it is from the start) nothing is loaded and the answer is false.
    /// </summary>
    public static bool Init()
    {
        if (Random is not null)
            return false;
        Random = new System.Random();
        if (inited)
            return false;
        inited = true;
        GameDebug.LogShowy("开始加载静态表", LogKind.MainThread);
        var types = TableDiscovery.Tables;
        _dataCount = types.Count;
        foreach (var type in types)
        {
            try
            {
                GameDebug.LogShowy("准备加载表：" + type.Name, LogKind.MainThread);
                var method = FindLoadData(type);
                if (method is null)
                {
                    _dataCount--;
                    GameDebug.LogShowy("DataCount: " + _dataCount, LogKind.MainThread);
                    continue;
                }
                method.Invoke(null, [type.Name]);
                GameDebug.LogShowy("加载表" + type.Name, LogKind.MainThread);
                _loadedCount++;
                GameDebug.LogShowy("LoadedCount " + _loadedCount, LogKind.MainThread);
            }
            catch (TargetInvocationException e)
            {
                GameDebug.LogShowy("错误在" + type.Name + "\n" + (e.InnerException ?? e), LogKind.MainThread);
            }
        }
        GameDebug.LogShowy("DataCount " + _dataCount, LogKind.MainThread);
        GameDebug.LogShowy("完成加载静态表", LogKind.MainThread);
        return true;
    }

    static MethodInfo? FindLoadData(Type type) =>
        type.GetMethod("LoadData", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, [typeof(string)]);

    static byte[]? ReadBuiltInTable(string name)
    {
        GameDebug.LogShowy("read: " + name, LogKind.MainThread);
        var path = "Tabs/" + name;
        var asset = BuiltIn.Exists(path) ? BuiltIn.Load<TextResource>(path) : null;
        if (asset is null)
        {
            GameDebug.LogError(name + " not exist");
            return null;
        }
        return asset.Bytes;
    }

    /// <summary>A flat array split out of a text at every "|"; an element that is no number stays 0 and is logged.</summary>
    internal static int[]? SplitArray(string? source, int counter, int position, string tableName)
    {
        if (string.IsNullOrEmpty(source))
            return null;
        var parts = source.Split('|');
        var result = new int[parts.Length];
        for (var k = 0; k < parts.Length; k++)
        {
            if (!TryParseElement(parts[k], out result[k]))
                GameDebug.LogShowy("表：" + tableName + "第" + counter + "行" + position + "列:" + source, LogKind.MainThread);
        }
        return result;
    }

    /// <summary>Groups split out of a text at every "|", elements at every ","; an element that is no number stays 0 and is logged.</summary>
    internal static int[][]? SplitGroups(string? source, int counter, int position)
    {
        if (string.IsNullOrEmpty(source))
            return null;
        var groups = source.Split('|');
        var result = new int[groups.Length][];
        for (var g = 0; g < groups.Length; g++)
        {
            var parts = groups[g].Split(',');
            var values = new int[parts.Length];
            for (var k = 0; k < parts.Length; k++)
            {
                if (!TryParseElement(parts[k], out values[k]))
                    GameDebug.LogShowy("第" + counter + "行" + position + "列:" + source, LogKind.MainThread);
            }
            result[g] = values;
        }
        return result;
    }

    static bool TryParseElement(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Reads one stored value of a field the slow way, for tools and for explaining a broken row.</summary>
    internal static object ReadValue(TableField field, byte[] bytes, ref int offset) =>
        TableFieldFormats.Of(field.Kind).Read is { } read
            ? read(field, bytes, ref offset)
            : throw new InvalidOperationException(field.Name + " is not stored in the file");
}
