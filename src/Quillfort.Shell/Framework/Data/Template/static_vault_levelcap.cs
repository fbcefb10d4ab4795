/*
 * Gives GoldCap as an integer but PercentageCap as text, so only the first compares directly with
 * numbers.
 */
namespace Template;

/// <summary>Vault caps per level.</summary>
public class static_vault_levelcap : baseTable<static_vault_levelcap>
{
    public int OrderId;
    public string Id = "";
    public string EnglishName = "";
    public int GoldCap;
    public string PercentageCap = "";
}
