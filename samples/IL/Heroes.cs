using Template;

namespace IL;

/// <summary>
/// The heroes and monsters of the design tables, in key order. Plain loops on purpose: a lambda over a host
/// delegate type of table rows is not a registered shape and could not cross into the host.
/// </summary>
static class Heroes
{
    public static List<static_character_attribute> All() => InKeyOrder(static_character_attribute.Tables);

    public static List<static_monster_attribute> Monsters() => InKeyOrder(static_monster_attribute.Tables);

    /// <summary>One line of a hero's combat values.</summary>
    public static string StatLine(static_character_attribute hero) => $"生命 {hero.Hp}  攻击 {hero.Dph}";

    public static string QualityName(int quality) => quality switch
    {
        1 => "普通",
        2 => "稀有",
        3 => "史诗",
        4 => "传说",
        _ => "?",
    };

    /// <summary>The badge colour of a quality: grey, blue, purple, gold.</summary>
    public static string QualityColour(int quality) => quality switch
    {
        1 => "#9AA5B8",
        2 => "#4A90E2",
        3 => "#A46BE0",
        4 => "#E8B84A",
        _ => "#5A6478",
    };

    static List<T> InKeyOrder<T>(Dictionary<int, T>? rows)
    {
        if (rows is null)
            return [];
        var keys = new List<int>(rows.Keys);
        keys.Sort();
        var result = new List<T>(keys.Count);
        foreach (var key in keys)
            result.Add(rows[key]);
        return result;
    }
}
