/*
 * Keeps its rows apart from those of static_mission_data, because each row class gets its own
 * static Tables from the generic base; one integer key can name different missions in the two.
 */
namespace Template;

/// <summary>Mission variants with their goods rewards.</summary>
public class static_mission_data_cor : baseTable<static_mission_data_cor>
{
    public int OrderId;
    public string Describe = "";
    public int TargetType;
    public string TargetId = "";
    public int Target;
    public string CharacterId = "";
    public int GoodsType;
    public string GoodsId = "";
    public int Num;
    public int Alum;
    public int PlayerLevel;
    public int TaskLevel;
    public string TaskText = "";
    public int Type;
}
