using Xunit;

namespace Quillfort.Testing;

/// <summary>A device's bundle folder compared file by file with the release it should hold.</summary>
public static class DeviceFiles
{
    /// <summary>
    /// The same files with the same bytes. Temp/ (the update's own working files) is never part of the release;
    /// <paramref name="skipTemporaries"/> also leaves out ".tmp" files a kill may strand for the stale-file clean-up.
    /// </summary>
    public static void AssertSame(string served, string device, int seed, bool skipTemporaries = false)
    {
        var expected = Files(served, skipTemporaries);
        var actual = Files(device, skipTemporaries);
        Assert.True(expected.Keys.Order().SequenceEqual(actual.Keys.Order()),
            $"files differ (seed {seed}): server [{string.Join(", ", expected.Keys.Order())}], device [{string.Join(", ", actual.Keys.Order())}]");
        foreach (var (name, path) in expected)
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(actual[name])), $"{name} differs (seed {seed})");
    }

    static Dictionary<string, string> Files(string dir, bool skipTemporaries) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(dir, f).Replace('\\', '/'), Full: f))
            .Where(f => !f.Rel.StartsWith("Temp/", StringComparison.Ordinal)
                && !(skipTemporaries && f.Rel.EndsWith(".tmp", StringComparison.Ordinal)))
            .ToDictionary(f => f.Rel, f => f.Full);
}
