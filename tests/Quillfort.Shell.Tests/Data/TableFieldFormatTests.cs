namespace Quillfort.Shell.Tests.Data;

public sealed class TableFieldFormatTests
{
    [Fact]
    public void Every_kind_has_its_own_format_and_a_stored_kind_can_be_read_written_and_shown()
    {
        foreach (var kind in Enum.GetValues<TableFieldKind>())
            Check(kind);
    }

    static void Check(TableFieldKind kind)
    {
        var format = TableFieldFormats.Of(kind);
        Assert.Equal(kind, format.Kind);
        var stored = kind is not (TableFieldKind.IntArray or TableFieldKind.IntArrayArray);
        Assert.Equal(stored, format.Read is not null);
        Assert.Equal(stored, format.Write is not null);
        Assert.Equal(stored, format.ReadCell is not null);
        // Flags are read by their own type; every other stored kind has a reader the compiled rows call.
        Assert.Equal(stored && kind != TableFieldKind.Flags, format.FastReader is not null);
        if (format.Type is { } type)
            Assert.Equal(kind, TableSchema.KindOf(type));
    }
}
