/*
 * Holds one row of plain data. Lookups go through the inherited GetTable, which takes the integer
 * dictionary key and returns null for a missing key or a table not yet loaded, so callers must
 * check the row before reading a field.
 */
namespace Template;

/// <summary>Combat attributes of a base building per level: damage, health, projectiles, skills and sounds.</summary>
public class static_base_attribute : baseTable<static_base_attribute>
{
    public int OrderId;
    public string DefenceId = "";
    public string Name = "";
    public string ChineseName = "";
    public int Type;
    public int Resistance;
    public int EffectType;
    public string EffectValue = "";
    public string EffectTime = "";
    public int Dd;
    public int Ad;
    public int Adf;
    public int Hp;
    public int HpAdd;
    public int Dph;
    public int DphAdd;
    /// <summary>
    /// Dts, Hps and Dps are text while Dd, Hp and Dph are integers, so arithmetic that mixes them
    /// has to convert these first.
    /// </summary>
    public string Dts = "";
    public string Hps = "";
    public string Dps = "";
    public int Energy;
    public int SkillCost;
    public int FullCost;
    public string PjId = "";
    public string PjSpeed = "";
    public string React = "";
    public int BlockNum;
    public int MuzzleSfx;
    public int ProjectileOnhitSfx;
    public int BuildingDistroySfx;
    public int BuildingOnclickSfx;
    public string Skill = "";
    public int SwitchModel;
}
