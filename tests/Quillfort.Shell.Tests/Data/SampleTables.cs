namespace Quillfort.Shell.Tests.Data;

/// <summary>The sample table sources of the repository, compiled on demand.</summary>
public static class SampleTables
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "content", "tables");
                if (Directory.Exists(candidate))
                    return candidate;
            }
            throw new DirectoryNotFoundException("samples/content/tables not found above " + AppContext.BaseDirectory);
        }
    }

    public static byte[] Compile(Type rowClass) =>
        TableCsv.Compile(rowClass, File.ReadAllBytes(Path.Combine(Folder, rowClass.Name + ".csv")), rowClass.Name + ".csv");

    /// <summary>Data rows of a sample source (its records less the header).</summary>
    public static int RowCount(Type rowClass) =>
        CsvReader.Read(File.ReadAllText(Path.Combine(Folder, rowClass.Name + ".csv")), rowClass.Name, []).Count - 1;
}
