/// <summary>
/// Base of every integer-keyed table row class: the rows of the table live in the static <see cref="Tables"/> of the
/// row class itself.
/// </summary>
public class baseTable<T> where T : baseTable<T>, new()
{
    /// <summary>The rows by key; none until the table is loaded.</summary>
    public static Dictionary<int, T>? Tables;

    /// <summary>Parses a whole table file and replaces the rows.</summary>
    public static void LoadBytes(byte[] data) => Tables = StaticDataManager.LoadBytes<int, T>(data);

    /// <summary>Reads the table file through the table file hook and replaces the rows.</summary>
    public static void LoadData(string path) => Tables = StaticDataManager.LoadData<int, T>(path);

    /// <summary>The row with the key, or none (logged).</summary>
    public static T? GetTable(int id) => GetTable(id, true);

    /// <summary>
    /// The row with the key, or none. A table that was never loaded is read from the built-in resources on this call
    /// and answers from the next call on. When that read fails it is not tried again: every later call only says the
    /// table is missing, instead of repeating the failed read with its log lines on every lookup.
    /// </summary>
    public static T? GetTable(int id, bool printError)
    {
        var tables = Tables;
        if (tables is null)
        {
            GameDebug.LogError(typeof(T).FullName + " no tables");
            if (TabManager.TryBuiltInFallback(typeof(T)))
            {
                StaticDataManager.Init(typeof(T), null);
                if (Tables is null)
                    TabManager.BuiltInFallbackFailed(typeof(T));
            }
            return null;
        }
        if (tables.TryGetValue(id, out var row))
            return row;
        if (printError)
            GameDebug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}表未包含ID{1}", typeof(T).Name, id));
        return null;
    }
}
