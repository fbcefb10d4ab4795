namespace Template;

/// <summary>Mine level yields of gold, magic, chests and gems.</summary>
public class static_cave_minerallevel : baseTable<static_cave_minerallevel>
{
    public int OrderId;
    public int MineLevel;
    public int SGold;
    public int LGold;
    public int SMagic;
    public int LMagic;
    public int NChest;
    public int RChest;
    public int SrChest;
    public int Gem;
}
