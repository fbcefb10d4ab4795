namespace Hearth.Content;

/// <summary>
/// How much a bundle entry may hold once inflated, so a small hostile file cannot take the process's memory.
/// The defaults leave room for the largest real assets (images and sounds are stored, tables and templates deflate
/// a few to a few dozen times).
/// </summary>
public sealed record BundleLimits
{
    /// <summary>The largest inflated entry, in bytes.</summary>
    public long MaxEntryBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>How many times its stored size an entry may expand to.</summary>
    public int MaxEntryRatio { get; init; } = 200;

    /// <summary>
    /// The most one bundle's expanding entries (those that inflate to more than they store) may inflate to in all:
    /// a reader that takes every entry out at once (the tables) holds this much at most. Stored entries do not count;
    /// their bytes are the file's own.
    /// </summary>
    public long MaxInflatedBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Entries inflating to at most this many bytes are not held to the ratio: small ones cannot hurt.</summary>
    public long RatioFreeBytes { get; init; } = 1024 * 1024;

    /// <summary>The limits when a caller gives none.</summary>
    public static BundleLimits Default { get; } = new();
}
