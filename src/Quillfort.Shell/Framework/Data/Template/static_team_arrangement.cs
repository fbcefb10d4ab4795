namespace Template;

/// <summary>Goblin team members: race and quality.</summary>
public class static_team_arrangement : baseTable<static_team_arrangement>
{
    public int OrderId;
    public string GoblinId = "";
    public string EnglishName = "";
    public int RaceType;
    public int Quality;
}
