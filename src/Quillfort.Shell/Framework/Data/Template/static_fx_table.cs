/*
 * Has the same fields as static_sfx_table but its own Tables dictionary.
 */
namespace Template;

/// <summary>Visual effect references.</summary>
public class static_fx_table : baseTable<static_fx_table>
{
    public int OrderId;
    public string SfxId = "";
    public string Discrib = "";
}
