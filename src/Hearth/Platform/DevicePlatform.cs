namespace Hearth.Platform;

/// <summary>The desktop platforms; the names match the release tree's platform folders.</summary>
public enum DevicePlatform
{
    Linux,
    Windows,
    MacOS,
}
