/*
 * Holds the row classes to two hand-written lists: Catalogue has their names in load order with
 * field counts, Layout has each field's name and kind. The tests compare these with what
 * TableDiscovery and TableSchema find by themselves, and the last one compiles each sample source
 * and loads it through its class. Table files carry no column names, so a moved or retyped field
 * may go unnoticed when read. A deliberate change to a row class therefore has to be made in these
 * lists too.
 */
using Template;

namespace Quillfort.Shell.Tests.Data;

/// <summary>
/// The last test fills and clears the static Tables fields that other test classes also use, so it
/// must not run alongside them.
/// </summary>
[Collection(TestCollections.ShellState)]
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

    /// <summary>
    /// Turns the text above into pairs, for example "static_box_data 9" into that name and 9.
    /// Trimming removes the line breaks and indentation around each entry. Name and count must be
    /// parted by exactly one space, since a second one would leave an empty string to parse and
    /// throw.
    /// </summary>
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
        // Order counts here, not just membership. It is not plain ordinal order:
        // static_seasonpass_data stands before static_season_schedule although the underscore
        // sorts before p. TabConst closes the list.
        Assert.Equal([.. Expected().Select(e => e.Name), nameof(TabConst)], found);
        // RowClasses leaves out the constants class, so it has one entry fewer than Tables.
        Assert.Equal(46, TableDiscovery.RowClasses.Count);
        // The constants dictionary exists without any table having been loaded by this test.
        Assert.NotNull(TabConst.ConstDict);
    }

    [Fact]
    public void Every_row_class_is_integer_keyed_with_only_integers_and_texts()
    {
        foreach (var (name, count) in Expected())
        {
            // A name that discovery does not know gives null here and makes the next calls fail.
            var type = TableDiscovery.FindRowClass(name)!;
            // Checks the key type that discovery reports, while the first field's own kind is
            // checked separately below. Both have to be integers for the key to be taken over
            // without conversion.
            Assert.Equal(typeof(int), TableDiscovery.KeyTypeOf(type));
            var fields = TableSchema.For(type).Fields;
            // Assert.True is used for its message, which names the table and the actual field
            // count; comparing two bare numbers would not tell which table is off.
            Assert.True(count == fields.Count, $"{name}: {fields.Count} fields");
            // The first field becomes the dictionary key on loading, so its position matters as
            // much as its name. static_const_value is the one table that calls it Id.
            Assert.Equal(name == "static_const_value" ? "Id" : "OrderId", fields[0].Name);
            Assert.Equal(TableFieldKind.Int32, fields[0].Kind);
            // Arrays, flags, floats and times are supported by the reader but not used by these
            // tables. A row class that starts using one fails here and also needs a new mark in
            // Layout.
            Assert.All(fields, f => Assert.Contains(f.Kind, new[] { TableFieldKind.Int32, TableFieldKind.Text }));
        }
    }

    // Every row class's fields in file order; a trailing $ marks a text, the rest are 32-bit integers. Two fields of
    // one kind swapped would still read, into the wrong columns, so the names are held here one by one.
    const string Layout = """
        static_base_attribute: OrderId DefenceId$ Name$ ChineseName$ Type Resistance EffectType EffectValue$ EffectTime$ Dd Ad Adf Hp HpAdd Dph DphAdd Dts$ Hps$ Dps$ Energy SkillCost FullCost PjId$ PjSpeed$ React$ BlockNum MuzzleSfx ProjectileOnhitSfx BuildingDistroySfx BuildingOnclickSfx Skill$ SwitchModel
        static_base_data: OrderId Id$ EnglishName$ ChineseName$ Type$ BuildingType Level
        static_base_skill: OrderId Level$ EnglishName$ ChineseName$ Common BuffDebuff SkillTrigger StartTrigger DeadTrigger BornTrigger PassiveTrigger Target Range ValueType Value ValueAdd EffectType$ EffectValue$ SkillTime PjId$ PjSpeed$ MonsterId$ SkillFx$
        static_base_upgrade: OrderId Id$ EnglishName$ ChineseName$ Level Limit LevelCosts Exp TimeCost UpgradeRequirement$ UpgradeNum$ UpgradeLength WeaponNum FenceNum TrapNum ClanNum
        static_box_data: OrderId ChestType$ NormalNum$ RareNum$ LegendaryNum$ NormalDivid$ RareDivid$ LegendaryDivid$ BoxWeight$
        static_box_drop: OrderId ConfigurationId$ GoodsType GoodsId$ Num Group Probability
        static_box_list: OrderId BoxId$ BoxName$ BoxIcon$ BoxQuality BoxConfiguration$
        static_buff_data: OrderId SkillDiscribe$ EffectType SkillFx Hierachy
        static_cave_data: OrderId Id$ EnglishName$ VaultLevel MinelevelCap MineCap GenRate MinelevelCosts LevelTime ExpGain TimetoFill$
        static_cave_mineral: OrderId MineName$ MineType PayGold PayMagic PayTime GetGold GetMagic GetChest GetGem$
        static_cave_minerallevel: OrderId MineLevel SGold LGold SMagic LMagic NChest RChest SrChest Gem
        static_cave_position: OrderId MinelevelCap Pos$ AreaUnlock AreaPrice
        static_character_attribute: OrderId CharacterId$ EnglishName$ ChineseName$ StoreId RaceType Quality Type Dd Ad Hp HpAdd Dph DphAdd Hps$ Dps$ MagicCost SkillCost FullCost PjId$ PjSpeed$ React$ Skill$ AttackFx$ FarFx$ MoveAct EffectType OnhitSfx MuzzleSfx CharacterDieSfx CharacterSpawnSfx CharacterMaxlv CharacterStatus
        static_character_discribe: OrderId SkillDiscribe$ Content$
        static_character_leveling: OrderId Level$ Quality Amount Magic BaselevelCap
        static_character_quality: OrderId Quality$ InitialLevel CardWeight
        static_character_skill: OrderId Skill$ EnglishName$ ChineseName$ SkillDiscribe$ Common BuffDebuff SkillTrigger StartTrigger DeadTrigger BornTrigger PassiveTrigger Target Range ValueType Value ValueAdd EffectType$ EffectValue$ SkillTime Icon$ FxId
        static_clan_data: OrderId Level ExpNeed ClanNum ClanBeast$ BeastCD$ LeaderPower$ ColeaderPower$ ElderPower$ MemberPower$ ClanFlag$
        static_common_skill: OrderId SkillDiscribe$ BuffId EffectType
        static_const_value: Id Key$ Value$
        static_daily_schedule: OrderId DailyPurchase$ DailyRange$ DailySum$ MagicNeed$
        static_fx_table: OrderId SfxId$ Discrib$
        static_hp_length: OrderId Type$ Hp$ IntDiv$ MaxDiv$ BarLength$
        static_level_adventure: OrderId RankArea ItemId$ ItemLevel$ Pos$ Additional GetGold GetMagic GetItem$ EnterCost
        static_level_default: OrderId PlayerLevel ItemId$ ItemLevel$ Pos$ DefaultCharacter$ GoldStored MagicStored DiamondStored EnergyStored
        static_level_design: OrderId RankArea ItemId$ ItemLevel$ Pos$ GoldStored
        static_level_match: OrderId MatchType MatchPar$ MapGroup$
        static_mission_data: OrderId Alum PlayerLevel TaskLevel TaskText$ Discrib$ Type TargetType TargetId$ Target Reward$ CharacterId$ Quanity$
        static_mission_data_cor: OrderId Describe$ TargetType TargetId$ Target CharacterId$ GoodsType GoodsId$ Num Alum PlayerLevel TaskLevel TaskText$ Type
        static_monster_attribute: OrderId CharacterId$ EnglishName$ ChineseName$ BlockOccupy Type Dd Ad Hp HpAdd Dph DphAdd Hps$ Dps$ MagicCost SkillCost FullCost PjId$ PjSpeed$ React$ Skill$ AttackFx$ FarFx$ MoveAct EffectType OnhitSfx MuzzleSfx CharacterDieSfx CharacterSpawnSfx CharacterMaxlv
        static_monster_skill: OrderId Skill$ EnglishName$ ChineseName$ Common BuffDebuff SkillTrigger StartTrigger DeadTrigger BornTrigger PassiveTrigger Target Range ValueType Value ValueAdd EffectType$ EffectValue$ SkillTime PjId$ PjSpeed$
        static_player_basenum: OrderId PlayerLevel VaultNum VaultLevel PlantNum PlantLevel DefendNum CannonLevel ArrowLevel UpwardsLevel MageLevel ElectricityLevel BubbleLevel InfernoLevel TrapNum BombLevel ElectricLevel
        static_player_level: OrderId PlayerLevel NeedExp
        static_rank_level: OrderId RankLevel Score TrophieVictory VictoryAdd TrophieLose Coins GoodsType GoodsId$
        static_rank_map: OrderId RankLevel RankArea
        static_rank_reward: OrderId RankArea GoodsType GoodsId$ Num
        static_rank_tier: OrderId RankLevel RankArea IconRank$
        static_seasonpass_data: OrderId SeasonNum Level GCoin NormalType NormalAward NormalNum VipType VipAward VipNum
        static_season_schedule: OrderId Season SeasonStarDate$ SeasonEndData$
        static_sfx_table: OrderId SfxId$ Discrib$
        static_share_ai: OrderId PlayName$ CharacterId$ Level
        static_store_daily: OrderId StoreType Seat GoodsType GoodsId$ Weight RequireType Price Num Times TitleType TitleValue$
        static_store_data: OrderId Id$ PriceType Price CoinFill MagicFill Diamond NormalNum NormalType RareNum RareType LegendaryNum$ LegendaryType ImageId$ ImagebgId$ GoogleproductId$
        static_store_list: OrderId PackageDeal SeasonDeal DailyHero Box GemRefill GoldRefill MagicRefill Unlock DefenceSum
        static_team_arrangement: OrderId GoblinId$ EnglishName$ RaceType Quality
        static_vault_levelcap: OrderId Id$ EnglishName$ GoldCap PercentageCap$
        """;

    [Fact]
    public void Every_row_class_declares_its_fields_in_file_order_with_their_types()
    {
        var lines = Layout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Compares the table names and their order with Catalogue first, so a forgotten or
        // misplaced line shows up as such and not as a field mismatch further down.
        Assert.Equal(Expected().Select(e => e.Name), lines.Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        foreach (var line in lines)
        {
            var name = line[..line.IndexOf(':', StringComparison.Ordinal)];
            // Skips the name and its colon. Dropping empty entries takes care of the space that
            // follows the colon.
            var expected = line[(name.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Writes the actual fields in the notation of Layout, so static_sfx_table becomes
            // OrderId, SfxId$, Discrib$. Any kind other than a text or a 32-bit integer gets a
            // question mark, which no entry in Layout has, so it cannot match by accident.
            var actual = TableSchema.For(TableDiscovery.FindRowClass(name)!).Fields
                .Select(f => f.Name + (f.Kind == TableFieldKind.Text ? "$" : f.Kind == TableFieldKind.Int32 ? "" : "?"));
            // Compares element by element in order, which catches two swapped fields of the same
            // kind that the count and kind checks would let pass.
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Every_sample_table_compiles_and_loads_through_its_row_class()
    {
        // Covers the path from CSV source through compiled bytes to rows for each class, so a
        // column in a sample that no longer fits its row class surfaces here.
        foreach (var type in TableDiscovery.RowClasses)
        {
            var bytes = SampleTables.Compile(type);
            // The classes are known only as Type values, so the static loader is called by
            // reflection. FlattenHierarchy includes static members inherited from a base class.
            // The byte array is wrapped as the single argument, and an exception from the loader
            // arrives inside a TargetInvocationException.
            type.GetMethod("LoadBytes", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!
                .Invoke(null, [bytes]);
            // The dictionaries differ in their row type, so they are handled through the
            // non-generic ICollection, which is enough to count them.
            var tables = (System.Collections.ICollection)type.GetField("Tables", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.GetValue(null)!;
            // A row with a repeated key is dropped without notice, so equal counts also show that
            // the keys in the sample are unique. Requiring two rows makes sure that reading goes
            // on past the first.
            Assert.True(tables.Count == SampleTables.RowCount(type) && tables.Count >= 2, type.Name);
        }
        // Spot checks of actual values, since the counts alone would not notice wrong columns.
        // This one also shows that Chinese text survives compiling and loading.
        Assert.Equal("圣骑士", static_character_attribute.GetTable(1)!.ChineseName);
        Assert.Contains(static_sfx_table.Tables!.Values, r => r.SfxId == "levelup");
        // The value of a constant is a text even when it looks like a number, hence the quoted 50.
        Assert.Equal("50", static_const_value.GetTable(1)!.Value);
        // Null means not loaded. The fields are static and outlive this test, so they are put back
        // to null for the tests that run after it.
        foreach (var type in TableDiscovery.RowClasses)
            type.GetField("Tables", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)!.SetValue(null, null);
    }
}
