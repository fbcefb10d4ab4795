/// <summary>The cloud manifest client; this part holds the message server address other services read.</summary>
public partial class CloudResourceServer
{
    /// <summary>Base URL of the game's HTTP message server once the cloud manifest is read; empty before.</summary>
    public static string ServerURL = "";
}
