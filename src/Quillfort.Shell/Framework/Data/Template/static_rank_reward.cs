/*
 * Holds goods for a RankArea, which GetTable doesn't compare: it matches the dictionary key.
 */
namespace Template;

/// <summary>Rewards per rank area.</summary>
public class static_rank_reward : baseTable<static_rank_reward>
{
    public int OrderId;
    public int RankArea;
    public int GoodsType;
    public string GoodsId = "";
    public int Num;
}
