/*
 * Checks how the binary table reader turns bytes into keyed rows and how it fails. Most tests
 * chain values in TableBytes, pass the result to StaticDataManager.LoadBytes with a key type and a
 * row class, then look at the fields, the log or the exception. The later tests go through
 * LoadData and Init, which take their bytes from BuiltIn.Root or the ReadTabFile delegate. Both
 * are static, as are the Tables fields of the row classes, so whatever a test swaps has to be put
 * back before the next one runs.
 */
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;

namespace Quillfort.Shell.Tests.Data;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that swap the same
/// static state from overlapping.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class StaticDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, and field initialisers run before the constructor
    /// body, so this holds the reader as it was before the test could replace it.
    /// </summary>
    readonly Func<string, byte[]?> originalReader = StaticDataManager.ReadTabFile;

    public StaticDataManagerTests()
    {
        // The stage is created for what its constructor sets up; the instance itself is not
        // needed.
        _ = new Stage();
        // Logging is switched on because many tests assert on log lines, and an empty log proves
        // nothing while logging is off.
        GameDebug.showLog = true;
        GameDebug.forceSwitch = false;
    }

    public void Dispose()
    {
        // Runs after failed tests too, so a stub reader or a temporary root does not leak into the
        // next test.
        StaticDataManager.ReadTabFile = originalReader;
        BuiltIn.Root = null;
    }

    [Fact]
    public void The_worked_example_reads_as_one_row()
    {
        // 07 00 00 00, 02 00, 61 62, 03 00 00 00: the file is exactly the row, with no header and no count.
        byte[] bytes = [0x07, 0, 0, 0, 0x02, 0, 0x61, 0x62, 0x03, 0, 0, 0];
        // Ties the builder to the hand-written bytes, so that the other tests can rely on
        // TableBytes for the layout.
        Assert.Equal(bytes, new TableBytes().Int(7).Text("ab").Int(3).ToArray());
        var table = StaticDataManager.LoadBytes<int, ExampleRow>(bytes);
        var row = Assert.Single(table);
        // The first field serves as the dictionary key and is also kept in the row, hence 7 in
        // both places.
        Assert.Equal(7, row.Key);
        Assert.Equal(7, row.Value.OrderId);
        Assert.Equal("ab", row.Value.Name);
        Assert.Equal(3, row.Value.Level);
    }

    [Fact]
    public void An_empty_file_is_an_empty_table_and_an_empty_text_reads_back_empty()
    {
        // With no row count in the file, zero bytes simply mean zero rows.
        Assert.Empty(StaticDataManager.LoadBytes<int, ExampleRow>([]));
        var bytes = new TableBytes().Int(1).Text("").Int(9).ToArray();
        // 4 bytes of key, 2 of length prefix, none of text and 4 of level: an empty text still
        // costs its prefix.
        Assert.Equal(10, bytes.Length);
        var row = StaticDataManager.LoadBytes<int, ExampleRow>(bytes)[1];
        Assert.Equal("", row.Name);
        Assert.Equal(9, row.Level);
    }

    [Fact]
    public void The_first_row_of_a_key_wins_and_the_second_is_dropped_silently()
    {
        var log = new LogCapture();
        // Three rows with the keys 5, 5 and 6. The third shows that the bytes of the dropped
        // duplicate are still consumed, so reading goes on at the right place.
        var bytes = new TableBytes().Int(5).Text("first").Int(1).Int(5).Text("second").Int(2).Int(6).Text("other").Int(3).ToArray();
        var table = StaticDataManager.LoadBytes<int, ExampleRow>(bytes);
        Assert.Equal(2, table.Count);
        Assert.Equal("first", table[5].Name);
        Assert.Equal("other", table[6].Name);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case holds the source text, the expected array and whether a log line is due. An
    /// element that is not a number, an empty one included, becomes 0 and keeps its place, so
    /// "4||5" gives 4, 0, 5. An empty source gives null, not an empty array.
    /// </summary>
    public static TheoryData<string, int[]?, bool> ArrayCases => new()
    {
        { "1|2|3", [1, 2, 3], false },
        { "", null, false },
        { "1|x", [1, 0], true },
        { "4||5", [4, 0, 5], true },
        { "-7", [-7], false },
    };

    [Theory]
    [MemberData(nameof(ArrayCases))]
    public void An_array_field_splits_the_text_before_it(string source, int[]? expected, bool logged)
    {
        var log = new LogCapture();
        // The file holds a key, a text and a tail, with no bytes for the array itself. If the
        // array field consumed anything, Tail would not come out as 42.
        var bytes = new TableBytes().Int(1).Text(source).Int(42).ToArray();
        var row = StaticDataManager.LoadBytes<int, ArrayRow>(bytes)[1];
        Assert.Equal(expected, row.Values);
        Assert.Equal(42, row.Tail);
        // Two plain values were read in the row when the array (field 2) is split.
        var line = "表：" + typeof(ArrayRow).FullName + "第2行2列:" + source;
        // The first data row is reported as row 2. Other lines may be logged as well, so only
        // those holding this exact text are counted.
        var lines = log.Lines.Where(l => l.Contains(line, StringComparison.Ordinal)).ToList();
        Assert.Equal(logged ? 1 : 0, lines.Count);
        if (logged)
            Assert.StartsWith("[MainThread]---", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_array_of_arrays_field_splits_into_groups_and_logs_a_bad_element_without_the_table_name()
    {
        // The bar separates groups and the comma separates elements inside a group, so "1,2|3"
        // becomes [1, 2] and [3].
        var row = StaticDataManager.LoadBytes<int, GroupRow>(new TableBytes().Int(1).Text("1,2|3").ToArray())[1];
        Assert.Equal([[1, 2], [3]], row.Groups);

        var log = new LogCapture();
        row = StaticDataManager.LoadBytes<int, GroupRow>(new TableBytes().Int(2).Text("1,y|3").ToArray())[2];
        Assert.Equal([[1, 0], [3]], row.Groups);
        // The bad element y turns into 0 while its neighbours survive, and exactly one line
        // reports it.
        var line = Assert.Single(log.Lines, l => l.Contains("列:", StringComparison.Ordinal));
        Assert.Contains("<color=#FFD9FF>第2行2列:1,y|3</color>", line, StringComparison.Ordinal);
        Assert.DoesNotContain("表：", line, StringComparison.Ordinal);

        // An empty text yields null here too, as it does for a flat array.
        Assert.Null(StaticDataManager.LoadBytes<int, GroupRow>(new TableBytes().Int(3).Text("").ToArray())[3].Groups);
    }

    [Fact]
    public void A_row_cut_short_anywhere_fails_the_whole_table()
    {
        // The first row takes 13 bytes and the second 12, so the whole file is 25 bytes long.
        var bytes = new TableBytes().Int(1).Text("abc").Int(1).Int(2).Text("de").Int(2).ToArray();
        Assert.Equal(2, StaticDataManager.LoadBytes<int, ExampleRow>(bytes).Count);
        var firstRow = 4 + 2 + 3 + 4;
        // Tries each cut from 1 to 24 bytes. Length 0 is left out because an empty file is a valid
        // empty table.
        for (var length = 1; length < bytes.Length; length++)
        {
            // A cut at 13 bytes leaves one complete row. Nothing in the file tells how many rows
            // there should be, so this reads as a valid shorter table.
            if (length == firstRow)
                continue;
            var error = Assert.Throws<InvalidDataException>(() => StaticDataManager.LoadBytes<int, ExampleRow>(bytes[..length]));
            Assert.Contains(typeof(ExampleRow).FullName!, error.Message, StringComparison.Ordinal);
            // Rows are counted from 0 in the message: a cut below 13 bytes falls in row 0, a cut
            // above it in row 1.
            Assert.Contains(length < firstRow ? "row 0" : "row 1", error.Message, StringComparison.Ordinal);
        }
        // 13 + 7 keeps the second row's key, its text length and one of the two text bytes, so the
        // failure must name the text field.
        var cutInText = Assert.Throws<InvalidDataException>(() => StaticDataManager.LoadBytes<int, ExampleRow>(bytes[..(firstRow + 7)]));
        Assert.Contains("field Name", cutInText.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Flags_read_themselves_in_their_width_and_the_next_field_follows()
    {
        // An integer key, four bytes of flags and one byte for After. The flags value 5 has bits 0
        // and 2 set. Reading the flags in any other width would make After miss the 0x2A at the
        // end.
        byte[] bytes = [1, 0, 0, 0, 0x05, 0x00, 0x00, 0x00, 0x2A];
        var row = StaticDataManager.LoadBytes<int, FlagsRow>(bytes)[1];
        Assert.True(row.Flags.Has(Wide.Zero));
        Assert.True(row.Flags.Has(Wide.Two));
        Assert.False(row.Flags.Has(Wide.One));
        Assert.Equal(42, row.After);
    }

    [Fact]
    public void Every_stored_kind_reads_in_its_own_encoding()
    {
        // One row strings the encodings together in field order. A value read in the wrong width
        // would shift all that follow it, so the last assertions also guard the first fields.
        var when = new DateTime(2025, 3, 1, 8, 30, 0);
        var bytes = new TableBytes()
            .Long(1L << 40).Short(-2).Byte(250).Float(1.5f).Double(-0.25).Text("code7").Long(when.Ticks)
            .Byte(200).Int(64).Byte(0b1010).Long(unchecked((long)0x8000_0000_0000_0001UL))
            .ToArray();
        var (key, row) = Assert.Single(StaticDataManager.LoadBytes<long, EveryKindRow>(bytes));
        // 1 << 40 does not fit in 32 bits, so a key cut down to an int would show here.
        Assert.Equal(1L << 40, key);
        Assert.Equal(-2, row.S);
        Assert.Equal(250, row.B);
        Assert.Equal(1.5f, row.F);
        Assert.Equal(-0.25, row.D);
        Assert.Equal("code7", row.Lang!.code);
        Assert.Equal(when, row.When);
        // Enums are stored in differing widths: Kind takes one byte and Big takes four.
        Assert.Equal(Small.B, row.Kind);
        Assert.Equal(Wide.SixtyFour, row.Big);
        // 0b1010 sets bits 1 and 3 in a one-byte set; Broad takes eight bytes and uses both ends,
        // bits 0 and 63.
        Assert.True(row.Narrow.HasAll(Wide.One, Wide.Three));
        Assert.False(row.Narrow.Has(Wide.Two));
        Assert.True(row.Broad.Has(Wide.Zero));
        Assert.True(row.Broad.Has((Wide)63));
    }

    [Fact]
    public void The_key_converts_to_the_key_type_and_a_key_that_cannot_fails_the_table()
    {
        // The key is stored as an integer but asked for as a string, so 12 is found under "12".
        var bytes = new TableBytes().Int(12).Text("x").Int(0).ToArray();
        Assert.Equal("x", StaticDataManager.LoadBytes<string, ExampleRow>(bytes)["12"].Name);
        var texts = new TableBytes().Text("alpha").Int(1).Text("12").Int(2).ToArray();
        Assert.Equal(2, StaticDataManager.LoadBytes<string, TextKeyRow>(texts).Count);
        // The same bytes load with string keys. With int keys "12" would convert, but "alpha" does
        // not, and that one key fails the whole table.
        var error = Assert.Throws<InvalidDataException>(() => StaticDataManager.LoadBytes<int, TextKeyRow>(texts));
        Assert.Contains("key Code = alpha", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_row_class_the_format_cannot_hold_is_refused_with_the_field_named()
    {
        // InvalidOperationException marks a row class that cannot be used, as opposed to
        // InvalidDataException for bad bytes. The four bytes would be enough for an integer key,
        // so the refusal does not come from a short file.
        var error = Assert.Throws<InvalidOperationException>(() => StaticDataManager.LoadBytes<int, UnsupportedRow>([1, 0, 0, 0]));
        Assert.Contains("Price", error.Message, StringComparison.Ordinal);
        error = Assert.Throws<InvalidOperationException>(() => StaticDataManager.LoadBytes<int, ArrayFirstRow>([1, 0, 0, 0]));
        Assert.Contains("key", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_in_loader_reads_Tabs_and_names_a_missing_table()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Tabs"));
        // The loader is given the bare table name and finds it as Tabs/name.bytes below
        // BuiltIn.Root.
        File.WriteAllBytes(dir.File("Tabs/static_sfx_table.bytes"), new TableBytes().Int(3).Text("coin").Text("金币").ToArray());
        BuiltIn.Root = dir.Path;

        var log = new LogCapture();
        var table = StaticDataManager.LoadData<int, Template.static_sfx_table>("static_sfx_table");
        Assert.Equal("coin", table[3].SfxId);
        Assert.Contains(log.Lines, l => l.Contains("read: static_sfx_table", StringComparison.Ordinal));

        log = new LogCapture();
        Assert.Throws<FileNotFoundException>(() => StaticDataManager.LoadData<int, Template.static_sfx_table>("no_such_table"));
        var lines = log.Lines.ToList();
        var read = lines.FindIndex(l => l.Contains("read: no_such_table", StringComparison.Ordinal));
        var missing = lines.FindIndex(l => l.Contains("[Error]---", StringComparison.Ordinal) && l.Contains("no_such_table not exist", StringComparison.Ordinal));
        // The read line has to come before the error line, and the exception still reaches the
        // caller after the error is logged. The captured lines serve as the failure message.
        Assert.True(read >= 0 && missing > read, string.Join("\n", lines));
    }

    [Fact]
    public void Init_of_one_class_logs_the_load_or_the_error_and_always_answers_true()
    {
        // Serves tables from memory: "good" yields one row, and null stands for a file that does
        // not exist.
        StaticDataManager.ReadTabFile = name => name == "good" ? new TableBytes().Int(1).Text("click").Text("点击").ToArray() : null;
        // Cleared first so that the row found below can only come from this Init call.
        Template.static_sfx_table.Tables = null;

        var log = new LogCapture();
        Assert.True(StaticDataManager.Init(typeof(Template.static_sfx_table), "good"));
        Assert.Equal("click", Template.static_sfx_table.Tables![1].SfxId);
        Assert.Contains(log.Lines, l => l.Contains("加载表static_sfx_table <<< good", StringComparison.Ordinal));

        log = new LogCapture();
        // A missing file is logged as FileNotFoundException instead of being thrown, and the
        // answer is still true. Callers must look at Tables or the log to learn that a load
        // failed.
        Assert.True(StaticDataManager.Init(typeof(Template.static_sfx_table), null));
        Assert.Contains(log.Lines, l => l.Contains("错误在static_sfx_table\n", StringComparison.Ordinal) && l.Contains("FileNotFoundException", StringComparison.Ordinal));

        log = new LogCapture();
        // The constants class without a file name and a type that is no row class are both passed
        // over without a log line.
        Assert.True(StaticDataManager.Init(typeof(Template.TabConst), null));
        Assert.True(StaticDataManager.Init(typeof(string), "x"));
        Assert.Empty(log.Lines);
        Template.static_sfx_table.Tables = null;
    }

    [Fact]
    public void The_bulk_loader_stays_shut_while_the_shared_generator_exists()
    {
        var log = new LogCapture();
        // Random is touched before Init so that the generator exists by then. The overload without
        // arguments then answers false, logs nothing and loads nothing, unlike the overload that
        // takes a class.
        Assert.NotNull(StaticDataManager.Random);
        Assert.False(StaticDataManager.Init());
        Assert.Empty(log.Lines);
        Assert.Equal(0, StaticDataManager.LoadedCount);
    }

    [Fact]
    public void Field_readers_advance_by_their_width()
    {
        // The offsets run 8, 12, 14, 15, 19, 27, 32 and 40. Each reader starts where the one
        // before it left the ref position, so the order of the calls must match the order of the
        // writes.
        var bytes = new TableBytes().Long(-5).Int(7).Short(3).Byte(9).Float(2f).Double(4).Text("hé").Long(99).ToArray();
        var at = 0;
        Assert.Equal(-5L, StaticDataManager.ReadLongObj(bytes, ref at));
        Assert.Equal(8, at);
        Assert.Equal(7, StaticDataManager.ReadIntObj(bytes, ref at));
        Assert.Equal((short)3, StaticDataManager.ReadShortObj(bytes, ref at));
        Assert.Equal((byte)9, StaticDataManager.ReadByteObj(bytes, ref at));
        Assert.Equal(2f, StaticDataManager.ReadFloatObj(bytes, ref at));
        Assert.Equal(4d, StaticDataManager.ReadDoubleObj(bytes, ref at));
        Assert.Equal(27, at);
        Assert.Equal("hé", StaticDataManager.ReadLang(bytes, ref at).code);
        // "hé" is three bytes in UTF-8 and has a two-byte length prefix, which moves the position
        // from 27 to 32.
        Assert.Equal(32, at);
        // A time is stored as a 64-bit count of DateTime ticks.
        Assert.Equal(new DateTime(99), StaticDataManager.ReadTimeObj(bytes, ref at));
        Assert.Equal(bytes.Length, at);
        Assert.Equal(AppPaths.Packaged + "x.txt", StaticDataManager.GetReadOnlyPath("x.txt"));
    }

    [Fact]
    public void Truncated_and_flipped_table_files_end_in_a_table_or_a_clear_error()
    {
        var valid = SampleTables.Compile(typeof(Template.static_character_attribute));
        // The fixed seed repeats the same damage on each run with the same runtime, so a failure
        // can be reproduced.
        var random = new Random(20250301);
        var tables = 0;
        var errors = 0;
        // Parsing runs on a task so that a loop without end fails the test after 60 seconds
        // instead of hanging the run.
        var run = Task.Run(() =>
        {
            for (var n = 0; n < 3000; n++)
            {
                // Each round damages a fresh copy, so damage does not pile up.
                var bytes = (byte[])valid.Clone();
                // Every third round is also cut to a random length, which may be 0.
                if (n % 3 == 0)
                    bytes = bytes[..random.Next(bytes.Length)];
                var flips = random.Next(1, 6);
                // One to five bytes are overwritten. The length check matters because an empty
                // array has no index to write to.
                for (var f = 0; f < flips && bytes.Length > 0; f++)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                try
                {
                    StaticDataManager.LoadBytes<int, Template.static_character_attribute>(bytes);
                    tables++;
                }
                catch (InvalidDataException)
                {
                    // InvalidDataException is the one accepted failure. Any other exception leaves
                    // the loop, faults the task and fails the test at the wait below.
                    errors++;
                }
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "parsing hung");
        run.GetAwaiter().GetResult();
        // Both outcomes must occur, otherwise the damage was too mild or too harsh to exercise
        // both paths.
        Assert.True(tables > 0 && errors > 0, $"{tables} tables, {errors} errors");
    }
}
