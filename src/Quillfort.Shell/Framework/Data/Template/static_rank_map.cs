namespace Template;

/// <summary>The rank area of each rank level.</summary>
public class static_rank_map : baseTable<static_rank_map>
{
    public int OrderId;
    public int RankLevel;
    public int RankArea;
}
