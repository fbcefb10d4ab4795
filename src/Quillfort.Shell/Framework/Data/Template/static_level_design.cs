namespace Template;

/// <summary>Designed enemy bases per rank area.</summary>
public class static_level_design : baseTable<static_level_design>
{
    public int OrderId;
    public int RankArea;
    public string ItemId = "";
    public string ItemLevel = "";
    public string Pos = "";
    public int GoldStored;
}
