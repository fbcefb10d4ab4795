namespace Quillfort.Client;

/// <summary>
/// The data folder held for the life of the process: an exclusive OS lock on client.lock inside it, which the OS
/// lets go of when the process ends in any way (a crash or a kill included). Two clients on one folder would rotate
/// each other's log and race each other's downloads, so the second one stops before it touches a file. The holder's
/// process id is written beside the lock (the locked file itself cannot be read by another process).
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string LockName = "client.lock";
    public const string OwnerName = "client.pid";

    readonly FileStream held;

    DataFolderLock(FileStream held, string folder)
    {
        this.held = held;
        try
        {
            File.WriteAllText(Path.Combine(folder, OwnerName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without it; only the message a second client gives loses the process id.
        }
    }

    /// <summary>Takes the folder's lock, or says in one line why it cannot (another client, naming its process id).</summary>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, LockName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), folder);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            problem = $"the data folder {folder} is in use by another client ({Owner(folder)}); close that one or give this one another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} cannot be locked: {e.Message}";
            return null;
        }
    }

    // EWOULDBLOCK from the lock on Unix; a sharing or lock violation on Windows.
    static bool HeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) is 32 or 33;

    static string Owner(string folder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(folder, OwnerName)).Trim();
            return int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var pid) ? $"process {pid}" : "its process id is unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its process id is unknown";
        }
    }

    public void Dispose() => held.Dispose();
}
