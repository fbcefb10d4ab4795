/*
 * Consists wholly of integers, so an unset field reads as zero; a missing row shows only as null
 * from GetTable.
 */
namespace Template;

/// <summary>Shop sections and what they list.</summary>
public class static_store_list : baseTable<static_store_list>
{
    public int OrderId;
    public int PackageDeal;
    public int SeasonDeal;
    public int DailyHero;
    public int Box;
    public int GemRefill;
    public int GoldRefill;
    public int MagicRefill;
    public int Unlock;
    public int DefenceSum;
}
