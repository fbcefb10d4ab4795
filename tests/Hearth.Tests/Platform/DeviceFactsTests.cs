/*
 * Checks the facts DeviceFacts reports about the machine, and above all the life of its unique id.
 * The id is kept in memory and in a "device-id" file in the persistent folder, so the tests call
 * ClearCache to force the next read back to the file. A PersistentFolder fixture supplies the
 * folder for each test.
 */
using Hearth.Platform;
using Hearth.Tests.Support;

namespace Hearth.Tests.Platform;

public sealed class DeviceFactsTests : IDisposable
{
    readonly PersistentFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void PlatformMatchesTheRunningSystem()
    {
        var expected = OperatingSystem.IsWindows() ? DevicePlatform.Windows
            : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
            : DevicePlatform.Linux;
        Assert.Equal(expected, DeviceFacts.Platform);
    }

    [Fact]
    public void DescriptiveFactsAreFilledAndPrintable()
    {
        Assert.False(string.IsNullOrWhiteSpace(DeviceFacts.Model));
        Assert.DoesNotContain(DeviceFacts.Model, char.IsControl);
        Assert.False(string.IsNullOrWhiteSpace(DeviceFacts.OperatingSystem));
        Assert.True(DeviceFacts.ProcessorCount > 0);
        Assert.True(DeviceFacts.SystemMemoryMegabytes > 0);
    }

    [Fact]
    public void UniqueIdSurvivesARestartAndIsStoredInThePersistentFolder()
    {
        var first = DeviceFacts.UniqueId;
        // Without this the second read could be answered from memory and would say nothing about
        // the file.
        DeviceFacts.ClearCache();
        var second = DeviceFacts.UniqueId;

        Assert.Equal(first, second);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(folder.File("device-id")).Trim());
    }

    [Fact]
    public void ANewPersistentFolderGivesANewIdAndTheOldFolderKeepsItsOwn()
    {
        var original = DeviceFacts.UniqueId;
        using var other = new TempDir();

        AppPaths.Configure(persistent: other.Path);
        // The cache is not cleared here, so a remembered id must not outlive a change of folder.
        var fresh = DeviceFacts.UniqueId;
        AppPaths.Configure(persistent: folder.Root);
        // Makes the last read load the first folder's file again, which shows that the file was
        // left untouched.
        DeviceFacts.ClearCache();

        Assert.NotEqual(original, fresh);
        Assert.Equal(original, DeviceFacts.UniqueId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("00000000000000000000000000000000")]
    public void DamagedIdFileIsReplacedOnceAndThenKept(string content)
    {
        File.WriteAllText(folder.File("device-id"), content);
        // Capturing starts before the first read, so the log covers both the repair and the
        // reload. The single warning shows that the replacement file is accepted quietly.
        var log = new LogCapture();

        var id = DeviceFacts.UniqueId;
        DeviceFacts.ClearCache();

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The empty Guid is also 32 hex digits and would pass the pattern above, so it is ruled
        // out separately.
        Assert.NotEqual(Guid.Empty.ToString("N"), id);
        Assert.Equal(id, DeviceFacts.UniqueId);
        Assert.Equal(id, File.ReadAllText(folder.File("device-id")));
        Assert.Single(log.Entries, e => e.Level == Hearth.Logging.LogLevel.Warning);
    }
}
