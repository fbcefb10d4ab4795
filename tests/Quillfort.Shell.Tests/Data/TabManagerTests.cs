/*
 * Checks how TabManager loads the game's tables: ThreadLoad reads the tabs bundle on the calling
 * thread, a worker parses the entries, and the outcome is normally reported in a later stage step.
 * Most tests write a real bundle from the sample tables, with some replaced or left out, call
 * ThreadLoad and step the stage until a callback comes. Parsed rows sit in a static Tables field
 * reached through each row class, and the paths and opened bundles are static as well, so the
 * constructor and Dispose reset them and the class runs in the shell-state collection.
 */
using System.Reflection;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Template;

namespace Quillfort.Shell.Tests.Data;

[Collection(TestCollections.ShellState)]
public sealed class TabManagerTests : IDisposable
{
    readonly TempDir dir = new();
    readonly Stage stage;

    public TabManagerTests()
    {
        stage = new Stage();
        AppPaths.Configure(persistent: dir.File("persistent"), data: dir.File("app/Assets"));
        KilnAppPath.Reset();
        // Runs after AppPaths.Configure, so that the bundle folder is derived from this test's
        // temporary folder.
        KilnAppPath.Init();
        ResourceBundle.Reset();
        BuiltIn.Root = dir.File("builtin");
        GameDebug.showLog = true;
        GameDebug.forceSwitch = false;
        ThreadManager.Init();
        TabManager.Reset();
        ClearTables();
    }

    public void Dispose()
    {
        TabManager.Reset();
        ClearTables();
        ResourceBundle.Reset();
        BuiltIn.Root = null;
        KilnAppPath.Reset();
        AppPaths.Configure();
        // The folder goes last, once the statics that pointed into it have been reset.
        dir.Dispose();
    }

    /// <summary>
    /// Null stands for a table that is not loaded. Rows left over from another test would satisfy
    /// the not-null checks and hide a load that did nothing.
    /// </summary>
    static void ClearTables()
    {
        foreach (var type in TableDiscovery.RowClasses)
            TablesField(type).SetValue(null, null);
    }

