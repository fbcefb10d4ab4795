namespace Template;

/// <summary>Matchmaking rules and map groups.</summary>
public class static_level_match : baseTable<static_level_match>
{
    public int OrderId;
    public int MatchType;
    public string MatchPar = "";
    public string MapGroup = "";
}
