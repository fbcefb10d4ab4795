/*
 * Checks the `tables compile` and `tables dump` commands, which turn CSV sources into binary
 * tables and back. The tests call ToolRun.Run, which runs the tool inside the test process and
 * returns its exit code and both output streams, then inspect the files left behind. Exit code 0
 * stands for success, 1 for bad table content and 2 for a wrong command line. Every test works in
 * a TempDir of its own and shares no state with the others; the sample tables found through
 * Samples are only read.
 */
using System.Text;
using Quillfort.Tools;
using static Quillfort.Tools.Tests.ToolRun;

namespace Quillfort.Tools.Tests;

public class TablesCommandTests
{
    static string Samples
    {
        // Climbs from the folder of the test binaries towards the file system root until a parent
        // holds samples/content/tables, so the build output may lie at any depth below the
        // repository.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "content", "tables");
                if (Directory.Exists(candidate))
                    return candidate;
            }
            throw new DirectoryNotFoundException("samples/content/tables");
        }
    }

    /// <summary>
    /// Compares the two compiled sets rather than the CSV texts, because a dump may write the same
    /// values with different quoting or line ends. The count 46 is asserted on the progress text
    /// and on the files, so adding or removing a sample table means changing both.
    /// </summary>
    [Fact]
    public async Task Compile_dump_compile_gives_the_same_bytes_for_every_sample_table()
    {
        using var dir = new TempDir();
        var first = await Run("tables", "compile", "--in", Samples, "--out", dir.File("bin1"));
        Assert.True(first.Code == 0, first.Err);
        Assert.Contains("[46/46]", first.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("note:", first.Out, StringComparison.Ordinal);
        Assert.Equal(0, (await Run("tables", "dump", "--in", dir.File("bin1"), "--out", dir.File("csv"))).Code);
        Assert.Equal(0, (await Run("tables", "compile", "--in", dir.File("csv"), "--out", dir.File("bin2"))).Code);

        var compiled = Directory.GetFiles(dir.File("bin1"), "*.bytes");
        Assert.Equal(46, compiled.Length);
        // Takes the names from the first output; a table lost on the way through the CSV makes the
        // second read throw.
        foreach (var file in compiled)
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir.File("bin2"), Path.GetFileName(file)))), file);
        Assert.Empty(Directory.GetFiles(dir.File("bin1"), "*.tmp"));
    }

    /// <summary>
    /// Rows are counted with the header as row 1, so the first data line is row 2: "2x" on the
    /// second data line is reported in row 3. The value 9999999999 is all digits but exceeds the
    /// int maximum of 2147483647, hence the same message as for "2x". The short line "2,coin" is
    /// blamed on Discrib, the first column without a value. Quoting errors name a row only.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        // file content, then the row and column the error must name, as "row N, column C"
        { "OrderId,SfxId,Discrib,Volume\n1,click,点击,3\n", "row 1, column Volume", "unknown column" },
        { "OrderId,SfxId\n1,click\n", "row 1, column Discrib", "missing column" },
        { "OrderId,SfxId,Discrib\n1,click,a\n2x,coin,b\n", "row 3, column OrderId", "\"2x\" is not a whole number" },
        { "OrderId,SfxId,Discrib\n1,click,a\n,coin,b\n", "row 3, column OrderId", "empty" },
        { "OrderId,SfxId,Discrib\n1,click,a\n9999999999,coin,b\n", "row 3, column OrderId", "is not a whole number" },
        { "OrderId,SfxId,Discrib\n1,click,a\n2,coin,b\n1,levelup,c\n", "row 4, column OrderId", "duplicate key 1, first used in row 2" },
        { "OrderId,SfxId,Discrib\n1,click,a\n2,coin\n", "row 3, column Discrib", "2 values for 3 columns" },
        { "OrderId,SfxId,Discrib\n1,\"click,a\n", "row 2", "never closed" },
        { "OrderId,SfxId,Discrib\n1,cl\"ick,a\n", "row 2", "a quote inside a value" },
        { "OrderId,SfxId,Discrib\n1,\"click\"x,a\n", "row 2", "after the closing quote" },
        { "OrderId,SfxId,SfxId,Discrib\n1,a,b,c\n", "row 1, column SfxId", "appears twice" },
    };

    /// <summary>
    /// Puts the bad file beside a good one, which shows that one failure neither stops the other
    /// table nor hides behind its success: the good table is written, yet the exit code is 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public async Task A_bad_source_names_file_row_and_column_and_writes_nothing_for_that_file(string content, string where, string problem)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("in"));
        Directory.CreateDirectory(dir.File("out"));
        File.WriteAllText(dir.File("in/static_sfx_table.csv"), content, new UTF8Encoding(false));
        File.WriteAllText(dir.File("in/static_fx_table.csv"), "OrderId,SfxId,Discrib\n1,fx,火\n", new UTF8Encoding(false));
        // An earlier good output stays as it was.
        File.WriteAllBytes(dir.File("out/static_sfx_table.bytes"), [1, 2, 3]);

        var result = await Run("tables", "compile", "--in", dir.File("in"), "--out", dir.File("out"));
        Assert.Equal(1, result.Code);
        // Single fails on two matches as well as on none, so a bad file must be reported exactly
        // once.
        var line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("static_sfx_table.csv:", StringComparison.Ordinal));
        Assert.Contains("static_sfx_table.csv: " + where, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.File("out/static_sfx_table.bytes")));
        Assert.True(File.Exists(dir.File("out/static_fx_table.bytes")));
        // The full listing also catches a leftover temporary file, which checks on the two names
        // alone would miss.
        Assert.Equal(["static_fx_table.bytes", "static_sfx_table.bytes"], Directory.GetFiles(dir.File("out")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("1 of 2 files failed", result.Out, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Long_texts_invalid_text_encoding_and_unknown_tables_are_refused()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("in"));
        // This character takes 3 bytes in UTF-8, so 65535 / 3 = 21845 of them fill exactly 65535
        // bytes, the longest text allowed. The extra "a" in the second file makes 65536 and must
        // be refused, which pins the limit from both sides and shows that it counts bytes, not
        // characters.
        var fits = new string('字', 65535 / 3);
        File.WriteAllText(dir.File("in/static_fx_table.csv"), $"OrderId,SfxId,Discrib\n1,fx,{fits}\n");
        File.WriteAllText(dir.File("in/static_sfx_table.csv"), $"OrderId,SfxId,Discrib\n1,fx,{fits}a\n");
        // 0xC3 opens a two-byte UTF-8 sequence and needs a following byte from 0x80 to 0xBF; 0x28
        // is outside that range, so the text can't be decoded. The file is written as bytes
        // because a string could not carry this.
        File.WriteAllBytes(dir.File("in/static_const_value.csv"), [.. "Id,Key,Value\n1,a,"u8, 0xC3, 0x28, (byte)'\n']);
        File.WriteAllText(dir.File("in/static_nothing.csv"), "OrderId\n1\n");

        var result = await Run("tables", "compile", "--in", dir.File("in"), "--out", dir.File("out"));
        Assert.Equal(1, result.Code);
        Assert.Contains("static_sfx_table.csv: row 2, column Discrib: the text is 65536 bytes of UTF-8; at most 65535 fit", result.Err, StringComparison.Ordinal);
        Assert.Contains("static_const_value.csv: row 2: line 2 is not valid UTF-8", result.Err, StringComparison.Ordinal);
        Assert.Contains("static_nothing.csv: no table is named static_nothing", result.Err, StringComparison.Ordinal);
        Assert.Equal(["static_fx_table.bytes"], Directory.GetFiles(dir.File("out")).Select(Path.GetFileName));
        // One row: 4 bytes for the int OrderId, 2 for the length of SfxId, 2 for "fx", 2 for the
        // length of Discrib, then its 65535 bytes of text. Nothing else is stored, neither a
        // header nor a row count.
        Assert.Equal(4 + 2 + 2 + 2 + 65535, File.ReadAllBytes(dir.File("out/static_fx_table.bytes")).Length);
    }

    [Fact]
    public async Task Texts_with_commas_quotes_and_line_breaks_survive_both_ways()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("in"));
        // Gathers the awkward forms in one source: a byte order mark, mixed CRLF and LF line ends,
        // an empty line between records, a comma, doubled quotes and a line break inside quotes,
        // and an empty value written both bare and as a pair of quotes.
        var source = "\uFEFFOrderId,SfxId,Discrib\r\n1,\"a,b\",\"say \"\"hi\"\"\"\r\n\r\n2,\"two\nlines\",\r\n3,,\"\"\n";
        File.WriteAllText(dir.File("in/static_sfx_table.csv"), source);
        Assert.Equal(0, (await Run("tables", "compile", "--in", dir.File("in"), "--out", dir.File("bin"))).Code);
        // Reads the compiled bytes with StaticDataManager instead of the dump, so an error that
        // compile and dump had in common would still show.
        var table = StaticDataManager.LoadBytes<int, Template.static_sfx_table>(File.ReadAllBytes(dir.File("bin/static_sfx_table.bytes")));
        // The empty line makes no record, and the line break inside quotes doesn't split one.
        Assert.Equal(3, table.Count);
        Assert.Equal("a,b", table[1].SfxId);
        Assert.Equal("say \"hi\"", table[1].Discrib);
        Assert.Equal("two\nlines", table[2].SfxId);
        Assert.Equal("", table[3].SfxId);

        Assert.Equal(0, (await Run("tables", "dump", "--in", dir.File("bin"), "--out", dir.File("csv"))).Code);
        // The dump writes one fixed form: LF line ends, no empty line, and quotes only around
        // values that need them, so the quoted empty value of row 3 comes back bare.
        Assert.Equal("OrderId,SfxId,Discrib\n1,\"a,b\",\"say \"\"hi\"\"\"\n2,\"two\nlines\",\n3,,\n",
            File.ReadAllText(dir.File("csv/static_sfx_table.csv")));
    }

    [Fact]
    public async Task Dump_of_a_broken_table_names_row_and_column_and_writes_nothing()
    {
        using var dir = new TempDir();
        Assert.Equal(0, (await Run("tables", "compile", "--in", Samples, "--out", dir.File("bin"))).Code);
        Directory.CreateDirectory(dir.File("broken"));
        var bytes = File.ReadAllBytes(dir.File("bin/static_sfx_table.bytes"));
        // Dropping one byte leaves all earlier rows whole, so the error has to point at the very
        // last value.
        File.WriteAllBytes(dir.File("broken/static_sfx_table.bytes"), bytes[..^1]);
        var result = await Run("tables", "dump", "--in", dir.File("broken"), "--out", dir.File("csv"));
        Assert.Equal(1, result.Code);
        // The cut falls inside the last row's last value; the sample table has one row a line after its header.
        var lastRow = File.ReadAllLines(Path.Combine(Samples, "static_sfx_table.csv")).Length - 1;
        // A dump counts records from 1, as a binary table has no header row, while compile counts
        // the header as row 1. A CSV of 3 lines thus has its last record in row 2 here.
        Assert.Contains($"static_sfx_table.bytes: row {lastRow}, column Discrib: the file ends inside this value", result.Err, StringComparison.Ordinal);
        // GetFiles throws on a missing folder, so this also relies on the failed dump having
        // created it.
        Assert.Empty(Directory.GetFiles(dir.File("csv")));
    }

    /// <summary>
    /// Feeds 500 damaged copies of one table straight to TableCsv.Dump. Each must either dump or
    /// raise TableCsvException with a row in its message; an exception of another type escapes the
    /// catch and fails the test.
    /// </summary>
    [Fact]
    public async Task Damaged_table_files_dump_or_fail_cleanly()
    {
        using var dir = new TempDir();
        Assert.Equal(0, (await Run("tables", "compile", "--in", Samples, "--out", dir.File("bin"))).Code);
        var valid = File.ReadAllBytes(dir.File("bin/static_character_attribute.bytes"));
        // The fixed seed repeats the same damage on each run of the same runtime, so a failure can
        // be reproduced.
        var random = new Random(7);
        var outcomes = new int[2];
        for (var n = 0; n < 500; n++)
        {
            // Even rounds cut the table to a random shorter length, possibly 0, and odd rounds
            // keep it whole. Both the range and the clone are copies, so damage never builds up in
            // the valid bytes.
            var bytes = n % 2 == 0 ? valid[..random.Next(valid.Length)] : (byte[])valid.Clone();
            // Flips a single bit, for example 1 << 3 = 8 for bit 3. An empty array has no byte to
            // flip, and indexing it would throw.
            if (bytes.Length > 0)
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                TableCsv.Dump(typeof(Template.static_character_attribute), bytes, "x.bytes");
                outcomes[0]++;
            }
            catch (TableCsvException e)
            {
                Assert.StartsWith("x.bytes: row ", e.Message, StringComparison.Ordinal);
                outcomes[1]++;
            }
        }
        // Requires both outcomes at least once; otherwise the loop could pass without ever
        // reaching one of the two paths.
        Assert.True(outcomes[0] > 0 && outcomes[1] > 0);
    }

    /// <summary>
    /// The four command lines lack the compile or dump verb, name a missing input folder, use one
    /// folder for both input and output, and leave out --out. Code 2 keeps such calls apart from
    /// code 1, which bad table content gives.
    /// </summary>
    [Fact]
    public async Task Usage_errors_exit_2()
    {
        using var dir = new TempDir();
        Assert.Equal(2, (await Run("tables", "--in", dir.Path, "--out", dir.Path)).Code);
        Assert.Equal(2, (await Run("tables", "compile", "--in", dir.File("missing"), "--out", dir.Path)).Code);
        Assert.Equal(2, (await Run("tables", "compile", "--in", dir.Path, "--out", dir.Path)).Code);
        Assert.Equal(2, (await Run("tables", "compile", "--in", dir.Path)).Code);
    }
}
