namespace Template;

/// <summary>Season start and end dates.</summary>
public class static_season_schedule : baseTable<static_season_schedule>
{
    public int OrderId;
    public int Season;
    public string SeasonStarDate = "";
    public string SeasonEndData = "";
}
