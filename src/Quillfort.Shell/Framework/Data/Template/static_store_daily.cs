/*
 * Describes goods by an integer GoodsType, a text GoodsId and an integer Num, the same three
 * fields as static_box_drop and static_rank_reward.
 */
namespace Template;

/// <summary>Daily shop slots: goods, weight, price and title.</summary>
public class static_store_daily : baseTable<static_store_daily>
{
    public int OrderId;
    public int StoreType;
    public int Seat;
    public int GoodsType;
    public string GoodsId = "";
    public int Weight;
    public int RequireType;
    public int Price;
    public int Num;
    public int Times;
    public int TitleType;
    public string TitleValue = "";
}
