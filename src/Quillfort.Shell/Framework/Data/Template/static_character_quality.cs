namespace Template;

/// <summary>Hero qualities: initial level and card weight.</summary>
public class static_character_quality : baseTable<static_character_quality>
{
    public int OrderId;
    public string Quality = "";
    public int InitialLevel;
    public int CardWeight;
}
