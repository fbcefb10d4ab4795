/// <summary>Base of a table row class keyed by text; the rows live in the static <see cref="Tables"/> of the row class.</summary>
public class configTable<T> where T : configTable<T>, new()
{
    /// <summary>The rows by key; none until the table is loaded.</summary>
    public static Dictionary<string, T>? Tables;

    /// <summary>Parses a whole table file and replaces the rows.</summary>
    public static void LoadBytes(byte[] data) => Tables = StaticDataManager.LoadBytes<string, T>(data);

    /// <summary>Reads the table file through the table file hook and replaces the rows.</summary>
    public static void LoadData(string path) => Tables = StaticDataManager.LoadData<string, T>(path);
}
