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

    /// <summary>
    /// When a signed manifest stops being good (UTC, such as 2027-01-31T12:00:00Z), or none: a replayed old manifest
    /// cannot hold a device on an old release for longer than this.
    /// </summary>
    public string? manifestExpires;
}
