/// <summary>The server address captured when the configuration was initialised.</summary>
public class UrlConfig
{
    /// <summary>Base URL of the game's HTTP server.</summary>
    public string ServerUrl = "";
}
