/*
 * Carries Level as text but Quality as an integer, so comparing with a numeric level needs a
 * conversion.
 */
namespace Template;

/// <summary>Hero level-up costs per quality.</summary>
public class static_character_leveling : baseTable<static_character_leveling>
{
    public int OrderId;
    public string Level = "";
    public int Quality;
    public int Amount;
    public int Magic;
    public int BaselevelCap;
}
