/*
 * Holds one monster per row, parallel to static_base_attribute: many combat fields have the same
 * names and types in both. Neither class derives from the other, so code that handles both has to
 * be written for each type.
 */
namespace Template;

/// <summary>Monster attributes: combat values, skills, effects and sounds.</summary>
public class static_monster_attribute : baseTable<static_monster_attribute>
{
    public int OrderId;
    public string CharacterId = "";
    public string EnglishName = "";
    public string ChineseName = "";
    public int BlockOccupy;
    public int Type;
    public int Dd;
    public int Ad;
    public int Hp;
    public int HpAdd;
    public int Dph;
    public int DphAdd;
    /// <summary>
    /// Text, like Dps below and unlike the integers Hp and Dph, so it can't be used in sums as it
    /// stands.
    /// </summary>
    public string Hps = "";
    public string Dps = "";
    public int MagicCost;
    public int SkillCost;
    public int FullCost;
    public string PjId = "";
    public string PjSpeed = "";
    public string React = "";
    public string Skill = "";
    public string AttackFx = "";
    public string FarFx = "";
    public int MoveAct;
    public int EffectType;
    public int OnhitSfx;
    public int MuzzleSfx;
    public int CharacterDieSfx;
    public int CharacterSpawnSfx;
    public int CharacterMaxlv;
}
