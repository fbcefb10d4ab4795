/*
 * Holds the limits as one integer per count or level. GetTable searches by dictionary key and
 * doesn't compare PlayerLevel, so passing a player level finds the right row only where the two
 * agree.
 */
namespace Template;

/// <summary>Building counts and levels allowed per player level.</summary>
public class static_player_basenum : baseTable<static_player_basenum>
{
    public int OrderId;
    public int PlayerLevel;
    public int VaultNum;
    public int VaultLevel;
    public int PlantNum;
    public int PlantLevel;
    public int DefendNum;
    public int CannonLevel;
    public int ArrowLevel;
    public int UpwardsLevel;
    public int MageLevel;
    public int ElectricityLevel;
    public int BubbleLevel;
    public int InfernoLevel;
    public int TrapNum;
    public int BombLevel;
    public int ElectricLevel;
}
