namespace Template;

/// <summary>The base buildings: identifiers, names, building type and level.</summary>
public class static_base_data : baseTable<static_base_data>
{
    public int OrderId;
    public string Id = "";
    public string EnglishName = "";
    public string ChineseName = "";
    public string Type = "";
    public int BuildingType;
    public int Level;
}
