namespace Template;

/// <summary>The chests on offer: name, icon, quality and drop configuration.</summary>
public class static_box_list : baseTable<static_box_list>
{
    public int OrderId;
    public string BoxId = "";
    public string BoxName = "";
    public string BoxIcon = "";
    public int BoxQuality;
    public string BoxConfiguration = "";
}
