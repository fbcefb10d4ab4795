namespace Template;

/// <summary>Daily purchase schedule and its magic costs.</summary>
public class static_daily_schedule : baseTable<static_daily_schedule>
{
    public int OrderId;
    public string DailyPurchase = "";
    public string DailyRange = "";
    public string DailySum = "";
    public string MagicNeed = "";
}
