/*
 * Describes sounds by text, while FxSpawn.PlaySfx takes an integer row, not SfxId.
 */
namespace Template;

/// <summary>Sound effect references.</summary>
public class static_sfx_table : baseTable<static_sfx_table>
{
    public int OrderId;
    public string SfxId = "";
    public string Discrib = "";
}
