namespace Template;

/// <summary>Experience needed per player level.</summary>
public class static_player_level : baseTable<static_player_level>
{
    public int OrderId;
    public int PlayerLevel;
    public int NeedExp;
}
