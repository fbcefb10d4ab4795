namespace Quillfort.Tools.Play;

/// <summary>
/// The sample's content with the kind of change a game team ships between two releases: one row of a table reworded
/// and one sound clip replaced. Everything else is copied as it is, so only the tables and sounds bundles change.
/// </summary>
public static class SampleChange
{
    /// <summary>The table and the row that change.</summary>
    public const string Table = "tables/static_sfx_table.csv";

    const string RowBefore = "1,click,按钮点击";
    const string RowAfter = "1,click,按钮轻点";

    /// <summary>The clip that changes, and the clip whose sound it takes.</summary>
    public const string Clip = "Sounds/SE/click.ogg";

    const string ClipSource = "Sounds/SE/coin.ogg";

    /// <summary>Copies <paramref name="content"/> to <paramref name="target"/> (replacing it) with the change made.</summary>
    public static void Write(string content, string target)
    {
        if (Directory.Exists(target))
            Directory.Delete(target, recursive: true);
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var table = Path.Combine(target, Table);
        var text = File.ReadAllText(table);
        if (!text.Contains(RowBefore, StringComparison.Ordinal))
            throw new Release.ReleaseException($"{Table} of the sample has no row \"{RowBefore}\" to change");
        File.WriteAllText(table, text.Replace(RowBefore, RowAfter, StringComparison.Ordinal));
        File.Copy(Path.Combine(content, ClipSource), Path.Combine(target, Clip), overwrite: true);
    }
}
