namespace Template;

/// <summary>Chest kinds: item counts and shares per quality, and chest weights.</summary>
public class static_box_data : baseTable<static_box_data>
{
    public int OrderId;
    public string ChestType = "";
    public string NormalNum = "";
    public string RareNum = "";
    public string LegendaryNum = "";
    public string NormalDivid = "";
    public string RareDivid = "";
    public string LegendaryDivid = "";
    public string BoxWeight = "";
}