    /// <summary>
    /// FlattenHierarchy makes GetField return public statics inherited from a base class too, which
    /// it otherwise leaves out.
    /// </summary>
    static FieldInfo TablesField(Type type) => type.GetField("Tables", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!;

    static string TabsBundle => KilnAppPath.AssetBundleLocalPath + "tabs";

    /// <summary>Writes the tables bundle from the samples, with some tables replaced or left out.</summary>
    static void WriteBundle(Dictionary<string, byte[]?>? changes = null)
    {
        var writer = new BundleArchiveWriter();
        foreach (var type in TableDiscovery.RowClasses)
        {
            byte[]? bytes = SampleTables.Compile(type);
            // A name that is present with null bytes leaves the table out of the bundle; a name
            // that is absent keeps the compiled sample.
            if (changes is not null && changes.TryGetValue(type.Name, out var changed))
                bytes = changed;
            if (bytes is not null)
                writer.Add(ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, type.Name), bytes);
        }
        // TabConst is written outside the loop and only when a test supplies its bytes, so by
        // default the bundle has no entry for it.
        if (changes is not null && changes.TryGetValue(nameof(TabConst), out var constants) && constants is not null)
            writer.Add(ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, nameof(TabConst)), constants);
        Directory.CreateDirectory(Path.GetDirectoryName(TabsBundle)!);
        writer.Write(TabsBundle);
    }

    /// <summary>
    /// The worker runs in real time but its completion is delivered in a frame, so the stage has to
    /// keep stepping. After 20 seconds the test fails instead of hanging.
    /// </summary>
    void StepUntil(Func<bool> done) =>
        Assert.True(StageLoop.TryStepUntil(stage, done, TimeSpan.FromSeconds(20)), "the table load did not report back");

    [Fact]
    public void Tables_are_read_on_the_main_thread_parsed_on_a_worker_and_completed_through_the_queue()
    {
        // TabConst gets three bytes that are no compiled table, and the load must still finish
        // with ConstDict set and no error line.
        WriteBundle(new() { [nameof(TabConst)] = [0xFF, 0xFF, 0xFF] });
        var log = new LogCapture();
        var mainThread = Environment.CurrentManagedThreadId;
        var finished = 0;
        var allSetInCallback = false;
        TabManager.ThreadLoad(() =>
        {
            finished++;
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(TabManager.s_Loaded);
            allSetInCallback = TableDiscovery.RowClasses.All(t => TablesField(t).GetValue(null) is not null);
        });
        // The bundle is closed before the worker starts; the completion waits for a frame.
        Assert.Null(TabManager.m_TableBundle);
        Assert.True(ResourceBundle.GameBundle["tabs"]!.IsUnloaded);
        Assert.Equal(47, TabManager.tables.Count);
        Assert.Equal(47, TabManager.totalCount);
        // Holds however fast the worker is, because no frame has been stepped since the call.
        Assert.Equal(0, finished);

        StepUntil(() => finished > 0);
        Assert.Equal(1, finished);
        Assert.True(allSetInCallback);
        Assert.Equal(TabManager.totalCount, TabManager.curentCount);
        Assert.Null(TabManager.FailedTable);
        Assert.Empty(TabManager.MissingTables);
        Assert.Equal("圣骑士", static_character_attribute.GetTable(1)!.ChineseName);
        Assert.NotNull(TabConst.ConstDict);

        var lines = log.Lines.ToList();
        int At(string text) => lines.FindIndex(l => l.Contains("[Tab]---", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the chain checks presence as well as order:
        // with the first line at 0 and the second missing, 0 < -1 fails.
        Assert.True(At("开始初始化所有表") >= 0 && At("开始初始化所有表") < At("表数据加载到内存中") && At("表数据加载到内存中") < At("卸载所有表数据"), string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("出错", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_load_after_completion_calls_back_at_once_and_loads_nothing()
    {
        WriteBundle();
        var first = false;
        TabManager.ThreadLoad(() => first = true);
        StepUntil(() => first);
        var rows = static_sfx_table.Tables;

        // With the file gone, a load that tried to read the tables again could not find them.
        File.Delete(TabsBundle);
        var log = new LogCapture();
        var second = 0;
        TabManager.ThreadLoad(() => second++);
        Assert.Equal(1, second);
        Assert.Same(rows, static_sfx_table.Tables);
        Assert.DoesNotContain(log.Lines, l => l.Contains("开始初始化所有表", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_that_fails_to_parse_stops_the_load_and_reports_its_name_instead_of_completing()
    {
        var good = SampleTables.Compile(typeof(static_fx_table));
        // Cuts the last three bytes off one table, so its data ends early while the other tables
        // stay sound.
        WriteBundle(new() { [nameof(static_fx_table)] = good[..^3] });
        var log = new LogCapture();
        var finished = false;
        string? failed = null;
        TabManager.ThreadLoad(() => finished = true, name => failed = name);
        StepUntil(() => failed is not null);

        Assert.Equal(nameof(static_fx_table), failed);
        Assert.Equal(nameof(static_fx_table), TabManager.FailedTable);
        Assert.False(finished);
        Assert.False(TabManager.s_Loaded);
        // Tables before it are parsed, it and those after it are not.
        Assert.NotNull(static_daily_schedule.Tables);
        // A table that breaks off while being parsed publishes no partial rows.
        Assert.Null(static_fx_table.Tables);
        Assert.Null(static_vault_levelcap.Tables);
        var index = TableDiscovery.Tables.ToList().IndexOf(typeof(static_fx_table));
        Assert.Equal(index - 1, TabManager.curentCount);
        var errors = log.Lines.Where(l => l.Contains("[Error]---", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, l => l.Contains("InvalidDataException", StringComparison.Ordinal) && l.Contains("static_fx_table", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("解析[table: static_fx_table 出错", StringComparison.Ordinal));

        // Once the bundle is right, a new load goes through.
        WriteBundle();
        // TabManager.Reset is not called in between: a failed load must not block the next one.
        TabManager.ThreadLoad(() => finished = true, name => failed = name);
        StepUntil(() => finished);
        Assert.Null(TabManager.FailedTable);
        Assert.NotNull(static_fx_table.Tables);
    }

    [Theory]
    [InlineData("not an archive")]
    [InlineData("entries that inflate past the bundle's bound in all")]
    public void A_tables_bundle_that_is_there_but_cannot_be_used_fails_the_load_naming_the_bundle_and_a_new_file_loads(string damage)
    {
        if (damage == "not an archive")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(TabsBundle)!);
            File.WriteAllBytes(TabsBundle, [.. Enumerable.Repeat((byte)0x5A, 4096)]);
        }
        else
        {
            WriteBundle();
            // The file is sound here; the bound of 1,000 bytes for all entries together is what
            // makes the bundle unusable.
            ShellSettings.Current = ShellSettings.Current with { MaxBundleInflatedBytes = 1_000 };
        }
        var log = new LogCapture();
        var finished = false;
        string? failed = null;
        TabManager.ThreadLoad(() => finished = true, name => failed = name);

        // Reported at once, in the same call: there is nothing for a worker to parse.
        Assert.Equal("tabs", failed);
        Assert.Equal("tabs", TabManager.FailedTable);
        Assert.False(finished);
        Assert.False(TabManager.s_Loaded);
        // Damage must not be reported as tables that are merely absent.
        Assert.DoesNotContain(log.Lines, l => l.Contains("not exist", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("the tables bundle", StringComparison.Ordinal) && l.Contains("it is dropped and fetched anew", StringComparison.Ordinal));
        Assert.Null(static_character_attribute.Tables);

        // The file fetched anew is opened anew in the same process, and loads.
        ShellSettings.Current = new ShellSettings();
        // ResourceBundle.Reset is not called, so the failed load itself must have let go of the
        // bad bundle for this file to be read.
        WriteBundle();
        failed = null;
        TabManager.ThreadLoad(() => finished = true, name => failed = name);
        // Waits for either outcome, so a failure ends the loop at once and its table name becomes
        // the message of the next assertion.
        StepUntil(() => finished || failed is not null);
        Assert.True(finished, failed);
        Assert.Equal("圣骑士", static_character_attribute.GetTable(1)!.ChineseName);
    }

    [Fact]
    public void No_tables_bundle_at_all_completes_the_load_and_leaves_every_table_to_the_built_in_fallback()
    {
        Assert.False(File.Exists(TabsBundle));
        var log = new LogCapture();
        var finished = false;
        string? failed = null;
        TabManager.ThreadLoad(() => finished = true, name => failed = name);
        StepUntil(() => finished || failed is not null);

        // Not a damaged bundle: nothing to drop, no tip; each table warns and waits for its built-in resource.
        Assert.True(finished, failed);
        Assert.Null(TabManager.FailedTable);
        Assert.DoesNotContain(log.Lines, l => l.Contains("it is dropped and fetched anew", StringComparison.Ordinal));
        // Both sides are sorted because the order in which missing tables are noted is not part of
        // the check.
        Assert.Equal(TableDiscovery.RowClasses.Select(t => t.Name).Order(StringComparer.Ordinal), TabManager.MissingTables.Order(StringComparer.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning && e.Text == "table data: static_sfx_table not exist");
    }

    [Fact]
    public void A_table_missing_from_the_bundle_falls_back_to_the_built_in_resources_on_first_request()
    {
        WriteBundle(new() { [nameof(static_sfx_table)] = null });
        var finished = false;
        var log = new LogCapture();
        TabManager.ThreadLoad(() => finished = true);
        StepUntil(() => finished);
        Assert.Contains(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning && e.Text == "table data: static_sfx_table not exist");
        Assert.Equal([nameof(static_sfx_table)], TabManager.MissingTables);
        Assert.Null(static_sfx_table.Tables);

        // Written only after the load has finished, so the rows found below can only come from the
        // fallback on request.
        Directory.CreateDirectory(dir.File("builtin/Tabs"));
        File.WriteAllBytes(dir.File("builtin/Tabs/static_sfx_table.bytes"), SampleTables.Compile(typeof(static_sfx_table)));
        log = new LogCapture();
        // The first lookup finds no rows, logs that and returns null even though the built-in file
        // exists; it also sets off the fallback load, so the same lookup succeeds two lines down.
        Assert.Null(static_sfx_table.GetTable(1));
        Assert.Contains(log.Lines, l => l.Contains("[Error]---", StringComparison.Ordinal) && l.Contains("Template.static_sfx_table no tables", StringComparison.Ordinal));
        Assert.Equal("click", static_sfx_table.GetTable(1)!.SfxId);

        log = new LogCapture();
        // Passing false silences the message for an unknown ID; the same lookup without it logs
        // one.
        Assert.Null(static_sfx_table.GetTable(999, false));
        Assert.Empty(log.Lines);
        Assert.Null(static_sfx_table.GetTable(999));
        Assert.Contains(log.Lines, l => l.Contains("static_sfx_table表未包含ID999", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_whose_built_in_fallback_failed_is_not_read_again_on_every_lookup()
    {
        WriteBundle(new() { [nameof(static_sfx_table)] = null });
        var finished = false;
        TabManager.ThreadLoad(() => finished = true);
        StepUntil(() => finished);
        // No built-in resource either: the first lookup tries it and fails.
        var log = new LogCapture();
        for (var i = 0; i < 5; i++)
            Assert.Null(static_sfx_table.GetTable(1));

        // Each of the five lookups reports that the table has no rows, but the load error appears
        // once: the failed attempt is remembered and not repeated.
        Assert.Equal(5, log.Lines.Count(l => l.Contains("Template.static_sfx_table no tables", StringComparison.Ordinal)));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("错误在static_sfx_table", StringComparison.Ordinal)));
        Assert.Null(static_sfx_table.Tables);
    }
}
