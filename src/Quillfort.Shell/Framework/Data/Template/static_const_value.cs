namespace Template;

/// <summary>Named constants of the game rules.</summary>
public class static_const_value : baseTable<static_const_value>
{
    public int Id;
    public string Key = "";
    public string Value = "";
}
