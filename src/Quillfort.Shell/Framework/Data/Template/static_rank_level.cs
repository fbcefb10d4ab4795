/*
 * Names goods by GoodsType and GoodsId but has no amount field beside them, unlike
 * static_rank_reward, which adds Num.
 */
namespace Template;

/// <summary>Rank levels: score, trophies and rewards.</summary>
public class static_rank_level : baseTable<static_rank_level>
{
    public int OrderId;
    public int RankLevel;
    public int Score;
    public int TrophieVictory;
    public int VictoryAdd;
    public int TrophieLose;
    public int Coins;
    public int GoodsType;
    public string GoodsId = "";
}
