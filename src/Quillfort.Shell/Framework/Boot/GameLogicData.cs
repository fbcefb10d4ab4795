/// <summary>Process-wide values the script keeps between scenes.</summary>
public static class GameLogicData
{
    public static int GameLevel = 1;

    public static int GameScore;
}
