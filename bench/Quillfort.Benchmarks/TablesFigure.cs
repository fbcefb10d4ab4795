/*
 * Builds a 100,000-row hero table once, compiles it to bytes, and times two ways of turning those
 * bytes back into a dictionary keyed by OrderId. The constructor does the building and checks both
 * readers' row counts, so Ours and Baseline time parsing alone, over the same array. ByHand walks
 * that array with a single offset, which Int and Text move past each field they read.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Template;

namespace Quillfort.Benchmarks;

/// <summary>
/// Parsing a 100,000-row hero table with the table reader, against a reader written out by hand for the same
/// schema that fills the same row objects.
/// </summary>
[MemoryDiagnoser]
public class TablesFigure : IQuickFigure
{
    const int Rows = 100_000;
    readonly byte[] data;

    public TablesFigure()
    {
        var csv = new StringBuilder();
        csv.AppendLine(string.Join(",", TableCsv.Columns(typeof(static_character_attribute))));
        string[] names = ["圣骑士", "游侠", "火焰法师", "龙骑士", "暗影射手"];
        for (var i = 0; i < Rows; i++)
        {
            // n cycles through the five names while i keeps the keys distinct: i = 7 gives n = 2,
            // so OrderId 8, hero_7 and Hero 2.
            var n = i % names.Length;
            csv.Append(CultureInfo.InvariantCulture, $"{i + 1},hero_{i},Hero {n},{names[n]},{100 + n},{n},{n % 4 + 1},{n % 3},");
            // Values must stay in the header's column order. The empty one after fx_heal lands in
            // FarFx and exercises the zero-length text path.
            csv.Append(CultureInfo.InvariantCulture, $"{i % 7},{i % 2},{600 + n},{60 + n},{45 + n},{n},1.5,30,3,2,5,pj_arrow,18,0.2,skill_volley,fx_heal,,1,0,7,6,8,9,10,1\n");
        }
        data = TableCsv.Compile(typeof(static_character_attribute), csv.ToString(), "bench.csv");
        if (StaticDataManager.LoadBytes<int, static_character_attribute>(data).Count != Rows || ByHand(data).Count != Rows)
            throw new InvalidOperationException("the two readers disagree");
    }

    public string Name => "tables";

    [Benchmark]
    public void Ours() => StaticDataManager.LoadBytes<int, static_character_attribute>(data);

    [Benchmark(Baseline = true)]
    public void Baseline() => ByHand(data);

    static Dictionary<int, static_character_attribute> ByHand(byte[] data)
    {
        var result = new Dictionary<int, static_character_attribute>();
        var p = 0;
        // ByHand expects no row count or separator: a row starts where the last one ended, and the
        // table ends when p reaches the array's length.
        while (p < data.Length)
        {
            var row = new static_character_attribute();
            // These reads must match the compiled column order and types, since one swapped or
            // missing read shifts all that follows.
            row.OrderId = Int(data, ref p);
            row.CharacterId = Text(data, ref p);
            row.EnglishName = Text(data, ref p);
            row.ChineseName = Text(data, ref p);
            row.StoreId = Int(data, ref p);
            row.RaceType = Int(data, ref p);
            row.Quality = Int(data, ref p);
            row.Type = Int(data, ref p);
            row.Dd = Int(data, ref p);
            row.Ad = Int(data, ref p);
            row.Hp = Int(data, ref p);
            row.HpAdd = Int(data, ref p);
            row.Dph = Int(data, ref p);
            row.DphAdd = Int(data, ref p);
            row.Hps = Text(data, ref p);
            row.Dps = Text(data, ref p);
            row.MagicCost = Int(data, ref p);
            row.SkillCost = Int(data, ref p);
            row.FullCost = Int(data, ref p);
            row.PjId = Text(data, ref p);
            row.PjSpeed = Text(data, ref p);
            row.React = Text(data, ref p);
            row.Skill = Text(data, ref p);
            row.AttackFx = Text(data, ref p);
            row.FarFx = Text(data, ref p);
            row.MoveAct = Int(data, ref p);
            row.EffectType = Int(data, ref p);
            row.OnhitSfx = Int(data, ref p);
            row.MuzzleSfx = Int(data, ref p);
            row.CharacterDieSfx = Int(data, ref p);
            row.CharacterSpawnSfx = Int(data, ref p);
            row.CharacterMaxlv = Int(data, ref p);
            row.CharacterStatus = Int(data, ref p);
            // A repeated OrderId keeps its first row instead of throwing, and would show as a
            // lower count in the constructor's check.
            result.TryAdd(row.OrderId, row);
        }
        return result;
    }

    static int Int(byte[] data, ref int p)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(p));
        p += 4;
        return value;
    }

    static string Text(byte[] data, ref int p)
    {
        // The prefix counts UTF-8 bytes, not characters: 圣骑士 is 3 characters but 9 bytes, so p
        // moves by 11. An empty text moves it by 2.
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p));
        var text = length == 0 ? "" : Encoding.UTF8.GetString(data, p + 2, length);
        p += 2 + length;
        return text;
    }
}
