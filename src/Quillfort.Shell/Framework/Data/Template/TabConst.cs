namespace Template;

/// <summary>Constants the game script keeps by name; the shell only creates the empty map.</summary>
public static class TabConst
{
    /// <summary>Named constant texts, filled by the game script.</summary>
    public static Dictionary<string, string> ConstDict = [];
}
