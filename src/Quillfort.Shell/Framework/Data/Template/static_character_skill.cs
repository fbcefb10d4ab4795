/*
 * Describes one skill per row. The five trigger fields are separate integers rather than one
 * combined value, so a row can set several of them at once.
 */
namespace Template;

/// <summary>Hero skills: triggers, target, range, values, effects and icon.</summary>
public class static_character_skill : baseTable<static_character_skill>
{
    public int OrderId;
    public string Skill = "";
    public string EnglishName = "";
    public string ChineseName = "";
    public string SkillDiscribe = "";
    public int Common;
    public int BuffDebuff;
    public int SkillTrigger;
    public int StartTrigger;
    public int DeadTrigger;
    public int BornTrigger;
    public int PassiveTrigger;
    public int Target;
    public int Range;
    public int ValueType;
    public int Value;
    public int ValueAdd;
    /// <summary>
    /// Text here, whereas static_base_attribute and static_monster_attribute declare EffectType as
    /// an integer, so the values can't be compared directly.
    /// </summary>
    public string EffectType = "";
    public string EffectValue = "";
    public int SkillTime;
    public string Icon = "";
    public int FxId;
}
