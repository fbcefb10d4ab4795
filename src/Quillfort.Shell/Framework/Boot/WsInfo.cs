/// <summary>The WebSocket endpoint of the game's message server, filled by the game script.</summary>
public class WsInfo
{
    /// <summary>The WebSocket URL the channel connects to, exactly as given.</summary>
    public string Url = "";

    /// <summary>The player's login token.</summary>
    public string Token = "";

    /// <summary>The player's user id.</summary>
    public string UID = "";
}
