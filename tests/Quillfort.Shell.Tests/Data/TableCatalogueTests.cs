using Template;

namespace Quillfort.Shell.Tests.Data;

public class TableCatalogueTests
{
    // Row class and field count of every table, in load order.
    const string Catalogue = """
        static_base_attribute 32, static_base_data 7, static_base_skill 23, static_base_upgrade 16, static_box_data 9,
        static_box_drop 7, static_box_list 6, static_buff_data 5, static_cave_data 11, static_cave_mineral 10,
        static_cave_minerallevel 10, static_cave_position 5, static_character_attribute 33, static_character_discribe 3,
        static_character_leveling 6, static_character_quality 4, static_character_skill 22, static_clan_data 11,
        static_common_skill 4, static_const_value 3, static_daily_schedule 5, static_fx_table 3, static_hp_length 6,
        static_level_adventure 10, static_level_default 10, static_level_design 6, static_level_match 4,
        static_mission_data 13, static_mission_data_cor 14, static_monster_attribute 30, static_monster_skill 21,
        static_player_basenum 17, static_player_level 3, static_rank_level 9, static_rank_map 3, static_rank_reward 5,
        static_rank_tier 4, static_seasonpass_data 10, static_season_schedule 4, static_sfx_table 3, static_share_ai 4,
        static_store_daily 12, static_store_data 16, static_store_list 10, static_team_arrangement 5,
        static_vault_levelcap 5
        """;

    static List<(string Name, int Fields)> Expected() =>
    [
        .. Catalogue.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(' '))
            .Select(p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))),
    ];

    [Fact]
    public void Discovery_finds_the_46_row_classes_in_catalogue_order_then_the_constants()
    {
        var found = TableDiscovery.Tables.Select(t => t.Name).ToList();
        Assert.Equal([.. Expected().Select(e => e.Name), nameof(TabConst)], found);
        Assert.Equal(46, TableDiscovery.RowClasses.Count);
        Assert.NotNull(TabConst.ConstDict);
    }

    [Fact]
    public void Every_row_class_is_integer_keyed_with_only_integers_and_texts()
    {
        foreach (var (name, count) in Expected())
        {
            var type = TableDiscovery.FindRowClass(name)!;
            Assert.Equal(typeof(int), TableDiscovery.KeyTypeOf(type));
            var fields = TableSchema.For(type).Fields;
            Assert.True(count == fields.Count, $"{name}: {fields.Count} fields");
            Assert.Equal(name == "static_const_value" ? "Id" : "OrderId", fields[0].Name);
            Assert.Equal(TableFieldKind.Int32, fields[0].Kind);
            Assert.All(fields, f => Assert.Contains(f.Kind, new[] { TableFieldKind.Int32, TableFieldKind.Text }));
        }
    }

    [Fact]
    public void Every_sample_table_compiles_and_loads_through_its_row_class()
    {
        foreach (var type in TableDiscovery.RowClasses)
        {
            var bytes = SampleTables.Compile(type);
            type.GetMethod("LoadBytes", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!
                .Invoke(null, [bytes]);
            var tables = (System.Collections.ICollection)type.GetField("Tables", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null)!;
            Assert.True(tables.Count == SampleTables.RowCount(type) && tables.Count >= 2, type.Name);
        }
        Assert.Equal("圣骑士", static_character_attribute.GetTable(1)!.ChineseName);
        Assert.Contains(static_sfx_table.Tables!.Values, r => r.SfxId == "levelup");
        Assert.Equal("50", static_const_value.GetTable(1)!.Value);
        foreach (var type in TableDiscovery.RowClasses)
            type.GetField("Tables", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.SetValue(null, null);
    }
}
