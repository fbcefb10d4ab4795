namespace Template;

/// <summary>Buffs: description, effect type, effect and layer.</summary>
public class static_buff_data : baseTable<static_buff_data>
{
    public int OrderId;
    public string SkillDiscribe = "";
    public int EffectType;
    public int SkillFx;
    public int Hierachy;
}
