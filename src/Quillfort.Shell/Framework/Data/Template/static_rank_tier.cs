namespace Template;

/// <summary>Rank tiers and their icons.</summary>
public class static_rank_tier : baseTable<static_rank_tier>
{
    public int OrderId;
    public int RankLevel;
    public int RankArea;
    public string IconRank = "";
}
