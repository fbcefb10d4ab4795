/// <summary>What the Socket.IO channel connects with: the player's token and the game kind.</summary>
public class GameServerConnectInfo
{
    /// <summary>The game server's address as the caller knows it; the channel's address is a setting instead.</summary>
    public string? gameServer;

    /// <summary>The player's access token, sent as the query parameter token.</summary>
    public string? token;

    /// <summary>The game kind, sent as the query parameter game.</summary>
    public string? gameKind;
}
