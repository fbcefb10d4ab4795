namespace Template;

/// <summary>Chest drop entries: goods, amount, group and probability.</summary>
public class static_box_drop : baseTable<static_box_drop>
{
    public int OrderId;
    public string ConfigurationId = "";
    public int GoodsType;
    public string GoodsId = "";
    public int Num;
    public int Group;
    public int Probability;
}
