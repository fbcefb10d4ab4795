/*
 * Keeps ItemId, ItemLevel and Pos as text beside integer rewards; static_level_default and
 * static_level_design declare the same three fields with the same types.
 */
namespace Template;

/// <summary>Adventure levels: layout, rewards and entry cost.</summary>
public class static_level_adventure : baseTable<static_level_adventure>
{
    public int OrderId;
    public int RankArea;
    public string ItemId = "";
    public string ItemLevel = "";
    public string Pos = "";
    public int Additional;
    public int GetGold;
    public int GetMagic;
    public string GetItem = "";
    public int EnterCost;
}
