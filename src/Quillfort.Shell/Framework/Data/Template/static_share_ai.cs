namespace Template;

/// <summary>Shared computer players: name, hero and level.</summary>
public class static_share_ai : baseTable<static_share_ai>
{
    public int OrderId;
    public string PlayName = "";
    public string CharacterId = "";
    public int Level;
}
