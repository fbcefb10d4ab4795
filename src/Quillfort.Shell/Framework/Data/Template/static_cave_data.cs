namespace Template;

/// <summary>Mine (cave) levels by vault level: caps, generation rate, costs and fill time.</summary>
public class static_cave_data : baseTable<static_cave_data>
{
    public int OrderId;
    public string Id = "";
    public string EnglishName = "";
    public int VaultLevel;
    public int MinelevelCap;
    public int MineCap;
    public int GenRate;
    public int MinelevelCosts;
    public int LevelTime;
    public int ExpGain;
    public string TimetoFill = "";
}
