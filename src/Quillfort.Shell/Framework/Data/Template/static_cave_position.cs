namespace Template;

/// <summary>Mine positions: level cap, place, unlocking area and price.</summary>
public class static_cave_position : baseTable<static_cave_position>
{
    public int OrderId;
    public int MinelevelCap;
    public string Pos = "";
    public int AreaUnlock;
    public int AreaPrice;
}
