/// <summary>The cloud manifest Game.json: the message server, the bundle server and the releases, newest first.</summary>
public class CloudManifest
{
    /// <summary>Base URL of the game's HTTP message server, without a trailing "/".</summary>
    public string? serverPath;

    /// <summary>Base URL of the bundle releases, ending with "/"; the platform name is appended directly.</summary>
    public string? abPath;

    /// <summary>The releases; element 0 is the one the device is brought to.</summary>
    public AppUpdateInfo[]? appUpdateInfos;

    /// <summary>Raised by one each time the release tool rewrites the manifest; a signed manifest below the device's newest is refused.</summary>
    public long manifestSequence;
}
