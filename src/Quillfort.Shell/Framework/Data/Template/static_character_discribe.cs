/*
 * Pairs two texts in a row fetched by integer key through the inherited GetTable.
 */
namespace Template;

/// <summary>Hero descriptions.</summary>
public class static_character_discribe : baseTable<static_character_discribe>
{
    public int OrderId;
    public string SkillDiscribe = "";
    public string Content = "";
}
