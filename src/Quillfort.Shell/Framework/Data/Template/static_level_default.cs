namespace Template;

/// <summary>The starting base layout and stores per player level.</summary>
public class static_level_default : baseTable<static_level_default>
{
    public int OrderId;
    public int PlayerLevel;
    public string ItemId = "";
    public string ItemLevel = "";
    public string Pos = "";
    public string DefaultCharacter = "";
    public int GoldStored;
    public int MagicStored;
    public int DiamondStored;
    public int EnergyStored;
}
