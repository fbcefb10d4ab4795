/*
 * Stores Hp, both divisions and the bar length as text, so a calculation has to convert them
 * first.
 */
namespace Template;

/// <summary>Health bar lengths and divisions.</summary>
public class static_hp_length : baseTable<static_hp_length>
{
    public int OrderId;
    public string Type = "";
    public string Hp = "";
    public string IntDiv = "";
    public string MaxDiv = "";
    public string BarLength = "";
}
