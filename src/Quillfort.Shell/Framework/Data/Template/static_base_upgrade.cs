namespace Template;

/// <summary>Base upgrade steps: costs, time, requirements and the building limits they unlock.</summary>
public class static_base_upgrade : baseTable<static_base_upgrade>
{
    public int OrderId;
    public string Id = "";
    public string EnglishName = "";
    public string ChineseName = "";
    public int Level;
    public int Limit;
    public int LevelCosts;
    public int Exp;
    public int TimeCost;
    public string UpgradeRequirement = "";
    public string UpgradeNum = "";
    public int UpgradeLength;
    public int WeaponNum;
    public int FenceNum;
    public int TrapNum;
    public int ClanNum;
}
