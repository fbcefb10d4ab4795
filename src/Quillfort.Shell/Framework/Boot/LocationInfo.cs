/// <summary>The player's location as the game script learns it.</summary>
public class LocationInfo
{
    public int city_code;
    public string province = "";
    public float location_x;
    public float location_y;
    public int playerCityCode;
}
