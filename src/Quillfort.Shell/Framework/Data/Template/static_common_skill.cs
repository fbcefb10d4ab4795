namespace Template;

/// <summary>Shared skills: description, buff and effect type.</summary>
public class static_common_skill : baseTable<static_common_skill>
{
    public int OrderId;
    public string SkillDiscribe = "";
    public int BuffId;
    public int EffectType;
}
