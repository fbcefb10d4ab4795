/*
 * Holds a normal and a vip award side by side, each as type, award and number. NormalAward and
 * VipAward are integers, unlike the text GoodsId of other tables.
 */
namespace Template;

/// <summary>Season pass levels: free and premium awards.</summary>
public class static_seasonpass_data : baseTable<static_seasonpass_data>
{
    public int OrderId;
    public int SeasonNum;
    public int Level;
    public int GCoin;
    public int NormalType;
    public int NormalAward;
    public int NormalNum;
    public int VipType;
    public int VipAward;
    public int VipNum;
}
