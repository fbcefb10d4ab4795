/*
 * Shares many fields with static_mission_data_cor but gives the reward as one text, where that
 * class has GoodsType, GoodsId and Num, so reward code is not interchangeable.
 */
namespace Template;

/// <summary>Missions: level, text, target and reward.</summary>
public class static_mission_data : baseTable<static_mission_data>
{
    public int OrderId;
    public int Alum;
    public int PlayerLevel;
    public int TaskLevel;
    public string TaskText = "";
    public string Discrib = "";
    public int Type;
    public int TargetType;
    public string TargetId = "";
    public int Target;
    public string Reward = "";
    public string CharacterId = "";
    public string Quanity = "";
}
