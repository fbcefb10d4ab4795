/*
 * Holds the pay and get amounts of one mineral as integers, except GetGem, which is text and can't
 * be summed like GetGold.
 */
namespace Template;

/// <summary>Mine minerals: prices, time and yields.</summary>
public class static_cave_mineral : baseTable<static_cave_mineral>
{
    public int OrderId;
    public string MineName = "";
    public int MineType;
    public int PayGold;
    public int PayMagic;
    public int PayTime;
    public int GetGold;
    public int GetMagic;
    public int GetChest;
    public string GetGem = "";
}
